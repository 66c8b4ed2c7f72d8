/*
 * Component that turns hook calls into text: each overridden hook appends its label and hook name
 * to a list passed in by the caller, so recorders sharing one list leave a single journal in true
 * call order.
 */
using Shirokage.Engine.Core;

namespace Shirokage.Engine.Tests.Support;

/// <summary>Writes "label.Hook" into a shared list for every hook the loop calls.</summary>
internal sealed class Recorder : Component
{
    public Recorder(List<string> journal, string label)
    {
        Journal = journal;
        Label = label;
    }

    public List<string> Journal { get; }
    public string Label { get; }

    /// <summary>Run inside OnFrame (after recording), to act during a frame.</summary>
    public Action? DuringFrame { get; set; }

    protected internal override void OnCreate() => Journal.Add($"{Label}.OnCreate");
    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected internal override void OnStart() => Journal.Add($"{Label}.OnStart");
    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}.OnPhysicsStep");

    protected internal override void OnFrame()
    {
        // Recorded before DuringFrame runs, so whatever that action journals, even by setting off
        // other hooks, lands after this entry.
        Journal.Add($"{Label}.OnFrame");
        DuringFrame?.Invoke();
    }

    protected internal override void OnLateFrame() => Journal.Add($"{Label}.OnLateFrame");
    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}
