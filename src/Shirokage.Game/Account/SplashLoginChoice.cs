namespace Shirokage.Game.Account;

/// <summary>How the splash screen logs in when it starts.</summary>
public enum SplashLoginChoice
{
    /// <summary>The first run, or the first after a sign-out: the login panel waits for the player's choice.</summary>
    WaitForPlayer,

    /// <summary>The device login, by itself.</summary>
    Device,

    /// <summary>The Google login without a forced refresh, by itself: the player's last login was a Google one.</summary>
    Google,
}

/// <summary>The splash screen's rule for its login at start, from what the device remembers.</summary>
public static class SplashLogin
{
    /// <param name="alreadyRun">A login has completed on this device since the last sign-out.</param>
    /// <param name="usesGoogle">That login reached the account through Google.</param>
    public static SplashLoginChoice AtStart(bool alreadyRun, bool usesGoogle) =>
        !alreadyRun ? SplashLoginChoice.WaitForPlayer
        : usesGoogle ? SplashLoginChoice.Google
        : SplashLoginChoice.Device;
}
