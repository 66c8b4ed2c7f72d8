using Shirokage.Engine.Core;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Objects;

/// <summary>
/// A switch (of the object itself, its parent, its grandparent, or a move under an inactive parent)
/// reaches every component below the switched object: its hooks run, it leaves every phase of the frame,
/// it reads as inactive, and switching back brings all of it back.
/// </summary>
public sealed class ActiveSwitchTests
{
    /// <summary>Grandparent > Parent > Self > Child, each with a recorder, and a switched-off Shelter beside them.</summary>
    private sealed class Tree
    {
        public Tree()
        {
            World = TestWorlds.Create();
            var grandparent = World.CreateObject("Grandparent");
            var parent = grandparent.CreateChild("Parent");
            var self = parent.CreateChild("Self");
            var child = self.CreateChild("Child");
            foreach (var o in new[] { grandparent, parent, self, child })
            {
                Objects[o.Name] = o;
                Recorders[o.Name] = o.AddComponent(new Recorder(Journal, o.Name));
            }
            Shelter = World.CreateObject("Shelter");
            Shelter.SetActive(false);
            World.Step(TestWorlds.Frame);
            Journal.Clear();
        }

        public GameWorld World { get; }
        public List<string> Journal { get; } = [];
        public Dictionary<string, SceneObject> Objects { get; } = [];
        public Dictionary<string, Recorder> Recorders { get; } = [];
        public SceneObject Shelter { get; }
    }

    public static TheoryData<string, string[]> Switches => new()
    {
        // switch, the objects it takes out
        { "self", ["Self", "Child"] },
        { "parent", ["Parent", "Self", "Child"] },
        { "grandparent", ["Grandparent", "Parent", "Self", "Child"] },
        { "re-parenting", ["Self", "Child"] },
    };

    private static void Switch(Tree tree, string which, bool on)
    {
        switch (which)
        {
            case "self":
                tree.Objects["Self"].SetActive(on);
                break;
            case "parent":
                tree.Objects["Parent"].SetActive(on);
                break;
            case "grandparent":
                tree.Objects["Grandparent"].SetActive(on);
                break;
            case "re-parenting":
                // Under the switched-off shelter and back; each move takes effect at once outside a frame.
                tree.Objects["Self"].Transform.SetParent(on ? tree.Objects["Parent"].Transform : tree.Shelter.Transform);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_reaches_every_component_below_it_and_switching_back_brings_them_back(string which, string[] takenOut)
    {
        var tree = new Tree();
        var all = new[] { "Grandparent", "Parent", "Self", "Child" };

        Switch(tree, which, on: false);
        Assert.Equal(takenOut.Select(n => $"{n}.OnDisable"), tree.Journal);
        foreach (var name in all)
        {
            var expected = !takenOut.Contains(name);
            Assert.Equal(expected, tree.Objects[name].ActiveInHierarchy);
            Assert.Equal(expected, tree.Recorders[name].IsActiveAndEnabled);
        }
        tree.Journal.Clear();
        tree.World.Step(TestWorlds.Frame);
        foreach (var name in all)
        {
            var ran = tree.Journal.Where(l => l.StartsWith(name + ".", StringComparison.Ordinal)).ToArray();
            Assert.Equal(takenOut.Contains(name) ? [] : [$"{name}.OnPhysicsStep", $"{name}.OnFrame", $"{name}.OnLateFrame"], ran);
        }

        tree.Journal.Clear();
        Switch(tree, which, on: true);
        Assert.Equal(takenOut.Select(n => $"{n}.OnEnable"), tree.Journal);
        tree.Journal.Clear();
        tree.World.Step(TestWorlds.Frame);
        Assert.All(all, name => Assert.True(tree.Objects[name].ActiveInHierarchy));
        Assert.All(all, name => Assert.Contains($"{name}.OnFrame", tree.Journal));
    }

    [Fact]
    public void An_object_switched_on_under_an_inactive_parent_stays_out_until_the_parent_comes_back()
    {
        var tree = new Tree();
        tree.Objects["Parent"].SetActive(false);
        tree.Objects["Self"].SetActive(false);
        tree.Objects["Self"].SetActive(true);
        Assert.False(tree.Objects["Child"].ActiveInHierarchy);
        tree.Journal.Clear();

        tree.Objects["Parent"].SetActive(true);
        Assert.Equal(["Parent.OnEnable", "Self.OnEnable", "Child.OnEnable"], tree.Journal);
        Assert.True(tree.Objects["Child"].ActiveInHierarchy);
    }

    /// <summary>
    /// The changes that make a component's own active-and-enabled state, each leaving one recorder in the
    /// state named: what it reads and whether the next frame runs it. The frame loop reads the state kept
    /// with the component, so a change that failed to reach it would show here as a frame run or missed.
    /// </summary>
    public static TheoryData<string, bool> ComponentChanges => new()
    {
        // change, the recorder's state after it
        { "its own flag off", false },
        { "its own flag off and on", true },
        { "added to a switched-off object", false },
        { "added to a switched-off object, the object then switched on", true },
        { "added to a live object", true },
        { "added below a switched-off parent", false },
        { "added to an object not yet made live", false },
        { "added to an object since made live", true },
        { "moved with its object under a switched-off parent", false },
        { "destroyed alone", false },
        { "destroyed with its object", false },
    };

    private static Recorder Change(Tree tree, string change)
    {
        var self = tree.Objects["Self"];
        Recorder Added(SceneObject on) => on.AddComponent(new Recorder(tree.Journal, "Subject"));
        switch (change)
        {
            case "its own flag off":
                tree.Recorders["Self"].Enabled = false;
                return tree.Recorders["Self"];
            case "its own flag off and on":
                tree.Recorders["Self"].Enabled = false;
                tree.Recorders["Self"].Enabled = true;
                return tree.Recorders["Self"];
            case "added to a switched-off object":
                return Added(tree.Shelter);
            case "added to a switched-off object, the object then switched on":
                var sheltered = Added(tree.Shelter);
                tree.Shelter.SetActive(true);
                return sheltered;
            case "added to a live object":
                return Added(self);
            case "added below a switched-off parent":
                tree.Objects["Parent"].SetActive(false);
                return Added(self);
            case "added to an object not yet made live":
                return Added(new SceneObject(tree.World, "Unmade"));
            case "added to an object since made live":
                var unmade = new SceneObject(tree.World, "Unmade");
                var early = Added(unmade);
                tree.World.Spawn(unmade);
                return early;
            case "moved with its object under a switched-off parent":
                self.Transform.SetParent(tree.Shelter.Transform);
                return tree.Recorders["Self"];
            case "destroyed alone":
                tree.Recorders["Self"].DestroySelf();
                return tree.Recorders["Self"];
            case "destroyed with its object":
                tree.World.Destroy(self);
                return tree.Recorders["Self"];
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [Theory]
    [MemberData(nameof(ComponentChanges))]
    public void A_components_own_state_follows_every_change_and_the_frame_runs_it_by_that(string change, bool activeAndEnabled)
    {
        var tree = new Tree();

        var subject = Change(tree, change);
        Assert.Equal(activeAndEnabled, subject.IsActiveAndEnabled);
        tree.Journal.Clear();
        tree.World.Step(TestWorlds.Frame);
        var ran = tree.Journal.Contains($"{subject.Label}.OnFrame");
        Assert.Equal(activeAndEnabled, ran);
        Assert.Equal(activeAndEnabled, subject.IsActiveAndEnabled);
    }
}
