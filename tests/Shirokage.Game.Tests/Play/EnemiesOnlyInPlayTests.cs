using System.Numerics;
using Shirokage.Backend.Contracts;
using Shirokage.Game.AI;
using Shirokage.Game.Account;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.GameOver;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Play;

/// <summary>
/// Enemies act only while the run is played: under the menus and the results an enemy standing beside the
/// fighter neither moves nor hurts, a game over starts only from play, and a run is reported once.
/// </summary>
public sealed class EnemiesOnlyInPlayTests
{
    private readonly GameOverRig rig = new(loggedIn: true);

    private int EndOfRunCalls => rig.Backend.Of(nameof(IBackendClient.RunServerFunction))
        .Count(c => c.RequestAs<(string Name, IReadOnlyDictionary<string, object>?)>().Name == ServerFunctionNames.CalculateEndGame);

    private int DamageEvents => rig.Events().Count(e => e.Name == "player_gameplay_damaged");

    /// <summary>Puts the first arena's ambusher (awake, hunting) a unit and a half from the fighter.</summary>
    private AmbushAI AmbusherBesideTheFighter()
    {
        var ambusher = Assert.IsType<AmbushAI>(Assert.Single(rig.Run.EnemyList));
        var beside = rig.Main.Scene.Player.Transform.Position + new Vector3(1.5f, 0, 0);
        ambusher.HidePosition = beside;
        ambusher.ControlledPlayer!.Transform.Position = beside;
        ambusher.AIState = ambusher.Hide;
        return ambusher;
    }

    private void DieAndSeeTheResults()
    {
        rig.PlayRun(kills: 0);
        rig.Die();
        rig.AnswerSouls("0");
        rig.AnswerDrop(null);
        Assert.True(rig.ScreenShown);
    }

    [Fact]
    public void Back_on_the_menu_an_ambusher_beside_the_fighter_leaves_it_unhurt_for_a_minute_and_the_run_is_reported_once()
    {
        DieAndSeeTheResults();
        rig.Screen.BackToMainMenu();
        rig.Main.Game.Step();
        var ambusher = AmbusherBesideTheFighter();
        var at = ambusher.ControlledPlayer!.Transform.Position;

        rig.Main.Game.RunFor(60);

        var fighter = rig.Main.Scene.Player;
        Assert.False(fighter.isDead);
        Assert.Equal(fighter.MaxHealth, fighter.Health);
        Assert.Equal(Phase.MainMenu, rig.Main.Phases.currPhase);
        Assert.Equal(1, EndOfRunCalls);
        // Only the blow that ended the run in play.
        Assert.Equal(1, DamageEvents);
        Assert.True(Vector3.Distance(at, ambusher.ControlledPlayer.Transform.Position) < 0.1f, "the ambusher moved under the menu");
    }

    [Fact]
    public void While_the_buffs_are_chosen_an_ambusher_beside_the_fighter_leaves_it_unhurt_for_a_minute()
    {
        rig.Run.BuffsList.First(b => b.BuffType == BuffDatabase.BuffType.HealthUp).BuffCount = 1;
        rig.Main.StartRun();
        Assert.Equal(Phase.BuffSelection, rig.Main.Phases.currPhase);
        AmbusherBesideTheFighter();

        rig.Main.Game.RunFor(60);

        var fighter = rig.Main.Scene.Player;
        Assert.False(fighter.isDead);
        Assert.Equal(fighter.MaxHealth, fighter.Health);
        Assert.Equal(Phase.BuffSelection, rig.Main.Phases.currPhase);
        Assert.Equal(0, EndOfRunCalls);
    }

    [Fact]
    public void Under_the_results_an_enemy_beside_the_fallen_fighter_stands_still_and_the_run_is_reported_once()
    {
        rig.Main.StartRun();
        rig.Die();
        rig.AnswerSouls("0");
        rig.AnswerDrop(null);
        var ambusher = AmbusherBesideTheFighter();
        var at = ambusher.ControlledPlayer!.Transform.Position;
        // Its spot lies a little further off: an enemy that acted would walk there.
        ambusher.HidePosition += new Vector3(3, 0, 0);
        var struck = false;

        for (var frame = 0; frame < 60 * 60; frame++)
        {
            rig.Main.Game.Step();
            struck |= ambusher.ControlledPlayer.isAttacking;
        }

        Assert.Equal(Phase.GameOver, rig.Main.Phases.currPhase);
        Assert.False(struck);
        Assert.True(Vector3.Distance(at, ambusher.ControlledPlayer.Transform.Position) < 0.1f, "the ambusher moved under the results");
        Assert.Equal(1, DamageEvents);
        Assert.Equal(1, EndOfRunCalls);
    }

    [Fact]
    public void A_death_outside_play_starts_no_game_over()
    {
        Assert.Equal(Phase.MainMenu, rig.Main.Phases.currPhase);
        var fighter = rig.Main.Scene.Player;

        fighter.Damaged(99, Vector3.UnitZ, null);
        rig.Main.Game.Step();
        Assert.False(fighter.isDead);
        rig.Run.StartOnPlayerDeath();
        rig.Main.Game.Step();

        Assert.Equal(Phase.MainMenu, rig.Main.Phases.currPhase);
        Assert.Equal(0, EndOfRunCalls);
    }

    [Fact]
    public void A_second_game_over_of_the_same_run_sends_no_end_of_run_calls()
    {
        DieAndSeeTheResults();

        // The results screen started again without a new play in between.
        rig.Screen.StartUI();
        rig.Main.Game.RunFor(1);

        Assert.Equal(1, EndOfRunCalls);
        Assert.True(rig.ScreenShown);
    }
}
