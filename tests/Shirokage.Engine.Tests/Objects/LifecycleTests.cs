/*
 * Pins the order of component callbacks from creation through start, physics, frame and late frame
 * to disabling and destruction. Recorders on a small tree of objects write their label and
 * callback to a journal. Several tests build the tree, step once so that the start callbacks are
 * past, clear the journal, then act and compare what was added. Changes to the enabled or active
 * state call their hooks at once, while a destroy asked for during a frame waits for that frame's
 * end.
 */
using Shirokage.Engine.Core;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Objects;

public sealed class LifecycleTests
{
    /// <summary>A template of a root with two recorders and a child with one.</summary>
    private static Template<Recorder> Graph(List<string> journal) => new("Graph", world =>
    {
        var root = new SceneObject(world, "Root");
        var first = root.AddComponent(new Recorder(journal, "a1"));
        root.AddComponent(new Recorder(journal, "a2"));
        var child = new SceneObject(world, "Child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent(new Recorder(journal, "b1"));
        // This recorder is the handle Instantiate gives to a test, and its scene object is the
        // root of the tree.
        return first;
    });

    [Fact]
    public void Creation_runs_every_create_before_any_enable_then_starts_before_the_first_frame()
    {
        var world = TestWorlds.Create();
        var journal = new List<string>();

        Graph(journal).Instantiate(world);
        Assert.Equal(["a1.OnCreate", "a2.OnCreate", "b1.OnCreate", "a1.OnEnable", "a2.OnEnable", "b1.OnEnable"], journal);

        journal.Clear();
        // A step of 0.02 seconds makes one physics pass here, so each recorder has a single
        // physics line, between its start and its frame.
        world.Step(0.02f);
        Assert.Equal(
            ["a1.OnStart", "a2.OnStart", "b1.OnStart",
             "a1.OnPhysicsStep", "a2.OnPhysicsStep", "b1.OnPhysicsStep",
             "a1.OnFrame", "a2.OnFrame", "b1.OnFrame",
             "a1.OnLateFrame", "a2.OnLateFrame", "b1.OnLateFrame"],
            journal);
    }

    [Fact]
    public void Disabling_and_enabling_call_their_hooks_once_each_and_never_start_again()
    {
        var world = TestWorlds.Create();
        var journal = new List<string>();
        var a1 = Graph(journal).Instantiate(world);
        world.Step(TestWorlds.Frame);
        journal.Clear();

        a1.Enabled = false;
        // Setting the value it already has must not call the hook again; the single OnDisable
        // asserted below depends on that.
        a1.Enabled = false;
        world.Step(TestWorlds.Frame);
        a1.Enabled = true;
        world.Step(TestWorlds.Frame);

        Assert.Equal("a1.OnDisable", journal[0]);
        Assert.Single(journal, "a1.OnDisable");
        // The other two recorders go on writing while a1 is disabled, so the journal is split at
        // a1's OnEnable: no a1 frame may stand before it, and one must stand after it.
        Assert.DoesNotContain("a1.OnFrame", journal.Take(journal.IndexOf("a1.OnEnable")));
        Assert.Single(journal, "a1.OnEnable");
        Assert.DoesNotContain("a1.OnStart", journal);
        Assert.Contains("a1.OnFrame", journal.Skip(journal.IndexOf("a1.OnEnable")));
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_subtree_and_reactivating_enables_it()
    {
        var world = TestWorlds.Create();
        var journal = new List<string>();
        var a1 = Graph(journal).Instantiate(world);
        world.Step(TestWorlds.Frame);
        journal.Clear();

        a1.SceneObject.SetActive(false);
        // Compared before any step, which shows that the hooks run inside SetActive, for the
        // root's components first and then the child's.
        Assert.Equal(["a1.OnDisable", "a2.OnDisable", "b1.OnDisable"], journal);
        world.Step(TestWorlds.Frame);
        // The step taken while the tree is inactive adds no line to the three.
        Assert.Equal(3, journal.Count);

        a1.SceneObject.SetActive(true);
        Assert.Equal(["a1.OnEnable", "a2.OnEnable", "b1.OnEnable"], journal.Skip(3));
    }

    [Fact]
    public void Destroy_during_a_frame_takes_effect_at_its_end_disabling_the_subtree_before_destroying_it()
    {
        var world = TestWorlds.Create();
        var journal = new List<string>();
        var a1 = Graph(journal).Instantiate(world);
        world.Step(TestWorlds.Frame);
        journal.Clear();
        // The first recorder to run destroys the root it sits on. The others must still get their
        // frame and late frame, since nothing is torn down until the frame is over.
        a1.DuringFrame = () => world.Destroy(a1.SceneObject);

        world.Step(TestWorlds.Frame);
        // Physics lines are dropped so that the comparison does not depend on whether a physics
        // pass falls in this frame.
        journal.RemoveAll(line => line.EndsWith(".OnPhysicsStep", StringComparison.Ordinal));

        Assert.Equal(
            ["a1.OnFrame", "a2.OnFrame", "b1.OnFrame", "a1.OnLateFrame", "a2.OnLateFrame", "b1.OnLateFrame",
             "a1.OnDisable", "a2.OnDisable", "b1.OnDisable", "a1.OnDestroy", "a2.OnDestroy", "b1.OnDestroy"],
            journal);
        Assert.True(a1.SceneObject.IsDestroyed);
        journal.Clear();
        world.Step(TestWorlds.Frame);
        Assert.Empty(journal);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var world = TestWorlds.Create();
        var target = world.CreateObject("Target");
        world.Destroy(target, 1f);

        world.RunFor(0.9f);
        Assert.False(target.IsDestroyed);
        // With the scale at 0, a second of running adds no game time, so the target stays at 0.9
        // of its 1 second. The last run brings it to 1.1, past the delay.
        world.Time.TimeScale = 0;
        world.RunFor(1f);
        Assert.False(target.IsDestroyed);
        world.Time.TimeScale = 1;
        world.RunFor(0.2f);
        Assert.True(target.IsDestroyed);
    }

    private sealed class Broken : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_frame_goes_on()
    {
        var world = TestWorlds.Create(out var log);
        var journal = new List<string>();
        // Created before the good one, so the exception is thrown before the good recorder has its
        // turn in the same frame.
        world.CreateObject("Bad").AddComponent<Broken>();
        world.CreateObject("Good").AddComponent(new Recorder(journal, "good"));

        world.Step(TestWorlds.Frame);

        Assert.Contains("good.OnFrame", journal);
        Assert.Contains("good.OnLateFrame", journal);
        // The logged error names the component's type and the callback that threw.
        Assert.True(log.Contains(LogLevel.Error, "Broken.OnFrame"));
    }

    [Fact]
    public void Component_queries_follow_hierarchy_order_and_the_inactive_flag()
    {
        var world = TestWorlds.Create();
        var journal = new List<string>();
        var root = world.CreateObject("Root");
        root.AddComponent(new Recorder(journal, "root"));
        var first = root.CreateChild("First");
        first.AddComponent(new Recorder(journal, "first"));
        first.CreateChild("Deep").AddComponent(new Recorder(journal, "deep"));
        var second = root.CreateChild("Second");
        second.AddComponent(new Recorder(journal, "second"));
        // Takes Deep out of the default queries as well, though only its parent was switched off.
        first.SetActive(false);

        Assert.Equal(["root", "second"], root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        Assert.Equal(["root", "first", "deep", "second"], root.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.Label));
        // Bare has no recorder of its own, so the search goes up to its parent.
        Assert.Equal("second", second.CreateChild("Bare").GetComponentInParent<Recorder>()?.Label);
        Assert.Equal(["root", "second"], world.FindComponents<Recorder>().Select(r => r.Label));
    }
}
