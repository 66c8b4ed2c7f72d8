using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.UI;

/// <summary>
/// A choice among text entries. A click opens the list of entries below the widget (above it when there
/// is no room below), drawn over everything else on its canvas; clicking an entry chooses it, clicking
/// anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int value;
    private SceneObject? listBlocker;
    private SceneObject? listPanel;

    public List<string> Options { get; } = [];

    /// <summary>Raised with the new entry number whenever <see cref="Value"/> changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public UIEvent<int> ValueChanged { get; } = new();

    /// <summary>The label that shows the chosen entry's text.</summary>
    public Label? CaptionLabel { get; set; }

    /// <summary>The chosen entry number, kept within the entries.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => listPanel is not null;

    /// <summary>Height of one entry of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 100;
    public float ItemFontSize { get; set; } = 40;
    public ColorRgba ListColor { get; set; } = new(0.12f, 0.12f, 0.12f);
    public ColorRgba ItemColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public ColorRgba ChosenItemColor { get; set; } = new(0.35f, 0.35f, 0.35f);
    public ColorRgba ItemTextColor { get; set; } = ColorRgba.White;

    /// <summary>The open list's entries, top to bottom (empty while closed).</summary>
    public IReadOnlyList<SceneObject> ListItems => listPanel is null ? [] : [.. listPanel.Transform.Children.Select(static c => c.SceneObject)];

    public void SetValueWithoutNotify(int newValue) => Set(newValue, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen entry's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionLabel is not null)
        {
            CaptionLabel.Text = value >= 0 && value < Options.Count ? Options[value] : "";
        }
    }

    /// <summary>Opens the list of entries.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled)
        {
            return;
        }
        var root = GetComponentInParent<Canvas>()?.SceneObject ?? RootOf(SceneObject);
        var own = UIRect.RectOf(SceneObject);
        var height = ItemHeight * Options.Count;
        // Below the widget if it fits, else above it.
        var top = own.Y - height >= 0 || own.Y + own.Height + height > Canvas.ReferenceHeight ? own.Y : own.Y + own.Height + height;

        listBlocker = root.CreateChild("Dropdown Blocker");
        listBlocker.AddComponent(new UIRect()).Stretch();
        listBlocker.AddComponent(new Image { Color = ColorRgba.Clear });
        listBlocker.AddComponent(new DropdownListEntry(this, -1));

        listPanel = root.CreateChild("Dropdown List");
        listPanel.AddComponent(new UIRect
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = new Vector2(0, 1),
            AnchoredPosition = new Vector2(own.X, top),
            SizeDelta = new Vector2(own.Width, height),
        });
        listPanel.AddComponent(new Image { Color = ListColor });
        for (var i = 0; i < Options.Count; i++)
        {
            var item = listPanel.CreateChild($"Item {i}: {Options[i]}");
            item.AddComponent(new UIRect
            {
                AnchorMin = new Vector2(0, 1),
                AnchorMax = new Vector2(1, 1),
                Pivot = new Vector2(0.5f, 1),
                AnchoredPosition = new Vector2(0, -ItemHeight * i),
                SizeDelta = new Vector2(0, ItemHeight),
            });
            item.AddComponent(new Image { Color = i == value ? ChosenItemColor : ItemColor });
            var text = item.CreateChild("Text");
            text.AddComponent(new UIRect()).Stretch(margin: 10);
            text.AddComponent(new Label { Text = Options[i], FontSize = ItemFontSize, Color = ItemTextColor, RichText = false, Alignment = TextAlignment.Left });
            item.AddComponent(new DropdownListEntry(this, i));
        }
    }

    /// <summary>Closes the list; its objects go at the end of the frame.</summary>
    public void Hide()
    {
        if (listBlocker is not null)
        {
            World.Destroy(listBlocker);
        }
        if (listPanel is not null)
        {
            World.Destroy(listPanel);
        }
        listBlocker = null;
        listPanel = null;
    }

    internal void Choose(int index)
    {
        Hide();
        if (index >= 0)
        {
            Value = index;
        }
    }

    internal override void OnClick()
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected internal override void OnStart() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private static SceneObject RootOf(SceneObject sceneObject)
    {
        var t = sceneObject.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }
        return t.SceneObject;
    }

    private void Set(int newValue, bool notify)
    {
        newValue = Options.Count == 0 ? 0 : Math.Clamp(newValue, 0, Options.Count - 1);
        if (newValue == value)
        {
            return;
        }
        value = newValue;
        RefreshShownValue();
        if (notify)
        {
            ValueChanged.Invoke(value);
        }
    }
}
