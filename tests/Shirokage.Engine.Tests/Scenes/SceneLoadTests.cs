/*
 * Checks how scenes are loaded, kept, activated and unloaded, and how templates build copies.
 * Setup registers three scenes whose builders each make one object with a Recorder and one with a
 * Reader, and the recorders write to a shared journal. Tests then load scenes directly, in the
 * background or from inside a frame, and compare the names of the live objects. Components that
 * note what they see in OnCreate show whether wiring and placement were finished before the hook
 * ran.
 */
using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Scenes;
using Shirokage.Engine.Tests.Support;

namespace Shirokage.Engine.Tests.Scenes;

public sealed class SceneLoadTests
{
    /// <summary>Reads a reference the builder wires after making both objects.</summary>
    private sealed class Reader : Component
    {
        public Component? Source { get; set; }
        public bool SawSource { get; private set; }

        /// <summary>
        /// Keeps what was true at the moment of the hook; looking at Source later would not show
        /// whether it was set in time.
        /// </summary>
        protected internal override void OnCreate() => SawSource = Source is not null;
    }

    private static (GameWorld World, List<string> Journal) Setup()
    {
        var world = TestWorlds.Create();
        var journal = new List<string>();
        foreach (var name in new[] { "Splash", "Main", "Extra" })
        {
            // The builder runs when the scene is loaded, not here, so registering leaves the
            // journal empty.
            world.Scenes.Register(name, (w, _) =>
            {
                var first = new SceneObject(w, name + "Object");
                first.AddComponent(new Recorder(journal, name + ".first"));
                var reader = new SceneObject(w, name + "Reader").AddComponent<Reader>();
                // Set after AddComponent on purpose: if OnCreate ran inside AddComponent, Source
                // would still be null and SawSource would stay false.
                reader.Source = first.GetComponent<Recorder>();
            });
        }
        return (world, journal);
    }

    /// <summary>
    /// Sorted by ordinal comparison so that the expected lists do not depend on the order in which
    /// objects were made.
    /// </summary>
    private static string[] LiveNames(GameWorld world) => [.. world.Loop.LiveObjects.Select(o => o.Name).Order(StringComparer.Ordinal)];

    [Fact]
    public void Creation_hooks_run_after_the_builder_has_wired_the_scene()
    {
        var (world, journal) = Setup();

        world.Scenes.LoadScene("Main");

        Assert.True(world.FindComponent<Reader>()!.SawSource);
        Assert.Equal(["Main.first.OnCreate", "Main.first.OnEnable"], journal);
    }

    [Fact]
    public void Single_load_replaces_every_scene_except_objects_that_survive_loads_and_additive_adds()
    {
        var (world, _) = Setup();
        world.Scenes.LoadScene("Splash");
        var keeper = world.CreateObject("Keeper");
        keeper.CreateChild("KeeperChild");
        // Marking the root is enough: KeeperChild is not marked itself, yet it outlives the load
        // along with its parent.
        world.SurviveSceneLoads(keeper);

        world.Scenes.LoadScene("Main");
        Assert.Equal(["Keeper", "KeeperChild", "MainObject", "MainReader"], LiveNames(world));

        world.Scenes.LoadScene("Extra", SceneLoadMode.Additive);
        Assert.Equal(["ExtraObject", "ExtraReader", "Keeper", "KeeperChild", "MainObject", "MainReader"], LiveNames(world));
        // An additive load leaves the active scene as it was.
        Assert.Equal("Main", world.Scenes.ActiveScene?.Name);

        // The keeper also outlives an explicit unload, which removes just the objects built by
        // Main.
        world.Scenes.UnloadScene("Main");
        Assert.Equal(["ExtraObject", "ExtraReader", "Keeper", "KeeperChild"], LiveNames(world));
    }

    [Fact]
    public void Background_load_holds_at_nine_tenths_until_activation_is_allowed()
    {
        var (world, _) = Setup();
        world.Scenes.LoadScene("Splash");
        var completed = 0;

        var operation = world.Scenes.LoadSceneAsync("Main");
        // Set before any frame is stepped, so the load has no chance to finish first.
        operation.AllowSceneActivation = false;
        operation.Completed += _ => completed++;
        Assert.Equal(0f, operation.Progress);

        world.RunFor(0.5f);
        Assert.Equal(0.9f, operation.Progress);
        Assert.False(operation.IsDone);
        // While held, the scene cannot be looked up yet, however many frames pass.
        Assert.Null(world.Scenes.GetScene("Main"));

        operation.AllowSceneActivation = true;
        // One frame after permission is enough to finish the load, and Completed has then been
        // raised exactly once.
        world.Step(TestWorlds.Frame);
        Assert.Equal(1f, operation.Progress);
        Assert.True(operation.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal(["MainObject", "MainReader"], LiveNames(world));
    }

    [Fact]
    public void An_additively_loaded_scene_made_active_keeps_new_objects_when_the_first_scene_is_unloaded()
    {
        var (world, _) = Setup();
        world.Scenes.LoadScene("Splash");
        var main = world.Scenes.LoadScene("Main", SceneLoadMode.Additive).Scene!;
        Assert.Equal("Splash", world.Scenes.ActiveScene!.Name);

        world.Scenes.SetActiveScene(main);
        // New objects join the scene that is active when they are made. This one belongs to Main,
        // so unloading Splash leaves it alive.
        world.CreateObject("MadeLater");
        world.Scenes.UnloadScene("Splash");

        Assert.Equal(["MadeLater", "MainObject", "MainReader"], LiveNames(world));
        var gone = world.Scenes.LoadScene("Extra", SceneLoadMode.Additive).Scene!;
        world.Scenes.UnloadScene("Extra");
        // The handle was taken while Extra was loaded; once the scene is unloaded, making it
        // active is refused.
        Assert.Throws<ArgumentException>(() => world.Scenes.SetActiveScene(gone));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        var (world, journal) = Setup();
        world.Scenes.LoadScene("Splash");
        var recorder = world.FindComponent<Recorder>()!;
        // Starts empty so that the test fails if the callback does not run.
        var namesDuringFrame = Array.Empty<string>();
        recorder.DuringFrame = () =>
        {
            // The call returns with the load still pending, so the names read next are those of
            // Splash.
            world.Scenes.LoadScene("Main");
            namesDuringFrame = LiveNames(world);
        };

        world.Step(TestWorlds.Frame);

        Assert.Equal(["SplashObject", "SplashReader"], namesDuringFrame);
        Assert.Equal(["MainObject", "MainReader"], LiveNames(world));
        // The old scene still gets its late hook, so the frame runs to its end before the swap.
        Assert.Contains("Splash.first.OnLateFrame", journal);
    }

    [Fact]
    public void Templates_make_a_fresh_graph_per_copy_placed_before_its_hooks_run()
    {
        var world = TestWorlds.Create();
        var builds = 0;
        var template = new Template<PlacedProbe>("Probe", w =>
        {
            // Counts builder runs: two copies must cost two builds, which shows that no object
            // graph is shared or cloned.
            builds++;
            var root = new SceneObject(w, "Probe");
            root.CreateChild("Tip", new Vector3(0, 0, 1));
            return root.AddComponent<PlacedProbe>();
        });
        var parent = world.CreateObject("Parent", new Vector3(0, 0, 10));

        var first = template.Instantiate(world, new Vector3(5, 0, 0), Rotations.Euler(0, 90, 0));
        var second = template.Instantiate(world, parent.Transform);

        Assert.Equal(2, builds);
        Assert.NotSame(first.SceneObject, second.SceneObject);
        Assert.Equal(new Vector3(5, 0, 0), first.PositionAtCreate);
        // A turn of 90 degrees about y carries the tip's local offset (0, 0, 1) to (1, 0, 0), so
        // it lands at (6, 0, 0). The tolerance allows for rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), first.Transform.Find("Tip")!.Position) < 1e-4f);
        // Seeing the parent's position in OnCreate means the copy was attached before its hooks
        // ran.
        Assert.Equal(new Vector3(0, 0, 10), second.PositionAtCreate);
        Assert.Same(parent.Transform, second.Transform.Parent);
    }

    /// <summary>
    /// Records the position inside OnCreate, since the final position alone could not tell
    /// placement before the hook from placement after it.
    /// </summary>
    private sealed class PlacedProbe : Component
    {
        public Vector3 PositionAtCreate { get; private set; }

        protected internal override void OnCreate() => PositionAtCreate = Transform.Position;
    }
}
