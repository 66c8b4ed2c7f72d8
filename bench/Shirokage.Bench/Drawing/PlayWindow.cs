using System.Numerics;
using Shirokage.Bench.Memory;
using Shirokage.Engine;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Game.Content.Feel;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Content.Sounds;
using Shirokage.Game.Run;

namespace Shirokage.Bench.Drawing;

/// <summary>
/// The game's main scene in a 540 x 960 window with a run just started, its fighter steered by a finger
/// circling under the joystick ring: what the play-drawing benchmarks measure, each dressing it its own way.
/// </summary>
internal sealed class PlayWindow : IDisposable
{
    private readonly CirclingPointer pointer = new(new Vector2(270, 600));

    public PlayWindow()
    {
        DrawingFrameBenchmark.RequireDisplay();
        World = new GameWorld();
        MainScene.Register(World, SoundBank.Synthesize());
        World.Scenes.LoadScene(MainScene.Name);
        Session = new WindowSession(World, new HostOptions
        {
            Width = DrawingFrameBenchmark.Width,
            Height = DrawingFrameBenchmark.Height,
            Audio = false,
            FixedFrameDelta = 1 / 60f,
            Pointer = pointer,
        });
        Session.Open();
        Frames(10);
        Run.StartNewGame();
        Frames(2);
    }

    public GameWorld World { get; }
    public WindowSession Session { get; }
    public GameManager Run => GameManager._Instance!;

    /// <summary>Six kills' ink round the fighter.</summary>
    public void SplashAround()
    {
        var splats = World.FindComponent<InkSplats>()!;
        var at = Run.Player!.playerControlled!.Transform.Position;
        for (var i = 0; i < 6; i++)
        {
            var direction = new Vector3(MathF.Cos(i * MathF.Tau / 6), 0, MathF.Sin(i * MathF.Tau / 6));
            splats.Splash(at + (direction * 4), direction);
        }
    }

    /// <summary>The finger starts circling, and the game stops pacing itself to its frame-rate setting: the cost of a frame is measured without it.</summary>
    public void Play(int settleFrames)
    {
        pointer.StartAt(0);
        World.Time.TargetFrameRate = -1;
        World.Time.VSyncCount = 0;
        Frames(settleFrames);
    }

    /// <summary>One frame, with a shake every so often as kills would give (the freeze is left out, it draws nothing new).</summary>
    public bool Frame()
    {
        if (World.Time.FrameCount % 30 == 0)
        {
            World.Screen.Shake(CombatFeedback.ShakeAmplitude, CombatFeedback.ShakeTime);
        }
        return Session.RunFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Session.RunFrame();
        }
    }

    public void Dispose() => Session.Dispose();
}
