using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Input;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Play;

/// <summary>
/// The real main scene, loaded headless with the game's sounds and a scripted finger on a 1080 x 1920
/// screen (one pixel per canvas unit), after its first frame.
/// </summary>
public sealed class MainSceneGame
{
    /// <param name="beforeLoad">Sets up what lives before the scene, as the splash scene's account manager does.</param>
    public MainSceneGame(Action<GameWorld>? beforeLoad = null)
    {
        Game = new HeadlessGame();
        Game.World.Input.Source = Finger;
        beforeLoad?.Invoke(Game.World);
        MainSceneObjects? built = null;
        MainScene.Register(Game.World, TestSounds.Bank, objects => built = objects);
        Game.World.Scenes.LoadScene(MainScene.Name);
        Scene = built ?? throw new InvalidOperationException("The main scene was not built.");
        Game.Step();
    }

    public HeadlessGame Game { get; }
    public ScriptedInputSource Finger { get; } = new();
    public MainSceneObjects Scene { get; }
    public GameManager Run => GameManager._Instance!;
    public GamePhaseController Phases => Scene.Phases;

    /// <summary>Half a joystick radius in screen pixels is this many pixels: a quarter of the screen's shorter side.</summary>
    public static float JoystickRadius => 1080 * 0.25f;

    /// <summary>Starts a run from the main menu and waits out the screens' fades.</summary>
    public void StartRun()
    {
        Scene.MainMenu.Start.Click();
        Game.RunFor(0.5f);
    }

    /// <summary>Starts a run with the arena emptied, so nothing strikes the fighter while it is steered.</summary>
    public void StartEmptyRun()
    {
        StartRun();
        Run.ResetArena();
        Game.Step();
    }

    /// <summary>Puts the finger down in the middle of the screen, drags it by the offset in joystick radii over a few frames, and lifts it.</summary>
    public void DragAndRelease(Vector2 radii)
    {
        var centre = new Vector2(540, 700);
        Finger.Press(centre);
        Game.Step();
        Finger.MoveTo(centre + (radii * JoystickRadius));
        Game.Step(3);
        Finger.Release();
        // The lift is read in one frame's late step; the steering acts on it in the next.
        Game.Step(2);
    }
}
