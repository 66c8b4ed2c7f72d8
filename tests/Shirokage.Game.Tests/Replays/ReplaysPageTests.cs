using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Input;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Tests.Support;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Replays;

public sealed class ReplaysPageTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-page-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_leaderboards_replays_page_lists_the_kept_runs_plays_one_and_says_why_a_damaged_one_cannot()
    {
        var run = new RandomRun(seed: 21);
        var game = run.Game;
        var store = new RunRecordStore(folder, new Log(), () => new DateTime(2027, 1, 1, 9, 30, 0));
        var kept = store.Save(run.PlayNext(level: 3, WeaponType.Waki, maxFrames: 90))!;
        game.Scene.Recorder!.Store = store;
        // An older copy of the same run with a byte changed, kept under a later name.
        var damaged = Path.Combine(folder, "2027-01-02_10-00-00_level3_kills0_stopped.skrun");
        var bytes = File.ReadAllBytes(kept);
        bytes[^5] ^= 0x33;
        File.WriteAllBytes(damaged, bytes);

        if (game.Finger.IsDown())
        {
            game.Finger.Release();
        }
        game.Run.ResetArena();
        game.Phases.ChangePhase(GamePhaseController.Phase.MainMenu);
        game.Game.RunFor(0.5f);
        game.Scene.MainMenu.Leaderboard.Click();
        game.Game.RunFor(0.5f);
        Assert.Equal(GamePhaseController.Phase.Leaderboard, game.Phases.currPhase);
        var page = game.Scene.Replays!;
        Tap(game, page.World.FindComponents<Button>(includeInactive: true).Single(b => b.SceneObject.Name == "ReplaysButton"));
        Assert.True(page.IsShown);
        Assert.Equal([damaged, kept], page.Shown.Select(static r => r.Path));
        Assert.StartsWith("2027-01-02 10:00   level 3   0 kills", page.Rows[0].Text.Text, StringComparison.Ordinal);

        Tap(game, page.Rows[0].Button);
        Assert.Null(page.Watching);
        Assert.Contains("damaged", page.Status!.Text, StringComparison.Ordinal);

        Tap(game, page.Rows[1].Button);
        var viewer = page.Watching!;
        Assert.Same(viewer.Session.World, game.Game.World.Guest);
        game.Finger.PressKey(InputKey.Escape);
        game.Game.World.Guest!.Step(HeadlessGame.FrameTime);
        Assert.Null(game.Game.World.Guest);
        Assert.True(page.IsShown);

        // Escape on the page closes it, back to the leaderboard.
        game.Finger.PressKey(InputKey.Escape);
        game.Game.Step();
        Assert.False(page.IsShown);
        Assert.Equal(GamePhaseController.Phase.Leaderboard, game.Phases.currPhase);
    }

    private static void Tap(Play.MainSceneGame game, Button button)
    {
        game.Finger.Press(UIRect.RectOf(button.SceneObject).Center);
        game.Game.Step();
        game.Finger.Release();
        game.Game.Step();
    }
}
