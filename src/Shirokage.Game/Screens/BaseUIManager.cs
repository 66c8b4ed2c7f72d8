using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;

namespace Shirokage.Game.Screens;

/// <summary>
/// A screen or panel over a group of widgets: fades in when started, fades out and hides when ended.
/// Fades run on real time and belong to the phase controller, so they run while the game is paused
/// and even while the screen's own object is inactive.
/// </summary>
public class BaseUIManager : Component
{
    public WidgetGroup? UIGroup;
    public float TransitionTime = 0.25f;
    public bool targetOn;
    public float GameplayColorAlphaTarget;

    private const float AlphaTolerance = 1e-4f;

    protected override void OnCreate()
    {
        if (UIGroup is not null)
        {
            UIGroup.Alpha = 0;
        }
    }

    public virtual void StartUI()
    {
        Enabled = true;
        SceneObject.SetActive(true);
        targetOn = true;
        GameplayColorAlphaTarget = 1;
        StartFade();
    }

    public virtual void EndUI()
    {
        targetOn = false;
        GameplayColorAlphaTarget = 0;
        StartFade();
        Enabled = false;
    }

    private void StartFade()
    {
        // Owned by the phase controller so that a screen whose object is hidden still finishes its fade;
        // without one the screen runs its own.
        Component owner = GameManager._Instance?.PhaseController is { } phases && CanRunSequences(phases) ? phases : this;
        if (!CanRunSequences(owner))
        {
            // Nothing could resume a fade: land on its end state at once rather than leave the screen half shown.
            FinishAtOnce();
            return;
        }
        owner.StartSequence(TransitionDisplayGameplay());
    }

    private static bool CanRunSequences(Component owner) =>
        owner.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true } && owner.SceneObject.IsLive;

    private void FinishAtOnce()
    {
        if (UIGroup is not null)
        {
            UIGroup.Alpha = GameplayColorAlphaTarget;
            UIGroup.Interactable = GameplayColorAlphaTarget > 0.5f;
        }
        if (!targetOn)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Moves the group's opacity to the target on real time; hides the screen if it is no longer wanted.</summary>
    public IEnumerator<Wait> TransitionDisplayGameplay()
    {
        if (UIGroup is null)
        {
            yield return Wait.RealSeconds(TransitionTime);
        }
        else
        {
            while (UIGroup.Alpha != GameplayColorAlphaTarget)
            {
                var step = TransitionTime <= 0 ? 1f : Time.UnscaledDeltaTime / TransitionTime;
                var remaining = GameplayColorAlphaTarget - UIGroup.Alpha;
                // Within rounding of the target counts as there: summed float steps must not leave a sliver
                // that costs the fade an extra frame.
                UIGroup.Alpha = MathF.Abs(remaining) <= step + AlphaTolerance
                    ? GameplayColorAlphaTarget
                    : UIGroup.Alpha + (MathF.Sign(remaining) * step);
                yield return Wait.EndOfFrame;
            }
            UIGroup.Interactable = GameplayColorAlphaTarget > 0.5f;
        }
        if (!targetOn)
        {
            SceneObject.SetActive(false);
        }
    }
}
