using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Content.Buffs;

/// <summary>Shows extra graphics of a row exactly while its toggle is on, however the toggle was set.</summary>
public sealed class ToggleMarks : Component
{
    public Toggle? Toggle;
    public List<Graphic> Marks = [];

    protected override void OnFrame()
    {
        var on = Toggle is { IsOn: true };
        foreach (var mark in Marks)
        {
            mark.Enabled = on;
        }
    }
}
