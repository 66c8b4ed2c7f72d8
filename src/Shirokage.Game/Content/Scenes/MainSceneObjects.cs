using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Audio;
using Shirokage.Game.Character;
using Shirokage.Game.Content.GameOver;
using Shirokage.Game.Content.Hud;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Scenes;

/// <summary>What one build of the main scene made (the persistent run controller may be an earlier copy).</summary>
public sealed record MainSceneObjects(
    BackendDatabase Tables,
    GameManager Run,
    PlayerMovement Player,
    PlayerController Steering,
    CameraController Rig,
    Canvas Canvas,
    MainMenuWidgets MainMenu,
    InputManager Input,
    AudioManager Audio,
    AudioListener Listener,
    GamePhaseController Phases,
    SceneObject FirstArea,
    IReadOnlyList<WallManager> Walls,
    IReadOnlyDictionary<string, VirtualCamera> Cameras)
{
    /// <summary>The HUD with its pause panel.</summary>
    public HudWidgets? Hud { get; init; }

    /// <summary>The game-over screen with its buttons.</summary>
    public GameOverWidgets? GameOver { get; init; }

    /// <summary>The recorder of every run played in this scene.</summary>
    public RunRecorder? Recorder { get; init; }

    /// <summary>WATCH on the results screen.</summary>
    public WatchRunButton? Watch { get; init; }

    /// <summary>The replays page over the leaderboard.</summary>
    public ReplaysPage? Replays { get; init; }
}
