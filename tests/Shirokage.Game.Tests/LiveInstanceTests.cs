using Shirokage.Engine.Core;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests;

public sealed class LiveInstanceTests
{
    /// <summary>A service that outlives scenes, as the account and pop-up managers are.</summary>
    private sealed class Service : Component
    {
        public static Service? Instance => RegisteredInstance<Service>.Value;

        public bool Claimed { get; private set; }

        protected override void OnCreate() => Claimed = LiveInstance.Claim(this, surviveSceneLoads: true);

        protected override void OnDestroy() => LiveInstance.Release(this);
    }

    /// <summary>A scene's one-instance part that leaves its object to the scene, as the settings page does.</summary>
    private sealed class Part : Component
    {
        public static Part? Instance => RegisteredInstance<Part>.Value;

        protected override void OnCreate() => LiveInstance.Claim(this, surviveSceneLoads: false, SecondInstance.RemovesItself, sameWorldOnly: true);

        protected override void OnDestroy() => LiveInstance.Release(this);
    }

    [Fact]
    public void The_first_service_survives_scene_loads_a_later_one_removes_its_object_and_the_slot_frees_only_with_the_first()
    {
        var game = new HeadlessGame();
        game.LoadScene("Splash", world => world.CreateObject("First").AddComponent<Service>());
        var first = Service.Instance!;

        game.LoadScene("Main", world => world.CreateObject("Second").AddComponent<Service>());
        game.Step();

        Assert.Same(first, Service.Instance);
        Assert.True(LiveInstance.IsLive(first), "the first did not survive the scene load");
        Assert.Equal([first], game.World.FindComponents<Service>(includeInactive: true));
        Assert.DoesNotContain(game.World.Loop.LiveObjects, o => o.Name == "Second");

        game.World.Destroy(first.SceneObject);
        game.Step();
        Assert.Null(Service.Instance);
        var third = game.Spawn<Service>("Third");
        Assert.True(third.Claimed);
        Assert.Same(third, Service.Instance);
    }

    [Fact]
    public void A_later_part_removes_only_itself_and_a_part_of_another_world_does_not_count()
    {
        var other = new HeadlessGame();
        var elsewhere = other.Spawn<Part>("Elsewhere");
        var game = new HeadlessGame();
        Assert.Null(Part.Instance);
        RegisteredInstance<Part>.Value = elsewhere;

        var first = game.Spawn<Part>("First");
        Assert.Same(first, Part.Instance);
        var holder = game.World.CreateObject("Holder");
        holder.AddComponent<Part>();
        game.Step();

        Assert.Same(first, Part.Instance);
        Assert.True(holder.IsLive && !holder.IsDestroyed, "the part took its object with it");
        Assert.Null(holder.GetComponent<Part>());
    }
}
