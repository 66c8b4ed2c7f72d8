using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Platform;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.EndToEnd;

/// <summary>A headless game whose account manager talks to the embedded service through the game's own client.</summary>
public sealed class OnlineGame : IDisposable
{
    public OnlineGame(EmbeddedService service, IGoogleAccountChooser? chooser = null, string storeCurrency = "USD")
    {
        PopUpLayout.Create(Game.World);
        Services = OnlineServices.Connect(Game.World, service.Address, service.GameDataFolder, chooser, storeCurrency: storeCurrency);
        Google = new RecordingGoogleSignIn(Services.GoogleSignIn);
        var owner = new SceneObject(Game.World, "AccountManager");
        Account = owner.AddComponent(new AccountManager { Backend = Services.Backend, GoogleSignIn = Google });
        Game.World.Spawn(owner);
    }

    public HeadlessGame Game { get; } = new();
    public OnlineServices Services { get; }
    public RecordingGoogleSignIn Google { get; }
    public AccountManager Account { get; }
    public IBackendClient Backend => Services.Backend;

    public void Dispose() => Services.Dispose();
}

/// <summary>Passes everything to the real sign-in and keeps every server auth code it handed out.</summary>
public sealed class RecordingGoogleSignIn(IGoogleSignIn inner) : IGoogleSignIn
{
    public List<string> Codes { get; } = [];
    public bool Exists => inner.Exists;
    public bool IsAuthenticated => inner.IsAuthenticated;
    public void Configure(bool forceRefresh) => inner.Configure(forceRefresh);
    public void Authenticate(Action<bool> onDone) => inner.Authenticate(onDone);
    public void SignOut() => inner.SignOut();
    public void ForgetAccount() => inner.ForgetAccount();

    public string? GetServerAuthCode()
    {
        var code = inner.GetServerAuthCode();
        if (code is not null)
        {
            Codes.Add(code);
        }
        return code;
    }
}

/// <summary>Answers the account question with a fixed name and counts how often it was asked.</summary>
public sealed class FixedAccountChooser(string? accountName) : IGoogleAccountChooser
{
    public int Asked { get; private set; }

    public void ChooseAccount(Action<string?> onChosen)
    {
        Asked++;
        onChosen(accountName);
    }
}
