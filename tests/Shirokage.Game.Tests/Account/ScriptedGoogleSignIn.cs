using Shirokage.Game.Platform;

namespace Shirokage.Game.Tests.Account;

/// <summary>A Google sign-in double: sign-ins wait until the test answers them with a code or a refusal.</summary>
public sealed class ScriptedGoogleSignIn : IGoogleSignIn
{
    private Action<bool>? pending;
    private string? code;

    public bool Exists { get; private set; }
    public bool IsAuthenticated { get; set; }
    public List<bool> Configured { get; } = [];
    public int SignOuts { get; private set; }
    public int Authentications { get; private set; }

    public void Configure(bool forceRefresh)
    {
        Exists = true;
        Configured.Add(forceRefresh);
    }

    public void Authenticate(Action<bool> onDone)
    {
        Authentications++;
        pending = onDone;
    }

    public void SignOut()
    {
        SignOuts++;
        IsAuthenticated = false;
        code = null;
    }

    /// <summary>How often the chosen account was forgotten (each also counts as a sign-out).</summary>
    public int Forgets { get; private set; }

    public void ForgetAccount()
    {
        Forgets++;
        SignOut();
    }

    public string? GetServerAuthCode() => code;

    public void Accept(string serverAuthCode)
    {
        code = serverAuthCode;
        IsAuthenticated = true;
        Answer(true);
    }

    public void Refuse() => Answer(false);

    private void Answer(bool success)
    {
        var done = pending ?? throw new InvalidOperationException("No sign-in is waiting.");
        pending = null;
        done(success);
    }
}
