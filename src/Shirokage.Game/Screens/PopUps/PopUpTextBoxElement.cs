using Shirokage.Engine.UI;

namespace Shirokage.Game.Screens.PopUps;

/// <summary>A pop-up with a line of text to type; confirm hands the text over, then runs the confirm actions.</summary>
public sealed class PopUpTextBoxElement : PopUpElement
{
    public TextField? InputField;
    public PopUpManager.StringDelegate? OnTextConfirm;

    public void SetUpElement(string NewDescription, PopUpManager.StringDelegate? OnConfirmTextFunction, PopUpManager.VoidDelegate? OnConfirmFunction, PopUpManager.VoidDelegate? OnCancelFunction)
    {
        OnTextConfirm = OnConfirmTextFunction;
        // Each question starts blank: what was typed for an earlier one is not offered as this answer.
        InputField?.SetTextWithoutNotify(string.Empty);
        SetUpElement(NewDescription, OnConfirmFunction, OnCancelFunction);
    }

    public void InvokeOnTextConfirm()
    {
        OnTextConfirm?.Invoke(InputField?.Text ?? string.Empty);
        OnConfirm?.Invoke();
    }

    /// <summary>The text box's buttons play no sound.</summary>
    protected override void WireButtons()
    {
        ConfirmButton?.Clicked.AddListener(InvokeOnTextConfirm);
        CancelButton?.Clicked.AddListener(InvokeOnCancel);
    }
}
