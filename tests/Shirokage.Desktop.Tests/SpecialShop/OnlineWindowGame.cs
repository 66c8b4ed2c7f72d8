using Shirokage.Desktop.Embedded;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;
using Shirokage.Game.Account;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Sounds;
using Shirokage.Game.Platform;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Shop;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Desktop.Tests.SpecialShop;

/// <summary>
/// The desktop game's own start-up against its embedded service in a temporary data folder: pop-ups, the
/// account signed in with the Google stand-in, the local store in the given currency, then the main scene
/// with its store set up and the special shop filled from the catalog by the run controller's start-up.
/// </summary>
internal sealed class OnlineWindowGame : IAsyncDisposable
{
    public const string Player = "ronin@example.org";

    private static readonly Lazy<SoundBank> Sounds = new(SoundBank.Synthesize);

    private OnlineWindowGame(string folder, GameService service, GameWorld world, OnlineServices online, AccountManager account)
    {
        Folder = folder;
        Service = service;
        World = world;
        Online = online;
        Account = account;
    }

    public string Folder { get; }
    public GameService Service { get; }
    public GameWorld World { get; }
    public OnlineServices Online { get; }
    public AccountManager Account { get; }
    public MemoryLogSink LogLines { get; } = new();
    public SpecialShopManager Shop => World.FindComponent<SpecialShopManager>(includeInactive: true)!;
    public MainSceneObjects Scene { get; private set; } = null!;

    public static async Task<OnlineWindowGame> StartAsync(string currency)
    {
        RegisteredInstances.Clear();
        var folder = Directory.CreateTempSubdirectory("shirokage-shop-window-").FullName;
        var log = new Log();
        // The runs of these tests end by hand (an emptied arena, a blow from nowhere): nothing to replay.
        var service = await GameService.OpenAsync(null, folder, log, verifyRuns: false);
        var world = new GameWorld(new GameWorldOptions { Seed = 20261224, Log = log, Preferences = PreferenceStore.InMemory(log) });
        PopUpLayout.Create(world);
        var online = OnlineServices.Connect(world, service.Address, folder, new NamedAccount(Player), storeCurrency: currency);
        var owner = new SceneObject(world, "AccountManager");
        var account = owner.AddComponent(new AccountManager { Backend = online.Backend, GoogleSignIn = online.GoogleSignIn });
        world.Spawn(owner);
        var game = new OnlineWindowGame(folder, service, world, online, account);
        log.AddSink(game.LogLines);

        account.LoginWithGoogleAccount(false);
        await game.StepUntilAsync(() => account.LoggedIn, "the Google login");
        MainScene.Register(world, Sounds.Value, built => game.Scene = built);
        world.Scenes.LoadScene(MainScene.Name);
        await game.StepUntilAsync(() => PaymentManager.IsInitialized, "the store set up from the catalog");
        await game.StepUntilAsync(() => game.Shop.Bundles is { Count: > 0 } && GameManager._Instance!.BuffsList.Count > 0, "the special shop filled from the catalog");
        return game;
    }

    /// <summary>Steps the world on real time until the condition holds (answers of the service come on its threads).</summary>
    public async Task StepUntilAsync(Func<bool> condition, string what)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            World.Step(1f / 60);
            await Task.Delay(2);
        }
        Assert.True(condition(), $"Not reached: {what}.");
    }

    public async ValueTask DisposeAsync()
    {
        Online.Dispose();
        await Service.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    private sealed class NamedAccount(string name) : IGoogleAccountChooser
    {
        public void ChooseAccount(Action<string?> onChosen) => onChosen(name);
    }
}
