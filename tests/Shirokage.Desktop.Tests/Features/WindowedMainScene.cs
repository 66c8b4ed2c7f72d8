using Shirokage.Engine;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Preferences;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Sounds;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>
/// The game's main scene, loaded into a fresh world with a fixed seed and in-memory preferences, ready for
/// the window to run it from the main menu.
/// </summary>
internal sealed class WindowedMainScene
{
    /// <summary>Frame time of every window run: the game steps the same whatever the machine's speed.</summary>
    public const float FrameTime = 1f / 60;

    private static readonly Lazy<SoundBank> Sounds = new(SoundBank.Synthesize);

    public WindowedMainScene()
    {
        RegisteredInstances.Clear();
        Log.AddSink(LogLines);
        World = new GameWorld(new GameWorldOptions { Seed = 20261222, Log = Log, Preferences = PreferenceStore.InMemory(Log) });
        MainSceneObjects? built = null;
        MainScene.Register(World, Sounds.Value, objects => built = objects);
        World.Scenes.LoadScene(MainScene.Name);
        Scene = built ?? throw new InvalidOperationException("The main scene was not built.");
    }

    /// <summary>Runs the window for as many frames as the mouse script has, at the fixed frame time, without sound.</summary>
    public HostResult Run(PointerScript script, Action<HostFrame>? beforeFrame = null, string? screenshotPath = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        return RaylibHost.Run(World, new HostOptions
        {
            Pointer = script.Build(),
            MaxFrames = script.Frames,
            ScreenshotPath = screenshotPath,
            ScreenshotFrames = script.Frames,
            FixedFrameDelta = FrameTime,
            Audio = false,
            BeforeFrame = beforeFrame,
        });
    }

    public Log Log { get; } = new();
    public MemoryLogSink LogLines { get; } = new();
    public GameWorld World { get; }
    public MainSceneObjects Scene { get; }
}
