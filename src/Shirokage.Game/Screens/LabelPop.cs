using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Screens;

/// <summary>Makes a label's number pop when it changes: drawn larger for a moment, easing back to its size.</summary>
public sealed class LabelPop : Component
{
    public Label? Label;
    public float PopSeconds = 0.18f;
    public float PopScale = 1.3f;

    private string? last;
    private float left;
    private float baseSize;

    protected override void OnCreate()
    {
        baseSize = Label?.FontSize ?? 0;
        last = Label?.Text;
    }

    protected override void OnFrame()
    {
        if (Label is null)
        {
            return;
        }
        if (Label.Text != last)
        {
            // The first text set is no change to pop for.
            left = last is null ? 0 : PopSeconds;
            last = Label.Text;
        }
        if (left <= 0 && Label.FontSize == baseSize)
        {
            return;
        }
        left = MathF.Max(0, left - Time.UnscaledDeltaTime);
        var t = PopSeconds > 0 ? left / PopSeconds : 0;
        Label.FontSize = baseSize * (1 + ((PopScale - 1) * t * t));
    }
}
