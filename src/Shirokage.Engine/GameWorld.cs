using System.Numerics;
using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;
using Shirokage.Engine.Device;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Input;
using Shirokage.Engine.Physics;
using Shirokage.Engine.Preferences;
using Shirokage.Engine.Randomness;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Scenes;
using Shirokage.Engine.Threading;
using Shirokage.Engine.Timing;
using Shirokage.Engine.UI;

namespace Shirokage.Engine;

/// <summary>
/// One running game: its clocks, frame loop, scenes, physics, input, audio, randomness, preferences and
/// device facts. The host (window or test) owns it and steps it.
/// </summary>
public sealed class GameWorld
{
    public GameWorld(GameWorldOptions? options = null)
    {
        options ??= new GameWorldOptions();
        Log = options.Log ?? new Log();
        Instances = options.IsolatedInstances ? new InstanceScope() : null;
        Time = new GameClock();
        Random = new GameRandom(options.Seed);
        EffectsRandom = new GameRandom(~options.Seed);
        Dispatcher = new MainThreadDispatcher(Log);
        Loop = new FrameLoop(this, Log, Time);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Preferences = options.Preferences ?? PreferenceStore.InMemory(Log);
        Device = options.Device ?? DeviceInfo.ForTests();
        Loop.IntegratePhysics = Physics.Step;
        Input = new InputState();
        UI = new EventSystem(this);
        Loop.ReadInput = () =>
        {
            Input.Update();
            UI.ProcessInput();
        };
        Loop.EndOfFrame = Scenes.ProcessEndOfFrame;
        Audio = new AudioSystem(this);
        Loop.EndOfFrame += () => Audio.AdvanceClock(Time.UnscaledDeltaTime);
        Cameras = new CameraBrain(this);
        Loop.EndOfFrame += Cameras.Update;
        Screen = new ScreenEffects(Time);
    }

    /// <summary>
    /// Moves on whenever an object gains or loses a component or changes parent, so what is worked out from
    /// the hierarchy (a collider's body) can be kept and known to be stale.
    /// </summary>
    internal int HierarchyVersion;

    public Log Log { get; }
    public GameClock Time { get; }
    public GameRandom Random { get; }

    /// <summary>
    /// The random source of what is only seen or heard (particles): kept apart from <see cref="Random"/> so
    /// that drawing more or fewer of them never changes what the simulation draws next.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public FrameLoop Loop { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public PreferenceStore Preferences { get; }
    public DeviceInfo Device { get; }

    /// <summary>This frame's touches, mouse buttons, keys and screen size; the host sets its source.</summary>
    public InputState Input { get; }

    /// <summary>The widgets' event system: selection, pointer routing, the drawer's list.</summary>
    public EventSystem UI { get; }
    public AudioSystem Audio { get; }
    public CameraBrain Cameras { get; }

    /// <summary>Effects on the picture alone: a held frame, a camera shake.</summary>
    public ScreenEffects Screen { get; }

    /// <summary>Pictures made in code, drawn by id like the picture files.</summary>
    public PictureSet Pictures { get; } = new();

    /// <summary>Raised when objects have been destroyed (subsystems drop what they held for them).</summary>
    public event Action<IReadOnlyList<SceneObject>>? ObjectsDestroyed;

    /// <summary>Raised when a single component has been destroyed.</summary>
    public event Action<Component>? ComponentDestroyed;

    /// <summary>The world's own registered instances; null when it shares the process's (the game itself).</summary>
    public InstanceScope? Instances { get; }

    /// <summary>Makes this world's registered instances the thread's until disposed; does nothing for a world without its own.</summary>
    public InstanceScope.Entered EnterScope() => Instances is { } scope ? scope.Enter() : default;

    /// <summary>
    /// Replaces <see cref="Step"/> for a world stepped by someone else's clock (a replay decides how many
    /// recorded frames a real frame plays); gets the real delta the host measured.
    /// </summary>
    public Action<float>? StepOverride { get; set; }

    /// <summary>
    /// A world shown in this one's window in its place for a while (a recorded run being watched): the
    /// window steps, draws and plays that one, and this one waits, unstepped, until it is null again.
    /// </summary>
    public GameWorld? Guest { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step(float realDelta)
    {
        using var scope = EnterScope();
        if (StepOverride is { } stepper)
        {
            stepper(realDelta);
            return;
        }
        Loop.Step(realDelta);
    }

    /// <summary>The game asked to end (the player chose to quit); the host closes at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game after this frame, as closing its window does.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Steps frames of <paramref name="frameDelta"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds, float frameDelta = 1f / 60f) => Loop.RunFor(seconds, frameDelta);

    /// <summary>Makes a live object in the active scene at once; components added to it are created as they come.</summary>
    public SceneObject CreateObject(string name, Vector3 position = default, int layer = Layers.Default)
    {
        var sceneObject = new SceneObject(this, name, layer);
        sceneObject.Transform.LocalPosition = position;
        Spawn(sceneObject);
        return sceneObject;
    }

    /// <summary>Creates an object made with <c>new SceneObject</c> (and the objects below it) in the active scene.</summary>
    public void Spawn(SceneObject sceneObject) =>
        Loop.Spawn(sceneObject, sceneObject.Transform.Parent?.SceneObject.Scene ?? Scenes.ActiveScene);

    /// <summary>Destroys the object and everything below it at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? sceneObject, float delay = 0)
    {
        if (sceneObject is not null)
        {
            Loop.QueueDestroy(sceneObject, delay);
        }
    }

    /// <summary>Keeps the object's root across single scene loads.</summary>
    public void SurviveSceneLoads(SceneObject sceneObject) => Scenes.SurviveSceneLoads(sceneObject);

    /// <summary>Every enabled component of the type on an active live object, in creation order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var sceneObject in Loop.LiveObjects)
        {
            if (!includeInactive && !sceneObject.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var component in sceneObject.Components)
            {
                if (component is T match)
                {
                    found.Add(match);
                }
            }
        }
        return found;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class => FindComponents<T>(includeInactive).FirstOrDefault();

    internal void OnObjectsDestroyed(IReadOnlyList<SceneObject> objects) => ObjectsDestroyed?.Invoke(objects);
    internal void OnComponentDestroyed(Component component) => ComponentDestroyed?.Invoke(component);
}
