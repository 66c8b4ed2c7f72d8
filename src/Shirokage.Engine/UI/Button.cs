namespace Shirokage.Engine.UI;

/// <summary>A widget that raises <see cref="Clicked"/> when pressed and released on it.</summary>
public sealed class Button : Selectable
{
    public UIEvent Clicked { get; } = new();

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable)
        {
            return false;
        }
        Clicked.Invoke();
        return true;
    }

    internal override void OnClick() => Click();
}
