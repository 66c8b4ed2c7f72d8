using Shirokage.Engine.Animation;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;

namespace Shirokage.Game.Content.Splash;

/// <summary>
/// The logo's animation, played by the splash's animator in the state "Logo": the accent stroke is drawn
/// out from the middle, the name rises into view, then the tagline. Its end is an animation event
/// (<see cref="Finished"/>); the trigger "Skip" jumps straight to that end.
/// </summary>
public sealed class SplashLogoAnimation : Component
{
    public const string LogoState = "Logo";

    /// <summary>Seconds from the first frame to the event at the end.</summary>
    public const float Duration = 2.6f;

    public const float StrokeWidth = 620;
    public const float TitleRise = 40;

    public AnimationController? Animator;
    public Image? Stroke;
    public Label? Title;
    public Label? Tagline;
    public Label? SkipHint;

    /// <summary>The animation event at the end of the logo.</summary>
    public Action? Finished;

    private ColorRgba titleColor;
    private ColorRgba taglineColor;
    private ColorRgba hintColor;
    private float titleY;
    private bool skipped;
    private bool done;

    /// <summary>Seconds into the logo as shown now; <see cref="Duration"/> once it ended or was skipped.</summary>
    public float Shown { get; private set; }

    protected override void OnStart()
    {
        titleColor = Title?.Color ?? ColorRgba.White;
        taglineColor = Tagline?.Color ?? ColorRgba.White;
        hintColor = SkipHint?.Color ?? ColorRgba.White;
        titleY = Title is null ? 0 : Title.Rect.AnchoredPosition.Y;
        Animator?.Play(LogoState);
        Show(0);
    }

    // After every frame's updates, so the animator's state time of this frame is in.
    protected override void OnLateFrame()
    {
        if (done)
        {
            return;
        }
        if (Animator?.ConsumeTrigger(SplashScreenController.SkipTrigger) == true)
        {
            skipped = true;
        }
        var time = skipped ? Duration : MathF.Min(Animator?.StateTime() ?? Duration, Duration);
        Show(time);
        if (time >= Duration)
        {
            done = true;
            Finished?.Invoke();
        }
    }

    private void Show(float time)
    {
        Shown = time;
        var stroke = Ease(time, 0, 0.7f);
        var title = Ease(time, 0.35f, 1.25f);
        var tagline = Ease(time, 1.1f, 1.9f);
        if (Stroke is not null)
        {
            var rect = Stroke.Rect;
            rect.SizeDelta = rect.SizeDelta with { X = StrokeWidth * stroke };
        }
        if (Title is not null)
        {
            Title.Color = titleColor.WithAlpha(titleColor.A * title);
            var rect = Title.Rect;
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = titleY - (TitleRise * (1 - title)) };
        }
        if (Tagline is not null)
        {
            Tagline.Color = taglineColor.WithAlpha(taglineColor.A * tagline);
        }
        if (SkipHint is not null)
        {
            SkipHint.Color = hintColor.WithAlpha(time < Duration ? hintColor.A : 0);
        }
    }

    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, a smooth rise between.</summary>
    private static float Ease(float time, float from, float to)
    {
        var x = Math.Clamp((time - from) / (to - from), 0f, 1f);
        return x * x * (3 - (2 * x));
    }
}
