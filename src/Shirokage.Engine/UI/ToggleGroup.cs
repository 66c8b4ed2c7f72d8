using Shirokage.Engine.Core;

namespace Shirokage.Engine.UI;

/// <summary>Makes its toggles exclusive: at most one is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    /// <summary>A click may turn off the toggle that is on, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn => toggles.Exists(static t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles => toggles.Where(static t => t.IsOn);

    /// <summary>Turns every toggle off, raising their change events.</summary>
    public void SetAllTogglesOff()
    {
        foreach (var toggle in toggles.ToArray())
        {
            toggle.IsOn = false;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (toggles.Contains(toggle))
        {
            return;
        }
        toggles.Add(toggle);
        // Joining a group that already has one on: the newcomer gives way.
        if (toggle.IsOn && toggles.Exists(t => t != toggle && t.IsOn))
        {
            toggle.SetIsOnWithoutNotify(false);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle keep)
    {
        foreach (var toggle in toggles.ToArray())
        {
            if (toggle != keep && toggle.IsOn)
            {
                toggle.IsOn = false;
            }
        }
    }
}
