/*
 * Checks the in-run display: counters, health pips, pause panel, buff row and level banner. The
 * tests use the game-over rig for its logged-in main scene, change the run or player directly or
 * press the widgets' buttons, and then read the widgets back. Some updates are spread over frames
 * or fade with time, so the tests step the game before they look. Events sent to the scripted
 * backend show what the pause and menu buttons report.
 */
using Shirokage.Game.Content.Hud;
using Shirokage.Game.Run;
using Shirokage.Game.Screens;
using Shirokage.Game.Tests.GameOver;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Hud;

public sealed class HudTests
{
    /// <summary>
    /// xUnit creates the class anew for every test and data row, so each one starts with its own
    /// scene and preferences.
    /// </summary>
    private readonly GameOverRig rig = new(loggedIn: true);

    private HudWidgets Widgets => rig.Main.Scene.Hud!;
    private GameplayUIManager Hud => Widgets.Hud;

    /// <summary>
    /// Two digits are a minimum and not a limit: 7 is padded to "07", while 123 is shown whole.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(12, "12")]
    [InlineData(123, "123")]
    public void Level_enemies_left_and_kills_show_two_digits_at_least(int value, string shown)
    {
        rig.Main.StartEmptyRun();

        rig.Run.ChangeLevel(value);
        // Raised directly, so the display can be given counts such as 123 without that many
        // enemies or kills.
        rig.Run.OnEnemyCountChange!(value);
        rig.Run.OnEnemyKilledChange!(value);

        Assert.Equal((shown, shown, shown), (Hud.LevelText!.Text, Hud.EnemyCountText!.Text, Hud.EnemyKilledText!.Text));
    }

    [Fact]
    public void A_run_shows_its_first_level_its_enemy_and_no_kills_and_a_kill_updates_the_counters()
    {
        rig.Main.StartRun();

        Assert.Equal(("01", "01", "00"), (Hud.LevelText!.Text, Hud.EnemyCountText!.Text, Hud.EnemyKilledText!.Text));
        var enemy = Assert.Single(rig.Run.EnemyList);
        // The player is passed as the one who struck, so that the death goes through the normal
        // kill path and moves both counters.
        enemy.ControlledPlayer!.Damaged(99, System.Numerics.Vector3.UnitZ, rig.Main.Scene.Player);
        rig.Main.Game.Step();
        Assert.Equal(("00", "01"), (Hud.EnemyCountText.Text, Hud.EnemyKilledText.Text));
    }

    /// <summary>
    /// A started point of health counts as a full one: 1.5 looks like 2 (both sides) and 0.2 like 1
    /// (centre only). Anything from 3 up lights all three, as the row with 5 shows.
    /// </summary>
    [Theory]
    [InlineData(3f, true, true, true)]
    [InlineData(2f, true, true, false)]
    [InlineData(1.5f, true, true, false)]
    [InlineData(1f, false, false, true)]
    [InlineData(0.2f, false, false, true)]
    [InlineData(0f, false, false, false)]
    [InlineData(5f, true, true, true)]
    public void The_pips_follow_the_players_health(float health, bool left, bool right, bool centre)
    {
        rig.Main.StartEmptyRun();

        rig.Main.Scene.Player.Health = health;

        var pips = Hud.HealthUI!;
        Assert.Equal((left, right, centre), (pips.healthImage_L!.Enabled, pips.healthImage_R!.Enabled, pips.healthImage_C!.Enabled));
    }

    [Fact]
    public void Pausing_stops_game_time_behind_the_panel_and_continuing_runs_it_again()
    {
        rig.Main.StartRun();
        var played = rig.Run.GameplayTime;

        Assert.True(Widgets.Pause.Click());
        // A second of frames passes under the panel, yet GameplayTime must stay exactly where it
        // was because the time scale is 0.
        rig.Main.Game.RunFor(1);

        Assert.True(Widgets.PausePanel.ActiveSelf);
        Assert.Equal(0, rig.Main.Game.World.Time.TimeScale);
        Assert.Equal(played, rig.Run.GameplayTime);
        Assert.True(Widgets.Continue.Click());
        rig.Main.Game.RunFor(0.5f);

        Assert.False(Widgets.PausePanel.ActiveSelf);
        Assert.Equal(1, rig.Main.Game.World.Time.TimeScale);
        // Half a second was run. The limit of 0.4 leaves room for frames that pass before time
        // moves again.
        Assert.True(rig.Run.GameplayTime > played + 0.4f);
        Assert.Equal(Phase.Gameplay, rig.Main.Phases.currPhase);
        // Compares in order, so the pause must be reported before the continue. The event of the
        // run's start also contains "_game" and is filtered out.
        Assert.Equal(["player_pauses_game", "player_continue_game"], rig.Events().Select(e => e.Name).Where(n => n.Contains("_game", StringComparison.Ordinal) && n != "player_starting_game"));
    }

    [Fact]
    public void Returning_to_the_menu_from_level_nine_reports_the_level_left_and_lays_out_the_first_arena()
    {
        rig.Main.StartEmptyRun();
        rig.Run.ChangeLevel(9);
        Widgets.Pause.Click();

        Assert.True(Widgets.MainMenu.Click());
        rig.Main.Game.RunFor(0.5f);

        Assert.Equal(Phase.MainMenu, rig.Main.Phases.currPhase);
        Assert.Equal(1, rig.Main.Game.World.Time.TimeScale);
        Assert.False(Widgets.PausePanel.ActiveSelf);
        Assert.Single(rig.Run.EnemyList);
        // Going back lays out the first arena again, so the event has to carry the level from
        // before that: 9, not 1.
        Assert.Equal(9, (int)rig.Events().Single(e => e.Name == "player_back_to_main_menu").Body!["WaveExit"]);
    }

    [Fact]
    public void The_buff_row_shows_the_brought_buffs_and_hides_its_panel_when_the_last_shown_one_is_removed()
    {
        rig.Main.StartEmptyRun();
        // The rig keeps the table's order, which puts Health Up at 0 and Revive at 2.
        var healthUp = rig.Run.BuffsList[0];
        var revive = rig.Run.BuffsList[2];
        rig.Run.BroughtBuffs.AddRange([healthUp, revive]);
        Hud.UpdateBuffList();
        // A refresh of the row takes several frames, so the result is read only after three steps.
        rig.Main.Game.Step(3);

        Assert.True(Widgets.BuffPanel.ActiveSelf);
        Assert.Equal(2, Hud.ImageShown);
        Assert.Equal([healthUp.Image, revive.Image], Hud.ImageList.Take(2).Select(h => h.ImageObject.PictureId));
        // The row has four slots, and the two without a buff must have their parent objects
        // switched off.
        Assert.Equal([true, true, false, false], Hud.ImageList.Select(h => h.ImageObject.Transform.Parent!.SceneObject.ActiveSelf));

        // Removing a type twice (a used revive, then the end of the run) counts its icon off once.
        Hud.RemoveBuffFromList(BuffDatabase.BuffType.HealthUp);
        Hud.RemoveBuffFromList(BuffDatabase.BuffType.HealthUp);
        rig.Main.Game.Step(3);
        Assert.Equal(1, Hud.ImageShown);
        Assert.True(Widgets.BuffPanel.ActiveSelf);
        // The icon left is packed to the front of the row.
        var reviveSlot = Engine.UI.UIRect.Of(Hud.ImageList[1].ImageObject.Transform.Parent!.SceneObject);
        var firstSlot = Engine.UI.UIRect.Of(Hud.ImageList[0].ImageObject.Transform.Parent!.SceneObject);
        Assert.Equal(firstSlot.AnchoredPosition, reviveSlot.AnchoredPosition);

        // A removal while a refresh runs is left to that refresh, which applies the latest count at its end.
        Hud.RemoveBuffFromList(BuffDatabase.BuffType.DoubleDamage);
        // One frame after the first removal its refresh is still under way, so the second removal
        // only changes the count. The panel therefore stays up until that refresh ends.
        rig.Main.Game.Step();
        Hud.RemoveBuffFromList(BuffDatabase.BuffType.Retry);
        Assert.True(Widgets.BuffPanel.ActiveSelf);
        rig.Main.Game.Step(3);
        Assert.Equal(0, Hud.ImageShown);
        Assert.False(Widgets.BuffPanel.ActiveSelf);
    }

    [Fact]
    public void Each_level_built_is_announced_by_a_banner_that_fades_and_level_zero_has_none()
    {
        rig.Main.StartRun();
        Assert.Equal("LEVEL 1", Widgets.Banner.Text);
        // Two seconds are enough for the banner to fade out completely, which makes the next one's
        // full alpha a real change.
        rig.Main.Game.RunFor(2);
        Assert.Equal(0, Hud.LevelBanner!.Group!.Alpha);

        rig.Run.GoToNextLevel();
        rig.Main.Game.Step();
        Assert.Equal("LEVEL 2", Widgets.Banner.Text);
        Assert.Equal(1, Hud.LevelBanner.Group.Alpha);
        rig.Main.Game.RunFor(2);
        Assert.Equal(0, Hud.LevelBanner.Group.Alpha);

        // One frame after a level is built the banner stood at full alpha, so a zero at the same
        // point means that none was started.
        rig.Run.ChangeLevel(0);
        rig.Main.Game.Step();
        Assert.Equal(0, Hud.LevelBanner.Group.Alpha);
    }
}
