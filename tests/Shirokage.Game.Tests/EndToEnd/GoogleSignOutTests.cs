/*
 * Logs in through Google twice in one game with a log-out between, then compares the two player
 * ids and the saved Google profile. The chooser hands out its addresses in order, so the second
 * one is reached only if the log-out makes the game ask again.
 */
using Shirokage.Game.Platform;
using Shirokage.Game.Tests.Account;

namespace Shirokage.Game.Tests.EndToEnd;

/// <summary>Signing out of the game forgets the Google account, so the next Google login may be another player.</summary>
public sealed class GoogleSignOutTests : IAsyncLifetime
{
    private EmbeddedService service = null!;

    public async Task InitializeAsync() => service = await EmbeddedService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task After_a_log_out_the_next_Google_login_asks_for_the_account_and_can_be_another_player()
    {
        var chooser = new QueuedAccountChooser("first@example.org", "second@example.org");
        using var online = new OnlineGame(service, chooser);
        var account = online.Account;
        var logins = 0;
        account.LoginSuccess += _ => logins++;
        account.LoginWithGoogleAccount(true);
        await online.Game.StepUntilAsync(() => logins == 1, "the first Google login");
        var firstPlayer = account.lastLoginResult!.PlayerId;

        account.LogOut();
        // Read before the second login, which saves an address again and would hide a profile that
        // outlived the log-out.
        Assert.Null(new LocalGoogleProfile(service.GameDataFolder, online.Game.Log).Load());
        account.LoginWithGoogleAccount(true);
        await online.Game.StepUntilAsync(() => logins == 2, "the Google login after the log-out");

        Assert.Equal(2, chooser.Asked);
        Assert.NotEqual(firstPlayer, account.lastLoginResult!.PlayerId);
        Assert.Equal("second@example.org", new LocalGoogleProfile(service.GameDataFolder, online.Game.Log).Load());
    }

    private sealed class QueuedAccountChooser(params string[] names) : IGoogleAccountChooser
    {
        private readonly Queue<string> queue = new(names);

        public int Asked { get; private set; }

        public void ChooseAccount(Action<string?> onChosen)
        {
            Asked++;
            // Answers before ChooseAccount returns. A third question would throw, because Dequeue
            // fails on an empty queue.
            onChosen(queue.Dequeue());
        }
    }
}
