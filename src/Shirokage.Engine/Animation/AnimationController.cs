using Shirokage.Engine.Core;

namespace Shirokage.Engine.Animation;

/// <summary>
/// Drives a character's poses: named float, whole-number, truth and trigger parameters, and the state
/// each layer plays. The states and clips are content; the body renderer reads all of this each frame,
/// and tests read it to see what a behaviour asked for. Unknown names read as 0, false or not set.
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>The state every layer plays until told otherwise.</summary>
    public const string DefaultState = "Base";

    // Room for a figure's parameters from the start, so a crowd's first strikes do not grow the tables.
    private const int ParameterRoom = 16;
    private readonly Dictionary<string, float> floats = new(ParameterRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, int> integers = new(ParameterRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(ParameterRoom, StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(ParameterRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, int> triggerCounts = new(ParameterRoom, StringComparer.Ordinal);
    private readonly List<LayerState> layers = [];

    /// <summary>Multiplies how fast state time runs (1 is normal).</summary>
    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => floats[Checked(name)] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(Checked(name));

    public void SetInteger(string name, int value) => integers[Checked(name)] = value;
    public int GetInteger(string name) => integers.GetValueOrDefault(Checked(name));

    public void SetBool(string name, bool value) => bools[Checked(name)] = value;
    public bool GetBool(string name) => bools.GetValueOrDefault(Checked(name));

    /// <summary>Sets a trigger; it stays set until the body renderer consumes it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        triggers.Add(Checked(name));
        triggerCounts[name] = triggerCounts.GetValueOrDefault(name) + 1;
    }

    /// <summary>How many times the trigger has been set, consumed or not (what tests read once a renderer took it).</summary>
    public int TriggerCount(string name) => triggerCounts.GetValueOrDefault(Checked(name));
    public void ResetTrigger(string name) => triggers.Remove(Checked(name));
    public bool IsTriggerSet(string name) => triggers.Contains(Checked(name));

    /// <summary>Clears the trigger and answers whether it was set (how a pose takes its cue once).</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(Checked(name));

    /// <summary>Every trigger now set, for diagnostics.</summary>
    public IReadOnlyCollection<string> SetTriggers => triggers;

    /// <summary>Starts the named state on a layer from its beginning.</summary>
    public void Play(string stateName, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        var state = Layer(layer);
        state.Name = stateName;
        state.Time = 0;
        state.PlayCount++;
    }

    /// <summary>The state the layer plays; <see cref="DefaultState"/> for a layer never told.</summary>
    public string CurrentState(int layer = 0) => layer >= 0 && layer < layers.Count ? layers[layer].Name : DefaultState;

    /// <summary>Game seconds (times <see cref="Speed"/>) since the layer's state started.</summary>
    public float StateTime(int layer = 0) => layer >= 0 && layer < layers.Count ? layers[layer].Time : 0;

    /// <summary>How many times a state has been played on the layer; a renderer sees a replay of the same state by it.</summary>
    public int PlayCount(int layer = 0) => layer >= 0 && layer < layers.Count ? layers[layer].PlayCount : 0;

    protected internal override void OnFrame()
    {
        var delta = Time.DeltaTime * Speed;
        foreach (var layer in layers)
        {
            layer.Time += delta;
        }
    }

    private LayerState Layer(int index)
    {
        while (layers.Count <= index)
        {
            layers.Add(new LayerState());
        }
        return layers[index];
    }

    private static string Checked(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name;
    }

    private sealed class LayerState
    {
        public string Name = DefaultState;
        public float Time;
        public int PlayCount;
    }
}
