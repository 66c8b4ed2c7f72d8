using System.Globalization;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Screens;

/// <summary>
/// "LEVEL n" across the arena when a level is built: it holds for a moment, then fades, on game time, so a
/// pause holds it too. Asked while the HUD is hidden, it waits and plays once the HUD shows.
/// </summary>
public sealed class LevelBanner : Component
{
    public const string Format = "LEVEL {0}";

    public Label? Text;

    /// <summary>The banner's own opacity.</summary>
    public WidgetGroup? Group;

    public float HoldSeconds = 1.1f;
    public float FadeSeconds = 0.5f;

    /// <summary>Game seconds left on screen; 0 once gone.</summary>
    public float Remaining { get; private set; }

    public void Show(int level)
    {
        if (Text is not null)
        {
            Text.Text = string.Format(CultureInfo.InvariantCulture, Format, level);
        }
        Remaining = HoldSeconds + FadeSeconds;
        Apply();
    }

    protected override void OnCreate() => Apply();

    protected override void OnFrame()
    {
        if (Remaining <= 0)
        {
            return;
        }
        Remaining = MathF.Max(0, Remaining - Time.DeltaTime);
        Apply();
    }

    private void Apply()
    {
        if (Group is not null)
        {
            Group.Alpha = FadeSeconds <= 0 ? (Remaining > 0 ? 1 : 0) : Math.Clamp(Remaining / FadeSeconds, 0, 1);
        }
    }
}
