using Shirokage.Desktop.Embedded;
using Shirokage.Engine;
using Shirokage.Engine.Device;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Splash;
using Shirokage.Game.Platform;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Screens;

namespace Shirokage.Desktop;

/// <summary>
/// The game as the program puts it together over one data folder: the world with the player's
/// preferences and device identifier, the game service (embedded unless a server is named), the line to
/// it, and both scenes, with the splash screen loaded first. A service that cannot start leaves the game
/// playing offline.
/// </summary>
internal sealed class DesktopGame : IDisposable
{
    private DesktopGame(GameWorld world, GameService? service, OnlineServices? online)
    {
        World = world;
        Service = service;
        Online = online;
    }

    public GameWorld World { get; }

    public GameService? Service { get; }

    public OnlineServices? Online { get; }

    /// <summary>The splash screen's objects of its latest load (it is loaded again after a sign-out).</summary>
    public SplashSceneObjects? Splash { get; private set; }

    /// <summary>The main scene's objects of its latest load.</summary>
    public MainSceneObjects? Main { get; private set; }

    public static DesktopGame Start(string dataFolder, Log log, ulong seed, Uri? server, string titleId)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        var world = new GameWorld(new GameWorldOptions
        {
            Seed = seed,
            Log = log,
            Preferences = PreferenceStore.Open(Path.Combine(dataFolder, PreferenceStore.DefaultFileName), log),
            Device = DeviceInfo.Load(dataFolder, log),
        });
        // The player's frame-rate choice paces the splash screen too, before the settings overlay exists.
        world.Time.TargetFrameRate = SettingUIManager.FrameRateOf(PreferenceKeys.FPS.Read(world.Preferences));

        GameService? service = null;
        try
        {
            service = GameService.Open(server, dataFolder, log, titleId);
        }
        catch (Exception ex)
        {
            // A service that cannot start (a damaged database, a bad title file) must not keep the game from running.
            log.Error($"The game service could not be started; playing offline: {ex.Message}");
        }
        var online = service is null ? null : OnlineServices.Connect(world, service.Address, dataFolder, titleId: titleId);
        var game = new DesktopGame(world, service, online);
        SplashScene.Register(world, online is null ? null : online.ConnectAccountManager, objects => game.Splash = objects);
        var replays = new RunRecordStore(Path.Combine(dataFolder, RunRecordStore.FolderName), log, () => DateTime.Now);
        MainScene.Register(world, built: objects =>
        {
            game.Main = objects;
            if (objects.Recorder is { } recorder)
            {
                recorder.Store = replays;
            }
        });
        world.Scenes.LoadScene(SplashScene.Name);
        return game;
    }

    public void Dispose()
    {
        Online?.Dispose();
        Service?.Dispose();
        World.Preferences.Flush();
    }
}
