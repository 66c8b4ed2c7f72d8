using Shirokage.Engine.Input;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Tests.Support;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Replays;

/// <summary>WATCH from the results, as the window runs it: the replay's world in the game's place, at its pace, until Escape.</summary>
public sealed class WatchTests
{
    private static RandomRun Died()
    {
        for (var seed = 1; ; seed++)
        {
            var run = RandomRun.Play(seed, level: 12, WeaponType.Odachi, maxFrames: 3000);
            if (run.Record!.Result.Ending == RunEnding.Died)
            {
                return run;
            }
        }
    }

    [Fact]
    public void Watch_plays_the_run_in_the_games_place_at_four_times_its_pace_and_escape_returns_to_the_results()
    {
        var run = Died();
        var game = run.Game;
        var world = game.Game.World;
        Assert.Equal(GamePhaseController.Phase.GameOver, game.Phases.currPhase);
        var kills = game.Run.EnemiesKilled;
        // The results fade in before their buttons answer.
        game.Game.RunFor(1.5f);

        Assert.True(game.Scene.Watch!.Button!.Interactable);
        game.Scene.Watch.Button.Click();
        var viewer = game.Scene.Watch.Watching!;
        Assert.Same(viewer.Session.World, world.Guest);
        viewer.SetPace(4);
        var frames = 0;
        while (!viewer.Session.Finished)
        {
            // The window steps whatever world it shows.
            (world.Guest ?? world).Step(HeadlessGame.FrameTime);
            frames++;
        }
        Assert.InRange(frames, (run.Record!.FrameCount / 4) - 1, (run.Record.FrameCount / 4) + 1);
        Assert.Equal(run.Record.Result, viewer.Session.Result());
        Assert.Equal(GamePhaseController.Phase.GameOver, viewer.Session.Run.PhaseController!.currPhase);
        Assert.True(viewer.ControlsShown);

        game.Finger.PressKey(InputKey.Escape);
        (world.Guest ?? world).Step(HeadlessGame.FrameTime);
        Assert.True(viewer.HasLeft);
        Assert.Null(world.Guest);
        // The game is where it was: the results of the same run.
        Assert.Equal(GamePhaseController.Phase.GameOver, game.Phases.currPhase);
        Assert.Equal(kills, game.Run.EnemiesKilled);
        Assert.Null(game.Scene.Watch.Watching);
    }

    [Fact]
    public void Paused_nothing_plays_and_the_bar_stays_and_at_one_pace_a_frame_a_frame()
    {
        var run = RandomRun.Play(seed: 4, level: 5, WeaponType.Bow, maxFrames: 200);
        var viewer = new ReplayViewer(ReplaySession.Open(run.Record!), run.Game.Game.World, null);
        viewer.TogglePause();
        for (var i = 0; i < 300; i++)
        {
            viewer.Step(HeadlessGame.FrameTime);
        }
        Assert.Equal(0, viewer.Session.Frame);
        Assert.True(viewer.ControlsShown);
        viewer.TogglePause();
        for (var i = 0; i < 10; i++)
        {
            viewer.Step(HeadlessGame.FrameTime);
        }
        Assert.Equal(10, viewer.Session.Frame);
        Assert.False(viewer.ControlsShown);
    }
}
