using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Account;

/// <summary>A headless game with the pop-up service and an account manager on a scripted backend and Google sign-in.</summary>
public sealed class AccountRig
{
    public static readonly DateTimeOffset Created = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public AccountRig()
    {
        PopUps = PopUpLayout.Create(Game.World);
        Backend = new ScriptedBackend(Game.World.Dispatcher);
        var owner = new SceneObject(Game.World, "AccountManager");
        Account = owner.AddComponent(new AccountManager { Backend = Backend, GoogleSignIn = Google });
        Game.World.Spawn(owner);
    }

    public HeadlessGame Game { get; } = new();
    public ScriptedBackend Backend { get; }
    public ScriptedGoogleSignIn Google { get; } = new();
    public AccountManager Account { get; }
    public PopUpManager PopUps { get; }

    public static LoginAnswer LoginAnswer(string playerId = "PLAYER1") => new(playerId, "ticket-" + playerId, Created.AddDays(1), NewlyCreated: false);

    public static AccountInfoAnswer Info(bool google = false, bool device = false) => new(new AccountInfo(
        "PLAYER1", null, null, null, Created,
        google ? new GoogleLinkInfo("google-1") : null,
        device ? new AndroidDeviceLinkInfo(1) : null));

    public static BackendError Error(BackendErrorCode code, string message = "refused") => BackendError.From(code, message, message + " (report)");

    /// <summary>Answers the pending call and runs the frame that delivers the answer.</summary>
    public void Succeed(string operation, object answer) => Backend.Answer(Game, operation, answer);

    public void Fail(string operation, BackendError error) => Backend.Refuse(Game, operation, error);

    /// <summary>A device login answered all the way to the account info.</summary>
    public void LogInWithDevice(AccountInfoAnswer? info = null)
    {
        Account.TryAutoLogin();
        Succeed(nameof(IBackendClient.LoginWithDevice), LoginAnswer());
        Succeed(nameof(IBackendClient.GetAccountInfo), info ?? Info());
        Assert.True(Account.LoggedIn);
    }

    /// <summary>The text of the pop-up panel that is showing or fading in, or null when none is.</summary>
    public string? ShownPopUp(PopUpElement? element = null) => ShownPopUpOf(PopUps, element);

    /// <summary>The text of the pop-up panel of <paramref name="popUps"/> that is showing or fading in, or null when none is.</summary>
    public static string? ShownPopUpOf(PopUpManager popUps, PopUpElement? element = null)
    {
        ArgumentNullException.ThrowIfNull(popUps);
        var elements = element is null ? new[] { popUps.NormalTextElement!, popUps.ConfirmCancelElement!, popUps.TextBoxElement! } : [element];
        return elements.SingleOrDefault(e => e.SceneObject.ActiveSelf && e.CanvasAlphaTarget > 0.1f)?.DisplayText!.Text;
    }
}
