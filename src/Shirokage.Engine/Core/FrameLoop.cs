using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.Timing;

namespace Shirokage.Engine.Core;

/// <summary>
/// Runs one frame in the fixed order of the game: queued callbacks, input, clocks, physics steps,
/// starts and frames, sequences, late frames, drawing, end-of-frame work. Every hook goes through here.
/// </summary>
public sealed class FrameLoop
{
    private readonly GameWorld world;
    private readonly Log log;
    private readonly List<Component> components = [];
    // Each phase's components in frame order (place, then creation), only those whose kind has the
    // phase's hook; rebuilt when components come or go, never per frame.
    private Component[] frameSnapshot = [];
    private Component[] lateFrameSnapshot = [];
    private Component[] physicsSnapshot = [];
    // Beside the frame's and the late frame's lists, which of their components rest (see Component.RestFrames),
    // so that the loop passes over those without fetching them.
    private bool[] frameResting = [];
    private bool[] lateFrameResting = [];
    private bool snapshotDirty;
    /// <summary>
    /// Enabled components still waiting for OnStart. The same component can be in here twice if it
    /// is disabled and enabled again before it starts.
    /// </summary>
    private readonly List<Component> pendingStarts = [];
    /// <summary>
    /// Objects constructed but not yet live, in the order they were made; SpawnSince relies on that
    /// order to cut out a batch by index.
    /// </summary>
    private readonly List<SceneObject> pendingObjects = [];
    private readonly List<SceneObject> liveObjects = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    /// <summary>
    /// Due is a point in game time, not a remaining delay, so entries need no update from frame to
    /// frame.
    /// </summary>
    private readonly List<(SceneObject Target, double Due)> delayedDestroys = [];
    private readonly List<(Transform Child, Transform? Parent, bool KeepWorld)> reparentQueue = [];
    private readonly FixedStepper stepper = new();
    private long nextCreationIndex;

    internal FrameLoop(GameWorld world, Log log, GameClock clock)
    {
        this.world = world;
        this.log = log;
        Sequences = new SequenceScheduler(clock, log);
    }

    internal SequenceScheduler Sequences { get; }

    /// <summary>A frame is running: destroys and re-parents wait for its end.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Called by the host between the late frame and the end of the frame.</summary>
    public Action? Draw { get; set; }

    /// <summary>Called after the queued callbacks, to read this frame's input.</summary>
    public Action? ReadInput { get; set; }

    /// <summary>Called after each physics step's hooks, to integrate the bodies.</summary>
    public Action<float>? IntegratePhysics { get; set; }

    /// <summary>Called at the end of each frame, after destroys (scene loads are applied here).</summary>
    public Action? EndOfFrame { get; set; }

    /// <summary>Hears each component just before its frame hook runs (a diagnostic recorder; normally unset).</summary>
    public Action<Component>? FrameTrace { get; set; }

    public int ComponentCount => components.Count;
    public IReadOnlyList<SceneObject> LiveObjects => liveObjects;
    public int WaitingSequenceCount => Sequences.WaitingCount;

    /// <summary>Runs one frame with the given real (unscaled) seconds since the last one.</summary>
    public void Step(float realDelta)
    {
        var clock = world.Time;
        InFrame = true;
        try
        {
            world.Dispatcher.RunPending();
            ReadInput?.Invoke();
            clock.Advance(realDelta);
            RunPendingStarts();
            var steps = stepper.Take(clock.FrameDelta);
            for (var i = 0; i < steps; i++)
            {
                PhysicsStep();
            }
            RunPendingStarts();
            RefreshSnapshots();
            for (var i = 0; i < frameSnapshot.Length; i++)
            {
                if (frameResting[i])
                {
                    continue;
                }
                var component = frameSnapshot[i];
                if (component.RunsHooks)
                {
                    FrameTrace?.Invoke(component);
                    Call(component, static c => c.OnFrame(), "OnFrame");
                }
            }
            Sequences.ResumeFrameWaits();
            RefreshSnapshots();
            for (var i = 0; i < lateFrameSnapshot.Length; i++)
            {
                if (lateFrameResting[i])
                {
                    continue;
                }
                var component = lateFrameSnapshot[i];
                if (component.RunsHooks)
                {
                    Call(component, static c => c.OnLateFrame(), "OnLateFrame");
                }
            }
            Draw?.Invoke();
            Sequences.ResumeEndOfFrameWaits();
        }
        finally
        {
            InFrame = false;
        }
        ApplyEndOfFrame();
    }

    /// <summary>Steps frames of the given length until the seconds of real time have passed.</summary>
    public void RunFor(float seconds, float frameDelta = 1f / 60f)
    {
        // Rounds to the nearest whole frame: 0.1 seconds at 1/60 gives 6 frames, while 0.008
        // seconds is 0.48 of a frame and gives none.
        var frames = (int)MathF.Round(seconds / frameDelta);
        for (var i = 0; i < frames; i++)
        {
            Step(frameDelta);
        }
    }

    /// <summary>The clocks' values and the physics steps' remainder: with equal ones, equal frames follow.</summary>
    public ClockState CaptureClock() => new(world.Time.GameTime, world.Time.RealTime, stepper.Accumulated, world.Time.TimeScale);

    /// <summary>Sets the clocks to a state captured in another world (a replay starts where its record did).</summary>
    public void RestoreClock(ClockState state)
    {
        world.Time.Restore(state.GameTime, state.RealTime, state.TimeScale);
        stepper.Restore(state.PhysicsRemainder);
    }

    private void PhysicsStep()
    {
        world.Time.InPhysicsStep = true;
        try
        {
            RefreshSnapshots();
            foreach (var component in physicsSnapshot)
            {
                if (component.RunsHooks)
                {
                    Call(component, static c => c.OnPhysicsStep(), "OnPhysicsStep");
                }
            }
            IntegratePhysics?.Invoke(GameClock.FixedStep);
        }
        finally
        {
            world.Time.InPhysicsStep = false;
        }
    }

    private void RefreshSnapshots()
    {
        if (!snapshotDirty)
        {
            return;
        }
        var all = components.ToArray();
        // Creation indices are unique, so this order is total and the same on every run.
        Array.Sort(all, static (a, b) => a.FramePlace != b.FramePlace ? a.FramePlace.CompareTo(b.FramePlace) : a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var component in frameSnapshot)
        {
            component.FrameSlot = -1;
        }
        foreach (var component in lateFrameSnapshot)
        {
            component.LateFrameSlot = -1;
        }
        frameSnapshot = Having(all, ComponentPhases.Frame);
        lateFrameSnapshot = Having(all, ComponentPhases.LateFrame);
        physicsSnapshot = Having(all, ComponentPhases.PhysicsStep);
        frameResting = new bool[frameSnapshot.Length];
        for (var i = 0; i < frameSnapshot.Length; i++)
        {
            frameSnapshot[i].FrameSlot = i;
            frameResting[i] = frameSnapshot[i].FramesResting;
        }
        lateFrameResting = new bool[lateFrameSnapshot.Length];
        for (var i = 0; i < lateFrameSnapshot.Length; i++)
        {
            lateFrameSnapshot[i].LateFrameSlot = i;
            lateFrameResting[i] = lateFrameSnapshot[i].FramesResting;
        }
        snapshotDirty = false;
    }

    /// <summary>Carries a component's rest (or its end) into the lists it stands in; the next rebuild reads it from the component.</summary>
    internal void NoteResting(Component component)
    {
        if (component.FrameSlot is var slot and >= 0 && slot < frameSnapshot.Length && frameSnapshot[slot] == component)
        {
            frameResting[slot] = component.FramesResting;
        }
        if (component.LateFrameSlot is var late and >= 0 && late < lateFrameSnapshot.Length && lateFrameSnapshot[late] == component)
        {
            lateFrameResting[late] = component.FramesResting;
        }
    }

    private static Component[] Having(Component[] ordered, ComponentPhases phase)
    {
        var count = 0;
        foreach (var component in ordered)
        {
            if ((ComponentPhaseTable.Of(component) & phase) != 0)
            {
                count++;
            }
        }
        var having = new Component[count];
        var next = 0;
        foreach (var component in ordered)
        {
            if ((ComponentPhaseTable.Of(component) & phase) != 0)
            {
                having[next++] = component;
            }
        }
        return having;
    }

    private void RunPendingStarts()
    {
        // Count is read again on each pass, so components enabled by an OnStart hook are started
        // in the same run.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var component = pendingStarts[i];
            if (!component.Started && component.IsActiveAndEnabled)
            {
                // Set before the call, so a second entry for the same component is skipped and a
                // failing OnStart is not retried.
                component.Started = true;
                Call(component, static c => c.OnStart(), "OnStart");
            }
        }
        // Components that are inactive or disabled stay queued and start once they are active
        // again.
        pendingStarts.RemoveAll(static c => c.Started || c.Destroyed);
    }

    // ---- creation ----

    internal void NotePending(SceneObject sceneObject) => pendingObjects.Add(sceneObject);

    /// <summary>A marker for <see cref="SpawnSince"/>: objects made after it are created together.</summary>
    internal int PendingMarker => pendingObjects.Count;

    /// <summary>Creates every object made since the marker, in the order they were made.</summary>
    internal List<SceneObject> SpawnSince(int marker, Scenes.Scene? scene)
    {
        // The list may have become shorter since the marker was taken, as Spawn and DestroyNow
        // also remove entries. With marker 2 and 5 pending objects, the batch is entries 2 to 4.
        marker = Math.Min(marker, pendingObjects.Count);
        var batch = pendingObjects.GetRange(marker, pendingObjects.Count - marker);
        // Taken out before Create runs, so hooks that build further objects cannot pick up this
        // batch again.
        pendingObjects.RemoveRange(marker, pendingObjects.Count - marker);
        batch.RemoveAll(static o => o.IsLive || o.IsDestroyed);
        Create(batch, scene);
        return batch;
    }

    /// <summary>Creates a not yet live object and every not yet live object below it, in the order they were made.</summary>
    internal void Spawn(SceneObject root, Scenes.Scene? scene)
    {
        // Marking the subtree and then taking the marked ones from the pending list keeps this linear in
        // both, where a search of the subtree for each pending object grew with their product.
        Mark(root, true);
        var batch = new List<SceneObject>();
        foreach (var pending in pendingObjects)
        {
            if (pending.SpawnMark)
            {
                batch.Add(pending);
            }
        }
        if (batch.Count > 0)
        {
            pendingObjects.RemoveAll(static o => o.SpawnMark);
        }
        Mark(root, false);
        if (!root.IsLive && !root.IsDestroyed && !batch.Contains(root))
        {
            batch.Insert(0, root);
        }
        Create(batch, scene);
    }

    private static void Mark(SceneObject sceneObject, bool mark)
    {
        sceneObject.SpawnMark = mark && !sceneObject.IsLive && !sceneObject.IsDestroyed;
        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Mark(children[i].SceneObject, mark);
        }
    }

    /// <summary>
    /// Works in three passes over the whole batch: register everything, then run the create hooks,
    /// then the enable hooks. An OnEnable can therefore count on OnCreate having run for the
    /// batch's components, whatever their order.
    /// </summary>
    private void Create(List<SceneObject> batch, Scenes.Scene? scene)
    {
        foreach (var sceneObject in batch)
        {
            sceneObject.IsLive = true;
            // A child takes its parent's scene, with the given one as fallback; a root keeps a
            // scene it already has.
            if (sceneObject.Transform.Parent is { } parent)
            {
                sceneObject.Scene = parent.SceneObject.Scene ?? scene;
            }
            else
            {
                sceneObject.Scene ??= scene;
            }
            liveObjects.Add(sceneObject);
            foreach (var component in sceneObject.Components)
            {
                Register(component);
            }
        }
        foreach (var sceneObject in batch)
        {
            // Iterates over a copy because OnCreate may add components. Those are created at once,
            // as the object is already live, and the Created test keeps them from being created
            // twice.
            foreach (var component in sceneObject.Components.ToArray())
            {
                if (!component.Created)
                {
                    InvokeCreate(component);
                }
            }
        }
        foreach (var sceneObject in batch)
        {
            // Inactive objects have had OnCreate but get no OnEnable until they are switched on.
            if (!sceneObject.ActiveInHierarchy || sceneObject.IsDestroyed)
            {
                continue;
            }
            foreach (var component in sceneObject.Components.ToArray())
            {
                if (component.Enabled && !component.IsEnabledCalled && !component.Destroyed)
                {
                    InvokeEnable(component);
                }
            }
        }
    }

    internal void Register(Component component)
    {
        // An index of zero or more means the component is registered already, so a repeated call
        // changes nothing.
        if (component.CreationIndex >= 0)
        {
            return;
        }
        component.CreationIndex = nextCreationIndex++;
        components.Add(component);
        snapshotDirty = true;
    }

    internal void InvokeCreate(Component component)
    {
        component.Created = true;
        Call(component, static c => c.OnCreate(), "OnCreate");
    }

    internal void InvokeEnable(Component component)
    {
        if (component.IsEnabledCalled || component.Destroyed)
        {
            return;
        }
        // Set before the hook runs, so a nested enable request returns early. InvokeDisable checks
        // the same flag, which keeps the two hooks in pairs.
        component.IsEnabledCalled = true;
        if (!component.Started)
        {
            pendingStarts.Add(component);
        }
        Call(component, static c => c.OnEnable(), "OnEnable");
    }

    internal void InvokeDisable(Component component)
    {
        if (!component.IsEnabledCalled)
        {
            return;
        }
        component.IsEnabledCalled = false;
        Call(component, static c => c.OnDisable(), "OnDisable");
    }

    private void Call(Component component, Action<Component> hook, string name)
    {
        try
        {
            hook(component);
        }
        catch (Exception ex)
        {
            log.Error($"{component.GetType().Name}.{name} on '{component.SceneObject?.Name}' failed: {ex}");
        }
    }

    // ---- destruction and re-parenting ----

    internal void QueueDestroy(SceneObject target, float delay)
    {
        if (target.IsDestroyed)
        {
            return;
        }
        // A delay of 2.5 at game time 10 is due at 12.5; zero or a negative delay falls through to
        // the ordinary destroy.
        if (delay > 0)
        {
            delayedDestroys.Add((target, world.Time.GameTime + delay));
            return;
        }
        target.IsDestroyPending = true;
        if (InFrame)
        {
            destroyQueue.Add(target);
        }
        else
        {
            DestroyNow(target);
        }
    }

    internal void QueueDestroy(Component component)
    {
        if (InFrame)
        {
            componentDestroyQueue.Add(component);
        }
        else
        {
            DestroyComponentNow(component);
        }
    }

    internal void QueueReparent(Transform child, Transform? parent, bool keepWorld) => reparentQueue.Add((child, parent, keepWorld));

    private void ApplyEndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = world.Time.GameTime;
            // Walks backwards so that RemoveAt does not shift entries still to be checked.
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].Due <= now + 1e-9)
                {
                    destroyQueue.Add(delayedDestroys[i].Target);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }
        // Re-parenting precedes the destroys: a child moved out of a doomed object survives, and
        // one moved into it is destroyed with it. Moves whose child or new parent is already
        // destroyed are dropped.
        for (var i = 0; i < reparentQueue.Count; i++)
        {
            var (child, parent, keepWorld) = reparentQueue[i];
            if (!child.SceneObject.IsDestroyed && parent?.SceneObject.IsDestroyed != true)
            {
                child.ApplyParent(parent, keepWorld);
            }
        }
        reparentQueue.Clear();
        for (var i = 0; i < componentDestroyQueue.Count; i++)
        {
            DestroyComponentNow(componentDestroyQueue[i]);
        }
        componentDestroyQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }
        destroyQueue.Clear();
        EndOfFrame?.Invoke();
    }

    internal void DestroyNow(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }
        var subtree = new List<SceneObject>();
        Collect(target, subtree);
        // The whole subtree is disabled before the first OnDestroy, and the objects are marked
        // destroyed only after the last one, so these hooks still find the hierarchy intact.
        foreach (var sceneObject in subtree)
        {
            foreach (var component in sceneObject.Components.ToArray())
            {
                component.StopSequences();
                if (component.IsEnabledCalled)
                {
                    InvokeDisable(component);
                }
            }
        }
        foreach (var sceneObject in subtree)
        {
            foreach (var component in sceneObject.Components.ToArray())
            {
                if (component.Created && !component.Destroyed)
                {
                    Call(component, static c => c.OnDestroy(), "OnDestroy");
                }
                component.Destroyed = true;
                // Stops sequences a second time, since OnDisable or OnDestroy may have started new
                // ones.
                component.StopSequences();
            }
        }
        // Only the top object is detached; the objects below it leave together with it.
        target.Transform.DetachFromParent();
        foreach (var sceneObject in subtree)
        {
            sceneObject.IsDestroyed = true;
            sceneObject.IsLive = false;
            sceneObject.IsDestroyPending = false;
        }
        var gone = new HashSet<SceneObject>(subtree);
        liveObjects.RemoveAll(gone.Contains);
        pendingObjects.RemoveAll(gone.Contains);
        // Drops timers for objects that are gone, so an earlier destroy cancels a delayed one.
        delayedDestroys.RemoveAll(d => gone.Contains(d.Target));
        if (components.RemoveAll(static c => c.Destroyed) > 0)
        {
            snapshotDirty = true;
        }
        world.OnObjectsDestroyed(subtree);
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.Destroyed)
        {
            return;
        }
        component.StopSequences();
        InvokeDisable(component);
        if (component.Created)
        {
            Call(component, static c => c.OnDestroy(), "OnDestroy");
        }
        component.Destroyed = true;
        component.SceneObject.RemoveComponent(component);
        components.Remove(component);
        snapshotDirty = true;
        world.OnComponentDestroyed(component);
    }

    /// <summary>
    /// Adds a parent before its children, which makes the disable and destroy hooks run from the
    /// top down.
    /// </summary>
    private static void Collect(SceneObject sceneObject, List<SceneObject> into)
    {
        into.Add(sceneObject);
        foreach (var child in sceneObject.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }
}
