using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;
using Shirokage.Engine.UI;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;

namespace Shirokage.Game.Screens.PopUps;

/// <summary>
/// One pop-up panel: its text, its buttons and its opacity, which fades in real time (so pop-ups work
/// while the game is paused) towards <see cref="CanvasAlphaTarget"/>. A panel faded out is deactivated.
/// </summary>
public class PopUpElement : Component
{
    /// <summary>Opacity gained or lost per real second: a full fade takes half a second.</summary>
    public const float FadeSpeed = 2f;

    /// <summary>A target below this counts as hidden.</summary>
    public const float HiddenBelow = 0.1f;

    public PopUpManager.VoidDelegate? OnConfirm;
    public PopUpManager.VoidDelegate? OnCancel;
    public Label? DisplayText;
    public Button? ConfirmButton;
    public Button? CancelButton;
    public WidgetGroup? CanvasAlpha;

    /// <summary>1 while shown or fading in, 0 while hidden or fading out.</summary>
    public float CanvasAlphaTarget;

    /// <summary>Shows the panel with a new text and actions (replacing earlier ones) and fades it in from nothing.</summary>
    public void SetUpElement(string NewDescription, PopUpManager.VoidDelegate? OnConfirmFunction, PopUpManager.VoidDelegate? OnCancelFunction)
    {
        if (DisplayText is not null)
        {
            DisplayText.Text = NewDescription;
        }
        OnConfirm = OnConfirmFunction;
        OnCancel = OnCancelFunction;
        SceneObject.SetActive(true);
        SetAlpha(0);
        CanvasAlphaTarget = 1;
        StartSequence(TransitionToTarget());
    }

    /// <summary>Fades the panel out; it is deactivated once invisible.</summary>
    public void EndElement()
    {
        CanvasAlphaTarget = 0;
        // A panel that is already inactive is hidden already; there is nothing to fade.
        if (SceneObject.ActiveInHierarchy)
        {
            StartSequence(TransitionToTarget());
        }
    }

    public void InvokeOnConfirm() => OnConfirm?.Invoke();

    public void InvokeOnCancel() => OnCancel?.Invoke();

    public void PlayButtonPositive() => AudioManager.Instance?.PlaySFX(SFX.ButtonPositive, 0);

    public void PlayButtonNegative() => AudioManager.Instance?.PlaySFX(SFX.ButtonNegative, 0);

    protected override void OnCreate()
    {
        WireButtons();
        SetAlpha(0);
    }

    /// <summary>Confirm runs the confirm actions and then the positive sound; cancel the cancel actions and the negative sound.</summary>
    protected virtual void WireButtons()
    {
        ConfirmButton?.Clicked.AddListener(() =>
        {
            InvokeOnConfirm();
            PlayButtonPositive();
        });
        CancelButton?.Clicked.AddListener(() =>
        {
            InvokeOnCancel();
            PlayButtonNegative();
        });
    }

    /// <summary>
    /// Moves the opacity towards the current target once per frame until it gets there. Earlier fades of
    /// the panel keep running beside a new one, both towards the current target, so that fade is faster.
    /// </summary>
    protected IEnumerator<Wait> TransitionToTarget()
    {
        var firstPass = true;
        while (true)
        {
            if (!firstPass)
            {
                SetAlpha(MoveTowards(Alpha, CanvasAlphaTarget, FadeSpeed * Time.UnscaledDeltaTime));
            }
            firstPass = false;
            if (Alpha == CanvasAlphaTarget)
            {
                if (CanvasAlphaTarget < HiddenBelow)
                {
                    SceneObject.SetActive(false);
                }
                yield break;
            }
            yield return Wait.EndOfFrame;
        }
    }

    private float Alpha => CanvasAlpha?.Alpha ?? CanvasAlphaTarget;

    private void SetAlpha(float value)
    {
        if (CanvasAlpha is not null)
        {
            CanvasAlpha.Alpha = value;
        }
    }

    private static float MoveTowards(float current, float target, float maxStep) =>
        Math.Abs(target - current) <= maxStep ? target : current + Math.Sign(target - current) * maxStep;
}
