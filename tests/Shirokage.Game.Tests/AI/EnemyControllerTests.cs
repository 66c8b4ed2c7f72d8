/*
 * Checks the attack cycle that the enemy behaviours share: stop, wait, strike, recover, choose the
 * next state, plus stagger and death reports. Most tests place the player 2 units from a
 * StraightAI, within its reach of 3, so it attacks without having to travel. They read the state
 * through the name of the current state method and take strikes from ScriptedWeapon, which logs
 * time and direction. Game time is noted at one event and compared at the next.
 */
using System.Numerics;
using Shirokage.Game.AI;

namespace Shirokage.Game.Tests.AI;

public sealed class EnemyControllerTests
{
    /// <summary>
    /// One step of game time, allowed as lateness because events are noticed only at frame ends.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The two waits add up: a wind-up of 0.3 and a delay of 1.2 put the strike 1.5 seconds after
    /// the enemy stops.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.3f, 1.2f)]
    public void The_strike_comes_after_the_wind_up_plus_the_delay_aimed_where_the_player_stood(float windUp, float preAttackDelay)
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -4));
        var enemy = rig.AddEnemy<StraightAI>(new Vector3(0, 1, -2), windUp: windUp);
        enemy.PreAttackDelay = preAttackDelay;

        // Skips the opening HoldMove: the helper answers only when the enemy has been active and
        // then stands still, so the time is that of the attack.
        var stopped = rig.StepUntilAttackStarts(enemy);
        // Player (0, 1, -4) minus enemy (0, 1, -2). The strike direction keeps this length of 2,
        // while Forward is a unit vector, hence the Normalize in the next check.
        var aim = new Vector3(0, 0, -2);
        Assert.True(Vector3.Distance(enemy.Transform.Forward, Vector3.Normalize(aim)) < 1e-4f, "the enemy turns to the player at once");
        // The player steps aside during the wait: the strike still goes where they stood.
        rig.PlacePlayer(new Vector3(5, 1, -4));
        rig.Game.StepUntil(() => EnemyRig.Weapon(enemy).Strikes.Count > 0, 3);

        var (time, direction) = EnemyRig.Weapon(enemy).Strikes[0];
        Assert.InRange(time - stopped, windUp + preAttackDelay - 1e-6, windUp + preAttackDelay + Frame + 1e-6);
        Assert.True(Vector3.Distance(aim, direction) < 1e-4f, $"aimed along {direction}");
    }

    [Fact]
    public void After_the_strike_the_enemy_stands_for_the_recovery_plus_the_post_attack_delay()
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -4));
        var enemy = rig.AddEnemy<StraightAI>(new Vector3(0, 1, -2), windUp: 0.2f, recovery: 0.3f);
        rig.StepUntilAttackStarts(enemy);
        rig.Game.StepUntil(() => EnemyRig.Weapon(enemy).Strikes.Count > 0, 3);
        var struck = rig.Now;

        rig.Game.StepUntil(() => EnemyRig.State(enemy) == "Chasing", 3);

        // 0.3 seconds of recovery plus a post-attack delay of 1 second.
        Assert.InRange(rig.Now - struck, 1.3 - 1e-6, 1.3 + Frame + 1e-6);
    }

    [Fact]
    public void A_strike_asked_for_while_still_attacking_does_nothing_but_the_recovery_still_runs()
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -4));
        var enemy = rig.AddEnemy<StraightAI>(new Vector3(0, 1, -2), windUp: 0, recovery: 0.3f);
        var weapon = EnemyRig.Weapon(enemy);
        // Keeps the attacking flag set for 100 seconds, far beyond the second attack, whereas the
        // default would clear it after the 0.3 seconds of recovery.
        weapon.HoldTime = 100;
        rig.StepUntilAttackStarts(enemy);
        rig.Game.StepUntil(() => EnemyRig.State(enemy) == "Chasing", 3);

        // The second attack's strike is refused (the first is still running) ...
        rig.StepUntilAttackStarts(enemy);
        var secondStarted = rig.Now;
        // ... yet its recovery runs and the next state is chosen as usual.
        rig.Game.StepUntil(() => EnemyRig.State(enemy) == "Chasing", 3);

        Assert.Single(weapon.Strikes);
        // 0.5 before the refused strike, then 0.3 + 1 after it. Two waits run one after the other
        // and each may end a frame late, hence two frames of slack.
        Assert.InRange(rig.Now - secondStarted, 0.5 + 1.3 - 1e-6, 0.5 + 1.3 + (2 * Frame) + 1e-6);
    }

    [Fact]
    public void A_stagger_cancels_the_pending_strike_and_the_enemy_resumes_a_second_later()
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -4));
        var enemy = rig.AddEnemy<StraightAI>(new Vector3(0, 1, -2), windUp: 0.2f);
        rig.StepUntilAttackStarts(enemy);
        // The strike is due 0.2 + 0.5 = 0.7 seconds after the stop, so at 0.3 it is still pending
        // when the hit arrives.
        rig.RunFor(0.3f);

        EnemyRig.Hit(enemy);
        var hit = rig.Now;
        rig.Game.StepUntil(() => EnemyRig.State(enemy) == "Chasing", 2);

        Assert.InRange(rig.Now - hit, 1 - 1e-6, 1 + Frame + 1e-6);
        // The cancelled strike would have come about 0.4 seconds after the hit, well inside the
        // second just waited, so an empty list shows it was dropped and not merely late.
        Assert.Empty(EnemyRig.Weapon(enemy).Strikes);
    }

    [Theory]
    [InlineData(typeof(EnemyController))]
    [InlineData(typeof(StraightAI))]
    [InlineData(typeof(ZigZagAI))]
    [InlineData(typeof(PatrolAI))]
    [InlineData(typeof(AmbushAI))]
    public void A_killed_enemy_reports_its_death_once_with_its_own_controller(Type behaviour)
    {
        var rig = EnemyRig.Start();
        var enemy = AddEnemyOfType(rig, behaviour, new Vector3(4, 1, 4));
        var character = enemy.ControlledPlayer!;
        var earlierHandlerCalls = 0;
        // Set before the first frame. The count of 0 at the end shows that the controller replaces
        // this handler and does not call it as well.
        character.OnDie = () => earlierHandlerCalls++;
        var reports = new List<EnemyController>();
        enemy.OnPlayerDeath = reports.Add;
        rig.Game.Step();

        character.Damaged(1, Vector3.UnitX, rig.Player);
        character.Damaged(1, Vector3.UnitX, rig.Player);
        // Even a second death raised on the character reaches no one: the handler removed itself.
        character.Die(Vector3.UnitX);

        Assert.Equal([enemy], reports);
        Assert.Equal(0, earlierHandlerCalls);
    }

    /// <summary>
    /// The player stands 2 units away, within reach, yet the base controller stays in its opening
    /// state and does not strike.
    /// </summary>
    [Fact]
    public void A_controller_without_a_behaviour_holds_still()
    {
        var rig = EnemyRig.Start();
        rig.PlacePlayer(new Vector3(0, 1, -4));
        var enemy = AddEnemyOfType(rig, typeof(EnemyController), new Vector3(0, 1, -2));

        rig.RunFor(3);

        Assert.Equal("HoldMove", EnemyRig.State(enemy));
        Assert.Equal(new Vector3(0, 1, -2), enemy.Transform.Position);
        Assert.Empty(EnemyRig.Weapon(enemy).Strikes);
    }

    /// <summary>
    /// The behaviour is known only at run time, so the generic AddEnemy is closed over it by
    /// reflection. Invoke does not fill in optional parameters, so the array repeats the defaults
    /// 0.2, 0.3 and 3 and must follow any change to them. The lookup is by name alone, so a second
    /// AddEnemy overload would make it throw.
    /// </summary>
    private static EnemyController AddEnemyOfType(EnemyRig rig, Type behaviour, Vector3 position)
    {
        var add = typeof(EnemyRig).GetMethod(nameof(EnemyRig.AddEnemy))!.MakeGenericMethod(behaviour);
        return (EnemyController)add.Invoke(rig, [position, 0.2f, 0.3f, 3f])!;
    }
}
