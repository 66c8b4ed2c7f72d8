using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Screens.PopUps;

/// <summary>
/// The modal message service: a message with OK, a question with confirm and cancel, or a request for a
/// line of text. While any pop-up is up, <see cref="AllBlock"/> keeps touches from the screens behind.
/// It lives for the whole run of the game; every display operation does nothing without a live service.
/// </summary>
public sealed class PopUpManager : Component
{
    public delegate void VoidDelegate();

    public delegate void StringDelegate(string str);

    public static PopUpManager? Instance => RegisteredInstance<PopUpManager>.Value;

    /// <summary>Message with one confirm (OK) button.</summary>
    public PopUpElement? NormalTextElement;

    /// <summary>Question with confirm and cancel buttons.</summary>
    public PopUpElement? ConfirmCancelElement;

    /// <summary>Question with a text field and confirm and cancel buttons.</summary>
    public PopUpTextBoxElement? TextBoxElement;

    /// <summary>Full-screen touch blocker behind the pop-ups.</summary>
    public SceneObject? AllBlock;

    /// <summary>A live service is there to show pop-ups.</summary>
    public static bool Exists => Live is not null;

    /// <summary>A message with an OK button that only closes it.</summary>
    public static void DisplayPopUp(string description)
    {
        if (Live is not { } service)
        {
            return;
        }
        service.ShowBlocker();
        service.NormalTextElement?.SetUpElement(description, service.CloseStep(service.NormalTextElement), null);
    }

    /// <summary>A message whose OK runs <paramref name="OnConfirmFunc"/> and then closes it.</summary>
    public static void DisplayPopUp(string description, VoidDelegate? OnConfirmFunc)
    {
        if (Live is not { } service)
        {
            return;
        }
        service.ShowBlocker();
        service.NormalTextElement?.SetUpElement(description, OnConfirmFunc + service.CloseStep(service.NormalTextElement), null);
    }

    /// <summary>A question: confirm runs <paramref name="OnConfirmFunc"/>, cancel <paramref name="OnCancelFunc"/>, and either closes it.</summary>
    public static void DisplayPopUp(string description, VoidDelegate? OnConfirmFunc, VoidDelegate? OnCancelFunc)
    {
        if (Live is not { } service)
        {
            return;
        }
        service.ShowBlocker();
        var close = service.CloseStep(service.ConfirmCancelElement);
        service.ConfirmCancelElement?.SetUpElement(description, OnConfirmFunc + close, OnCancelFunc + close);
    }

    /// <summary>A request for a line of text: confirm hands the typed text to <paramref name="OnConfirmFunc"/>; either button closes it.</summary>
    public static void DisplayTextBoxPopUp(string description, StringDelegate? OnConfirmFunc, VoidDelegate? OnCancelFunc)
    {
        if (Live is not { } service)
        {
            return;
        }
        service.ShowBlocker();
        var close = service.CloseStep(service.TextBoxElement);
        service.TextBoxElement?.SetUpElement(description, OnConfirmFunc, close, OnCancelFunc + close);
    }

    /// <summary>Hides the blocker unless a pop-up is still shown or fading in.</summary>
    /// <summary>
    /// Answers the pop-up in front as its own buttons would for "no": a question is cancelled, a message
    /// acknowledged. False when no pop-up shows.
    /// </summary>
    public static bool DismissShowing()
    {
        if (Live is not { } service)
        {
            return false;
        }
        // The text box and the question sit above the plain message when more than one shows.
        foreach (var (element, button) in new (PopUpElement? Element, Button? Button)[]
        {
            (service.TextBoxElement, service.TextBoxElement?.CancelButton),
            (service.ConfirmCancelElement, service.ConfirmCancelElement?.CancelButton),
            (service.NormalTextElement, service.NormalTextElement?.ConfirmButton),
        })
        {
            if (IsWanted(element) && button is not null)
            {
                button.Click();
                return true;
            }
        }
        return false;
    }

    public void RemoveAllBlocker()
    {
        if (IsWanted(NormalTextElement) || IsWanted(ConfirmCancelElement) || IsWanted(TextBoxElement))
        {
            return;
        }
        AllBlock?.SetActive(false);
    }

    protected override void OnCreate()
    {
        if (!LiveInstance.Claim(this, surviveSceneLoads: true))
        {
            return;
        }
        AllBlock?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        LiveInstance.Release(this);
    }

    private static PopUpManager? Live => LiveInstance.IsLive(Instance) ? Instance : null;

    private static bool IsWanted(PopUpElement? element) => element is not null && element.CanvasAlphaTarget > 0.1f;

    private void ShowBlocker() => AllBlock?.SetActive(true);

    private VoidDelegate CloseStep(PopUpElement? element) => () =>
    {
        element?.EndElement();
        RemoveAllBlocker();
    };
}
