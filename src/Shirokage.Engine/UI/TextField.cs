using System.Text;
using Shirokage.Engine.Input;

namespace Shirokage.Engine.UI;

/// <summary>
/// A one-line text input. A click selects it; while selected, the frame's typed characters go in at the
/// caret, Backspace and Delete remove around it, the arrows, Home and End move it, the paste shortcut
/// inserts the clipboard's text, and Enter submits. <see cref="CharacterLimit"/> caps the length.
/// </summary>
public sealed class TextField : Selectable
{
    private string text = "";
    private int caret;
    private int characterLimit;
    private Label? textLabel;
    private Label? placeholder;

    /// <summary>Raised with the new text whenever it changes, except through <see cref="SetTextWithoutNotify"/>.</summary>
    public UIEvent<string> ValueChanged { get; } = new();

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public UIEvent<string> Submitted { get; } = new();

    /// <summary>Raised with the text when the field stops being selected.</summary>
    public UIEvent<string> EditEnded { get; } = new();

    /// <summary>The label that shows the text (rich text off: a player's text is shown as typed).</summary>
    public Label? TextLabel
    {
        get => textLabel;
        set
        {
            textLabel = value;
            RefreshLabels();
        }
    }

    /// <summary>The label shown instead while the text is empty.</summary>
    public Label? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            RefreshLabels();
        }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>The caret's place as a character index, 0 to the text's length.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = SnapToCharacter(Math.Clamp(value, 0, text.Length));
    }

    /// <summary>Selected and interactable: keyboard input goes here.</summary>
    public bool IsFocused => IsSelected && IsInteractable;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Inserts characters at the caret, as many as the limit allows; line breaks and control characters are dropped.</summary>
    public void Insert(string typed)
    {
        var clean = Clean(typed);
        if (characterLimit > 0)
        {
            var room = characterLimit - text.Length;
            if (room <= 0)
            {
                return;
            }
            if (clean.Length > room)
            {
                clean = clean[..room];
                // Never keep half of a surrogate pair.
                if (clean.Length > 0 && char.IsHighSurrogate(clean[^1]))
                {
                    clean = clean[..^1];
                }
            }
        }
        if (clean.Length == 0)
        {
            return;
        }
        var at = caret;
        SetText(text.Insert(at, clean), notify: true);
        caret = at + clean.Length;
    }

    /// <summary>Removes the character before the caret.</summary>
    public void Backspace()
    {
        if (caret == 0)
        {
            return;
        }
        var length = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
        var at = caret - length;
        SetText(text.Remove(at, length), notify: true);
        caret = at;
    }

    /// <summary>Removes the character after the caret.</summary>
    public void Delete()
    {
        if (caret >= text.Length)
        {
            return;
        }
        var length = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
        var at = caret;
        SetText(text.Remove(at, length), notify: true);
        caret = at;
    }

    public void Submit() => Submitted.Invoke(text);

    /// <summary>Applies one frame's keyboard events in order.</summary>
    internal void ApplyInput(IReadOnlyList<TextInputEvent> events, string? clipboard)
    {
        foreach (var e in events)
        {
            switch (e.Key)
            {
                case InputKey.None:
                    Insert(e.Text);
                    break;
                case InputKey.Backspace:
                    Backspace();
                    break;
                case InputKey.Delete:
                    Delete();
                    break;
                case InputKey.Left:
                    CaretPosition = caret - (caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1);
                    break;
                case InputKey.Right:
                    CaretPosition = caret + (caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1);
                    break;
                case InputKey.Home:
                    CaretPosition = 0;
                    break;
                case InputKey.End:
                    CaretPosition = text.Length;
                    break;
                case InputKey.Paste when clipboard is not null:
                    Insert(clipboard);
                    break;
                case InputKey.Enter:
                    Submit();
                    break;
            }
        }
    }

    internal override void OnSelect() => caret = text.Length;

    internal override void OnDeselect() => EditEnded.Invoke(text);

    internal override void OnClick()
    {
        if (IsInteractable)
        {
            World.UI.SetSelected(this);
        }
    }

    protected internal override void OnCreate() => RefreshLabels();

    private void SetText(string? value, bool notify)
    {
        value = Clean(value ?? "");
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
            if (char.IsHighSurrogate(value[^1]))
            {
                value = value[..^1];
            }
        }
        caret = Math.Min(caret, value.Length);
        if (value == text)
        {
            return;
        }
        text = value;
        caret = SnapToCharacter(caret);
        RefreshLabels();
        if (notify)
        {
            ValueChanged.Invoke(text);
        }
    }

    private void RefreshLabels()
    {
        if (textLabel is not null)
        {
            textLabel.RichText = false;
            textLabel.Text = text;
        }
        if (placeholder is not null)
        {
            placeholder.Enabled = text.Length == 0;
        }
    }

    // The caret never sits inside a surrogate pair.
    private int SnapToCharacter(int index) =>
        index > 0 && index < text.Length && char.IsSurrogatePair(text[index - 1], text[index]) ? index - 1 : index;

    private static string Clean(string value)
    {
        var needsCleaning = false;
        foreach (var c in value)
        {
            if (char.IsControl(c))
            {
                needsCleaning = true;
                break;
            }
        }
        if (!needsCleaning)
        {
            return value;
        }
        var clean = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (!char.IsControl(c))
            {
                clean.Append(c);
            }
        }
        return clean.ToString();
    }
}
