using System.Diagnostics.CodeAnalysis;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.Randomness;
using Shirokage.Engine.Timing;

namespace Shirokage.Engine.Core;

/// <summary>
/// The base of every behaviour. Hooks are empty virtuals that the frame loop calls through one place,
/// which checks the enabled state and logs an exception per component so one fault never stops a frame.
/// </summary>
// Kept for the frame loop's look-up of which hooks a kind overrides, also in trimmed builds.
[DynamicallyAccessedMembers(Hooks)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes Hooks = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool enabled = true;
    private bool destroyed;

    // Enabled, not destroyed, on a live object active in its hierarchy: kept current by every change of
    // those (this flag, the object's switch, a parent's, a move, creation, destruction), so the frame
    // loop's many reads of it touch only the component and never its object.
    private bool activeAndEnabled;
    private List<Sequence>? sequences;

    public SceneObject SceneObject { get; private set; } = null!;

    // The object's transform and world, kept with the component when it is attached (neither ever
    // changes for an object): a behaviour reads them many times a frame, and through the object each
    // read would first fetch the object, which in a crowd is seldom still in the cache.
    public Transform Transform { get; private set; } = null!;
    public GameWorld World { get; private set; } = null!;
    public GameClock Time => World.Time;
    public GameRandom Random => World.Random;
    public string Name => SceneObject.Name;

    /// <summary>
    /// Where this kind of component runs in a frame: lower places run first, and within one place
    /// components run in creation order. Kinds whose work feeds others in the same frame declare a
    /// place below 0, so the order does not hang on which object a scene happens to make first.
    /// </summary>
    protected internal virtual int FramePlace => 0;

    /// <summary>Position in creation order; frames visit components of one place in this order.</summary>
    internal long CreationIndex { get; set; } = -1;
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool IsEnabledCalled { get; set; }
    internal bool Destroyed
    {
        get => destroyed;
        set
        {
            destroyed = value;
            RefreshActiveAndEnabled();
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            RefreshActiveAndEnabled();
            if (SceneObject is null || !SceneObject.IsLive || Destroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                World.Loop.InvokeEnable(this);
            }
            else
            {
                World.Loop.InvokeDisable(this);
            }
        }
    }

    /// <summary>Enabled, on a live object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => activeAndEnabled;

    /// <summary>Where the component stands in the frame's and the late frame's lists (−1: in neither); set by the loop.</summary>
    internal int FrameSlot { get; set; } = -1;
    internal int LateFrameSlot { get; set; } = -1;

    /// <summary>Said by the component itself: its frame and late-frame hooks have nothing to do for now.</summary>
    internal bool FramesResting { get; private set; }

    /// <summary>
    /// Tells the frame loop that this component's frame and late-frame hooks have nothing to do until it
    /// says otherwise, or that they have again. A resting component is passed over without being read,
    /// which matters in a crowd whose characters carry several such components that mostly wait (an
    /// effect with nothing to show); its hooks must then truly do nothing, as they are not called.
    /// </summary>
    protected void RestFrames(bool resting)
    {
        if (FramesResting == resting)
        {
            return;
        }
        FramesResting = resting;
        World?.Loop.NoteResting(this);
    }

    /// <summary>Started and active and enabled: the frame loop runs its per-frame hooks.</summary>
    internal bool RunsHooks => Started & activeAndEnabled;

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        Transform = owner.Transform;
        World = owner.World;
        RefreshActiveAndEnabled();
    }

    /// <summary>Works <see cref="IsActiveAndEnabled"/> out again; called by whatever changes one of its parts.</summary>
    internal void RefreshActiveAndEnabled() =>
        activeAndEnabled = enabled && !destroyed && SceneObject is { IsLive: true, ActiveInHierarchy: true };

    /// <summary>Once, when the object is created, after its builder has set every value.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the component's first frame or physics step.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Every frame, after every component's <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Every fixed physics step, before the bodies are integrated.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Each time the component stops being enabled on an active object.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a timed sequence owned by this component. It runs at once up to its first wait. On an
    /// inactive object nothing runs and a finished sequence is returned.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Begin(new Sequence(this, routine));
    }

    /// <summary>
    /// Starts a reusable routine from its first step, as <see cref="StartSequence(IEnumerator{Wait})"/>
    /// does an iterator. Once it has run to its end its sequence object is taken again, so whoever kept
    /// that sequence sees it running anew. A routine runs in one sequence at a time.
    /// </summary>
    public Sequence StartSequence(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.IsRunning)
        {
            throw new InvalidOperationException($"The routine {routine.GetType().Name} is already running.");
        }
        routine.Reset();
        var sequence = routine.TakeSequence();
        sequence.Rearm(this);
        return Begin(sequence);
    }

    private Sequence Begin(Sequence sequence)
    {
        if (SceneObject is null || Destroyed || !SceneObject.ActiveInHierarchy)
        {
            World.Log.Warning($"Sequence not started: '{SceneObject?.Name}' is inactive.");
            sequence.MarkFinished();
            return sequence;
        }
        (sequences ??= []).Add(sequence);
        World.Loop.Sequences.Start(sequence);
        return sequence;
    }

    /// <summary>Ends one sequence of this component.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    private Sequence[]? stopping;

    /// <summary>Ends every sequence this component started.</summary>
    public void StopSequences()
    {
        if (sequences is null)
        {
            return;
        }
        // Each stop takes its sequence out of the list, so they are stopped from a copy, kept with the
        // component as a hit stops a behaviour's sequences again and again (taken while in use, so a stop
        // that stops this component's sequences again gets a copy of its own).
        var count = sequences.Count;
        var copy = stopping is { } kept && kept.Length >= count ? kept : new Sequence[Math.Max(4, count)];
        stopping = null;
        sequences.CopyTo(copy);
        for (var i = 0; i < count; i++)
        {
            copy[i].Stop();
        }
        Array.Clear(copy, 0, count);
        stopping = copy;
        sequences.Clear();
    }

    internal void ForgetSequence(Sequence sequence) => sequences?.Remove(sequence);

    /// <summary>Number of this component's sequences still running (for diagnostics and tests).</summary>
    public int RunningSequenceCount => sequences?.Count ?? 0;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public void DestroySelf() => World.Loop.QueueDestroy(this);
}
