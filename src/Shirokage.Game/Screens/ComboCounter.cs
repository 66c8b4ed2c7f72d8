using System.Globalization;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;

namespace Shirokage.Game.Screens;

/// <summary>
/// The combo while it is alive: "x2", "x3" ... under the kill counter, with the time left of its window as
/// a bar that shrinks to nothing when the window closes. It only shows what the run counts: from the second
/// kill within the window until the window runs out. Each new kill makes the number pop briefly.
/// </summary>
public sealed class ComboCounter : Component
{
    public const string Format = "x{0}";

    /// <summary>Kills in a row from which the counter shows.</summary>
    public const int FirstShown = 2;

    public Label? Text;

    /// <summary>Filled horizontally from the left with the window's time left.</summary>
    public Image? Bar;

    public WidgetGroup? Group;

    public float PopSeconds = 0.2f;
    public float PopScale = 1.4f;

    private int shown;
    private float popLeft;
    private float baseFontSize;

    /// <summary>The count on show; 0 while hidden.</summary>
    public int Shown => shown;

    protected override void OnCreate()
    {
        baseFontSize = Text?.FontSize ?? 0;
        Apply(0, 0);
    }

    protected override void OnFrame()
    {
        var run = GameManager._Instance;
        var alive = run is not null && run.ComboMultiplier >= FirstShown && run.TimeSinceLastKill <= run.TimeToIncreaseCombo;
        if (!alive)
        {
            Apply(0, 0);
            return;
        }
        var count = run!.ComboMultiplier;
        if (count > shown)
        {
            popLeft = PopSeconds;
        }
        popLeft = MathF.Max(0, popLeft - Time.DeltaTime);
        var window = run.TimeToIncreaseCombo;
        Apply(count, window > 0 ? Math.Clamp(1 - (run.TimeSinceLastKill / window), 0, 1) : 0);
    }

    private void Apply(int count, float timeLeft)
    {
        if (count != shown && Text is not null)
        {
            Text.Text = count > 0 ? string.Format(CultureInfo.InvariantCulture, Format, count) : string.Empty;
        }
        shown = count;
        if (Text is not null)
        {
            var pop = PopSeconds > 0 ? popLeft / PopSeconds : 0;
            Text.FontSize = baseFontSize * (1 + ((PopScale - 1) * pop * pop));
        }
        if (Bar is not null)
        {
            Bar.FillAmount = timeLeft;
        }
        if (Group is not null)
        {
            Group.Alpha = count > 0 ? 1 : 0;
        }
    }
}
