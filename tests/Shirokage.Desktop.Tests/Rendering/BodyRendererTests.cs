/*
 * Tests how animation parameters turn into body poses. Each test builds a world with one object
 * carrying both an AnimationController and a BodyRenderer, sets triggers, floats or bools on the
 * controller, advances the world in small fixed steps and reads the resulting Pose. Poses change
 * only as the world steps, so the durations between assertions are chosen to land inside one phase
 * and clear of its edges.
 */
using Shirokage.Engine;
using Shirokage.Engine.Animation;
using Shirokage.Engine.Rendering;

namespace Shirokage.Desktop.Tests.Rendering;

public sealed class BodyRendererTests
{
    private static (GameWorld World, AnimationController Animation, BodyRenderer Body) Fighter()
    {
        var world = new GameWorld();
        var fighter = world.CreateObject("Fighter");
        var animation = fighter.AddComponent(new AnimationController());
        var body = fighter.AddComponent(new BodyRenderer());
        return (world, animation, body);
    }

    [Fact]
    public void An_attack_runs_wind_up_strike_and_recovery_at_the_rates_the_weapon_sets_then_idles()
    {
        var (world, animation, body) = Fighter();
        // The naginata's numbers: wind-up rate 3.5, recovery rate 3.333 on the same parameter.
        animation.SetFloat("WindUpMultiplier", 3.5f);
        // Seen from this trigger, the checks fall at 0.1 s (wind-up), 0.25 s (strike), 0.35 s
        // (recovery) and 0.7 s (idle).
        animation.SetTrigger("Attack");
        world.RunFor(0.1f, 0.01f);
        Assert.Equal(BodyPoseKind.WindUp, body.Pose.Kind);
        // The trigger is used up by the attack it starts; if it stayed set, a second attack could
        // follow the first.
        Assert.False(animation.IsTriggerSet("Attack"));

        world.RunFor(0.15f, 0.01f);
        Assert.Equal(BodyPoseKind.Strike, body.Pose.Kind);
        // The same parameter paces the recovery too, so it is changed during the strike, before
        // the recovery begins.
        animation.SetFloat("WindUpMultiplier", 1 / 0.3f);
        world.RunFor(0.1f, 0.01f);
        Assert.Equal(BodyPoseKind.Recovery, body.Pose.Kind);
        world.RunFor(0.35f, 0.01f);
        Assert.Equal(BodyPoseKind.Idle, body.Pose.Kind);
    }

    [Fact]
    public void A_carried_blade_draws_back_in_the_wind_up_sweeps_across_in_the_strike_and_comes_back_to_rest()
    {
        var (world, animation, body) = Fighter();
        var hand = body.SceneObject.CreateChild("RightHand").Transform;
        body.SwordHand = hand;
        // The blade's heading seen from above, in radians from straight ahead (+x is the figure's right).
        float Heading() => MathF.Atan2(hand.Forward.X, hand.Forward.Z);

        // One step is needed before the hand takes its rest position. The accepted range is about
        // 17 to 57 degrees to the figure's right.
        world.Step(0.01f);
        var rest = Heading();
        Assert.InRange(rest, 0.3f, 1f);

        animation.SetTrigger("Attack");
        // No multiplier is set here, so the wind-up lasts longer than in the test above: it is
        // still running at 0.6 s.
        world.RunFor(0.6f, 0.01f);
        Assert.Equal(BodyPoseKind.WindUp, body.Pose.Kind);
        // More than 2 radians is over 114 degrees from straight ahead. The absolute value is used
        // because the angle jumps from +pi to -pi directly behind the figure.
        Assert.True(MathF.Abs(Heading()) > 2f, $"drawn back behind the shoulder, heading {Heading()}");

        world.RunFor(0.2f, 0.01f);
        Assert.Equal(BodyPoseKind.Recovery, body.Pose.Kind);
        Assert.True(Heading() < 0, $"swept across to the left, heading {Heading()}");

        world.RunFor(1.2f, 0.01f);
        Assert.Equal(BodyPoseKind.Idle, body.Pose.Kind);
        // The blade must return to the heading measured before the attack, to three decimals, so
        // that repeated attacks do not shift it.
        Assert.Equal(rest, Heading(), 3);
    }

    [Fact]
    public void Cancel_drops_the_attack_speed_makes_it_run_and_death_lays_it_down_until_shown_again()
    {
        var (world, animation, body) = Fighter();
        animation.SetTrigger("Attack");
        world.RunFor(0.05f, 0.01f);
        animation.SetTrigger("CancelAttack");
        // The cancel is sent as a trigger together with a direct jump to the Base state on layer
        // 2, and a single step must be enough to drop the wind-up.
        animation.Play("Base", 2);
        world.Step(0.01f);
        Assert.Equal(BodyPoseKind.Idle, body.Pose.Kind);

        animation.SetFloat("MoveSpeed", 0.8f);
        world.RunFor(0.1f, 0.01f);
        Assert.Equal(BodyPoseKind.Run, body.Pose.Kind);
        Assert.Equal(0.8f, body.Pose.RunAmount);

        animation.SetTrigger("Death");
        world.RunFor(1f, 0.02f);
        // RunCycle is copied from the actual pose, so this comparison leaves it open. The last
        // value must be 0 although MoveSpeed is still 0.8.
        Assert.Equal(new BodyPose(BodyPoseKind.Death, 1, body.Pose.RunCycle, 0), body.Pose);

        // The death hides the body; showing it again (a reset or a revive) stands it up.
        body.Enabled = false;
        // MoveSpeed still holds 0.8 from the run; it is cleared so that the body comes back as
        // Idle rather than Run.
        animation.SetFloat("MoveSpeed", 0);
        body.Enabled = true;
        world.Step(0.01f);
        Assert.Equal(BodyPoseKind.Idle, body.Pose.Kind);
    }

    [Fact]
    public void The_bow_aims_with_a_bool_and_shoots_when_it_is_released()
    {
        var (world, animation, body) = Fighter();
        animation.SetBool("Aim", true);
        world.RunFor(0.2f, 0.01f);
        // The draw is complete after 0.2 s and holds at 1 for as long as Aim stays true.
        Assert.Equal(new BodyPose(BodyPoseKind.WindUp, 1, body.Pose.RunCycle, 0), body.Pose);

        animation.SetBool("Aim", false);
        animation.SetFloat("RecoveryMultiplier", 1.5f);
        // Releasing the bool is what shoots: no Attack trigger is set, and the strike shows on the
        // very next step.
        world.Step(0.01f);
        Assert.Equal(BodyPoseKind.Strike, body.Pose.Kind);
        world.RunFor(0.2f, 0.01f);
        Assert.Equal(BodyPoseKind.Recovery, body.Pose.Kind);
        world.RunFor(0.7f, 0.01f);
        Assert.Equal(BodyPoseKind.Idle, body.Pose.Kind);
    }
}
