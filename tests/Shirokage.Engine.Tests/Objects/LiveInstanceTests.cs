using Shirokage.Engine.Core;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Objects;

public sealed class LiveInstanceTests
{
    /// <summary>A service that outlives scenes, as the game's account and pop-up managers are.</summary>
    private sealed class Service : Component
    {
        public static Service? Instance => RegisteredInstance<Service>.Value;

        public bool Claimed { get; private set; }

        protected internal override void OnCreate() => Claimed = LiveInstance.Claim(this, surviveSceneLoads: true);

        protected internal override void OnDestroy() => LiveInstance.Release(this);
    }

    /// <summary>A scene's one-instance part that leaves its object to the scene, as the game's settings page does.</summary>
    private sealed class Part : Component
    {
        public static Part? Instance => RegisteredInstance<Part>.Value;

        protected internal override void OnCreate() => LiveInstance.Claim(this, surviveSceneLoads: false, SecondInstance.RemovesItself, sameWorldOnly: true);

        protected internal override void OnDestroy() => LiveInstance.Release(this);
    }

    private static void LoadScene(GameWorld world, string name, Action<GameWorld> build)
    {
        world.Scenes.Register(name, (w, _) => build(w));
        world.Scenes.LoadScene(name);
    }

    [Fact]
    public void The_first_service_survives_scene_loads_a_later_one_removes_its_object_and_the_slot_frees_only_with_the_first()
    {
        RegisteredInstance<Service>.Value = null;
        var world = TestWorlds.Create();
        LoadScene(world, "Splash", w => w.CreateObject("First").AddComponent<Service>());
        var first = Service.Instance!;

        LoadScene(world, "Main", w => w.CreateObject("Second").AddComponent<Service>());
        world.Step(TestWorlds.Frame);

        Assert.Same(first, Service.Instance);
        Assert.True(LiveInstance.IsLive(first), "the first did not survive the scene load");
        Assert.Equal([first], world.FindComponents<Service>(includeInactive: true));
        Assert.DoesNotContain(world.Loop.LiveObjects, o => o.Name == "Second");

        world.Destroy(first.SceneObject);
        world.Step(TestWorlds.Frame);
        Assert.Null(Service.Instance);
        var third = world.CreateObject("Third").AddComponent<Service>();
        Assert.True(third.Claimed);
        Assert.Same(third, Service.Instance);
    }

    [Fact]
    public void A_later_part_removes_only_itself_and_a_part_of_another_world_does_not_count()
    {
        RegisteredInstance<Part>.Value = null;
        var elsewhere = TestWorlds.Create().CreateObject("Elsewhere").AddComponent<Part>();
        var world = TestWorlds.Create();
        RegisteredInstance<Part>.Value = elsewhere;

        var first = world.CreateObject("First").AddComponent<Part>();
        Assert.Same(first, Part.Instance);
        var holder = world.CreateObject("Holder");
        holder.AddComponent<Part>();
        world.Step(TestWorlds.Frame);

        Assert.Same(first, Part.Instance);
        Assert.True(holder.IsLive && !holder.IsDestroyed, "the part took its object with it");
        Assert.Null(holder.GetComponent<Part>());
    }
}
