/*
 * Pins down AnimationController as a store of parameters, triggers and per-layer states that other
 * code can read back. Each test adds the component to an object in a fresh test world; only the
 * state test advances the world, because state time depends on its clock.
 */
using Shirokage.Engine.Animation;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Animation;

public sealed class AnimationControllerTests
{
    [Fact]
    public void Parameters_are_kept_by_name_and_type_and_unknown_names_read_as_defaults()
    {
        var controller = TestWorlds.Create().CreateObject("Body").AddComponent<AnimationController>();

        controller.SetFloat("MoveSpeed", 0.75f);
        controller.SetInteger("Weapon", 2);
        controller.SetBool("Aim", true);

        Assert.Equal(0.75f, controller.GetFloat("MoveSpeed"));
        Assert.Equal(2, controller.GetInteger("Weapon"));
        Assert.True(controller.GetBool("Aim"));
        // Weapon exists only as an integer, so reading it as a float gives the default and not 2.
        Assert.Equal(0f, controller.GetFloat("Weapon"));
        Assert.Equal(0, controller.GetInteger("Unknown"));
        Assert.False(controller.GetBool("MoveSpeed"));
    }

    [Fact]
    public void Triggers_stay_set_until_consumed_once_or_reset()
    {
        var controller = TestWorlds.Create().CreateObject("Body").AddComponent<AnimationController>();

        controller.SetTrigger("Attack");
        controller.SetTrigger("CancelAttack");
        controller.ResetTrigger("CancelAttack");

        Assert.True(controller.IsTriggerSet("Attack"));
        Assert.False(controller.IsTriggerSet("CancelAttack"));
        // Consuming returns whether the trigger was set and clears it, so the second call returns
        // false.
        Assert.True(controller.ConsumeTrigger("Attack"));
        Assert.False(controller.ConsumeTrigger("Attack"));
        controller.SetTrigger("Attack");
        // The count covers every SetTrigger call for the name, including the one already consumed.
        Assert.Equal(2, controller.TriggerCount("Attack"));
        Assert.Equal(0, controller.TriggerCount("Death"));
    }

    [Fact]
    public void Playing_a_state_sets_it_on_its_layer_only_and_its_time_runs_on_game_time()
    {
        var world = TestWorlds.Create();
        var controller = world.CreateObject("Body").AddComponent<AnimationController>();
        // Half a second passes before any Play, so a state time measured from the world's start
        // would be wrong below.
        world.RunFor(0.5f);

        controller.Play("Base", 2);
        controller.Play("Run");
        world.RunFor(0.5f);
        // A time scale of 0 stops game time: the last half second adds nothing, and StateTime
        // stays near 0.5 instead of 1.0.
        world.Time.TimeScale = 0;
        world.RunFor(0.5f);

        Assert.Equal("Base", controller.CurrentState(2));
        // Play without a layer argument uses layer 0 and leaves layer 2 in Base.
        Assert.Equal("Run", controller.CurrentState(0));
        Assert.Equal(AnimationController.DefaultState, controller.CurrentState(1));
        Assert.Equal(0.5f, controller.StateTime(2), 0.02f);
        Assert.Equal(1, controller.PlayCount(2));
    }
}
