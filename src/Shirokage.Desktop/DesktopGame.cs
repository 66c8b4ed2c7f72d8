using Shirokage.Desktop.Embedded;
using Shirokage.Engine;
using Shirokage.Engine.Device;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Sounds;
using Shirokage.Game.Content.Splash;
using Shirokage.Game.Platform;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Screens;

namespace Shirokage.Desktop;

/// <summary>
/// The game as the program puts it together over one data folder: the world with the player's
/// preferences and device identifier, the game service (embedded unless a server is named), the line to
/// it, the sounds, and both scenes, with the splash screen loaded first. Nothing slow happens here: the
/// service starts and the sounds are made (or read from their cache) on worker threads while the window
/// opens and the splash animates; the login waits for the service and the main scene for the sounds.
/// A service that cannot start leaves the game playing offline.
/// </summary>
internal sealed class DesktopGame : IDisposable
{
    private readonly string dataFolder;
    private readonly string titleId;

    private DesktopGame(GameWorld world, Task<GameService?> serviceStart, SoundBankLoad sounds, string dataFolder, string titleId)
    {
        World = world;
        ServiceStart = serviceStart;
        Sounds = sounds;
        this.dataFolder = dataFolder;
        this.titleId = titleId;
    }

    // Where finished runs are kept for watching again.
    private RunRecordStore? replays;

    public GameWorld World { get; }

    /// <summary>The service's start, running beside the window; null once it has failed.</summary>
    public Task<GameService?> ServiceStart { get; }

    /// <summary>The line to the service, the sign-in and the store; there once <see cref="Load"/> has run.</summary>
    public OnlineServices Online { get; private set; } = null!;

    /// <summary>The sounds on their way, for the main scene.</summary>
    public SoundBankLoad Sounds { get; }

    /// <summary>The splash screen's objects of its latest load (it is loaded again after a sign-out).</summary>
    public SplashSceneObjects? Splash { get; private set; }

    /// <summary>
    /// Whether the window has readied its drawing; the main scene is built only once it holds. Always,
    /// unless the program hands over the window's answer (<see cref="Engine.Raylib.Hosting.HostFrame.DrawingReadied"/>).
    /// </summary>
    public Func<bool> DrawingReadied { get; set; } = static () => true;

    /// <summary>The main scene's objects of its latest load.</summary>
    public MainSceneObjects? Main { get; private set; }

    /// <summary>
    /// Puts the game together: <see cref="Create"/>, then <see cref="Load"/>.
    /// </summary>
    public static DesktopGame Start(string dataFolder, Log log, ulong seed, Uri? server, string titleId, Func<Task<GameService>>? openService = null, string? soundCache = null)
    {
        var game = Create(dataFolder, log, seed, server, titleId, openService, soundCache);
        game.Load();
        return game;
    }

    /// <summary>
    /// The world with the player's preferences, and the work that runs beside the window: the service's
    /// start (<paramref name="openService"/>, the program's own when null; tests pass a slower one), the
    /// sounds (kept in <paramref name="soundCache"/>) and the main scene's pictures.
    /// </summary>
    public static DesktopGame Create(string dataFolder, Log log, ulong seed, Uri? server, string titleId, Func<Task<GameService>>? openService = null, string? soundCache = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        _ = MainScenePictures.Prepare();
        var sounds = SoundBankLoad.Start(soundCache ?? SoundBankCache.DefaultFolder(), log);
        openService ??= () => GameService.OpenAsync(server, dataFolder, log, titleId);
        var serviceStart = Task.Run(async () =>
        {
            try
            {
                return (GameService?)await openService().ConfigureAwait(false);
            }
#pragma warning disable CA1031 // A service that cannot start (a damaged database, a bad title file) must not keep the game from running.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                log.Error($"The game service could not be started; playing offline: {ex.Message}");
                return null;
            }
        });
        var world = new GameWorld(new GameWorldOptions
        {
            Seed = seed,
            Log = log,
            Preferences = PreferenceStore.Open(Path.Combine(dataFolder, PreferenceStore.DefaultFileName), log),
            Device = DeviceInfo.Load(dataFolder, log),
        });
        // The player's frame-rate choice paces the splash screen too, before the settings overlay exists.
        world.Time.TargetFrameRate = SettingUIManager.FrameRateOf(PreferenceKeys.FPS.Read(world.Preferences));

        return new DesktopGame(world, serviceStart, sounds, dataFolder, titleId)
        {
            replays = new RunRecordStore(Path.Combine(dataFolder, RunRecordStore.FolderName), log, () => DateTime.Now),
        };
    }

    /// <summary>
    /// The line to the service and both scenes, with the splash screen loaded. The program runs this while
    /// its window opens (<see cref="Engine.Raylib.Hosting.HostOptions.WhileOpening"/>): nothing here touches the window.
    /// </summary>
    public void Load()
    {
        if (Online is not null)
        {
            throw new InvalidOperationException("The game is loaded already.");
        }
        Online = OnlineServices.Connect(World, AddressOf(ServiceStart), dataFolder, titleId: titleId);
        SplashScene.Register(World, Online.ConnectAccountManager, objects => Splash = objects);
        MainScene.Register(World, Sounds, built: objects =>
        {
            Main = objects;
            if (objects.Recorder is { } recorder)
            {
                recorder.Store = replays;
            }
        }, drawingReadied: () => DrawingReadied());
        World.Scenes.LoadScene(SplashScene.Name);
    }

    private static async Task<Uri> AddressOf(Task<GameService?> serviceStart) =>
        (await serviceStart.ConfigureAwait(false))?.Address ?? throw new InvalidOperationException("the game service could not be started");

    /// <summary>
    /// Lets a run's record being written finish, closes the line, then stops the service (waiting for a
    /// start still under way, and for its last writes).
    /// </summary>
    public void Dispose()
    {
        replays?.WaitForSaves(TimeSpan.FromSeconds(10));
        Online?.Dispose();
        ServiceStart.GetAwaiter().GetResult()?.Dispose();
        World.Preferences.Flush();
    }
}
