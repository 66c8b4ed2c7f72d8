using Shirokage.Game.Account;

namespace Shirokage.Game.Tests.Splash;

public sealed class SplashLoginTests
{
    [Theory]
    [InlineData(false, false, SplashLoginChoice.WaitForPlayer)]
    [InlineData(false, true, SplashLoginChoice.WaitForPlayer)] // signed out since the Google login: the panel again
    [InlineData(true, false, SplashLoginChoice.Device)]
    [InlineData(true, true, SplashLoginChoice.Google)]
    public void The_splash_waits_for_the_player_until_a_login_has_completed_then_repeats_the_last_kind_of_login(bool alreadyRun, bool usesGoogle, SplashLoginChoice choice) =>
        Assert.Equal(choice, SplashLogin.AtStart(alreadyRun, usesGoogle));
}
