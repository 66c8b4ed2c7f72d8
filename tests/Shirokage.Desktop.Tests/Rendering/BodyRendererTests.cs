using Shirokage.Engine;
using Shirokage.Engine.Animation;
using System.Numerics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Rendering.Figures;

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
        animation.SetInteger("Weapon", 2);
        animation.SetFloat("WindUpMultiplier", 3.5f);
        animation.SetTrigger("Attack");
        world.RunFor(0.1f, 0.01f);
        Assert.Equal(BodyPoseKind.WindUp, body.Pose.Kind);
        Assert.False(animation.IsTriggerSet("Attack"));

        world.RunFor(0.15f, 0.01f);
        Assert.Equal(BodyPoseKind.Strike, body.Pose.Kind);
        animation.SetFloat("WindUpMultiplier", 1 / 0.3f);
        world.RunFor(0.1f, 0.01f);
        Assert.Equal(BodyPoseKind.Recovery, body.Pose.Kind);
        world.RunFor(0.35f, 0.01f);
        Assert.Equal(BodyPoseKind.Idle, body.Pose.Kind);
    }

    [Fact]
    public void An_odachi_in_both_hands_is_drawn_back_behind_the_right_then_swept_round_to_the_left_and_comes_back_to_rest()
    {
        var (world, animation, body) = Fighter();
        body.Grip = FigureGrip.Odachi;
        var hand = body.SceneObject.CreateChild("RightHand").Transform;
        body.SwordHand = hand;
        // The blade's heading seen from above, in radians from straight ahead (+x is the figure's right).
        float Heading() => MathF.Atan2(hand.Forward.X, hand.Forward.Z);
        // Both hands on the grip: the left hand lies on the line of the blade.
        void BothHandsOnIt()
        {
            var grip = body.Skeleton.RightGrip;
            var along = Vector3.Normalize(new Vector3(grip.M31, grip.M32, grip.M33));
            var left = body.Skeleton.Position(FigureBone.HandLeft) - grip.Translation;
            var offLine = (left - (along * Vector3.Dot(left, along))).Length();
            Assert.True(offLine < 0.03f, $"the left hand is {offLine} off the grip");
        }

        world.Step(0.01f);
        var rest = Heading();
        Assert.InRange(rest, -0.4f, 0.4f);
        Assert.Equal(hand.LocalPosition, body.Skeleton.RightGrip.Translation);
        BothHandsOnIt();

        animation.SetFloat("WindUpMultiplier", 3);
        animation.SetTrigger("Attack");
        world.RunFor(0.19f, 0.01f);
        Assert.Equal(BodyPoseKind.WindUp, body.Pose.Kind);
        Assert.True(MathF.Abs(Heading()) > 2f, $"drawn back behind the shoulder, heading {Heading()}");
        BothHandsOnIt();

        animation.SetFloat("WindUpMultiplier", 1);
        world.RunFor(0.25f, 0.01f);
        Assert.Equal(BodyPoseKind.Recovery, body.Pose.Kind);
        Assert.True(Heading() < -1.2f, $"swept across to the left, heading {Heading()}");

        world.RunFor(1.2f, 0.01f);
        Assert.Equal(BodyPoseKind.Idle, body.Pose.Kind);
        Assert.Equal(rest, Heading(), 2);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    public void The_stride_follows_the_speed_and_the_feet_reach_past_the_shoulders_when_running(float speed)
    {
        var (world, animation, body) = Fighter();
        animation.SetFloat("MoveSpeed", speed);
        var widest = 0f;
        for (var i = 0; i < 60; i++)
        {
            world.Step(0.01f);
            var apart = MathF.Abs(body.Skeleton.Position(FigureBone.FootLeft).Z - body.Skeleton.Position(FigureBone.FootRight).Z);
            widest = MathF.Max(widest, apart);
        }
        // A jog's feet land well ahead of and behind the body; a creep's barely part.
        if (speed >= 1)
        {
            Assert.True(widest > 0.8f, $"feet only {widest} apart at full speed");
        }
        else
        {
            Assert.InRange(widest, 0.05f, 0.4f);
        }
    }

    [Fact]
    public void A_drawn_bow_holds_the_bow_hand_out_along_the_aim_and_the_string_hand_back_at_the_chest()
    {
        var (world, animation, body) = Fighter();
        body.Grip = FigureGrip.Bow;
        animation.SetBool("Aim", true);
        world.RunFor(0.2f, 0.01f);
        var bowHand = body.Skeleton.Position(FigureBone.HandLeft);
        var stringHand = body.Skeleton.Position(FigureBone.HandRight);
        Assert.True(bowHand.Z - stringHand.Z > 0.45f, $"bow hand at {bowHand}, string hand at {stringHand}: not drawn");
        Assert.True(body.ArrowShown);
        Assert.Equal(body.Skeleton.Nock, stringHand, new Vector3Comparer(0.02f));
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

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
