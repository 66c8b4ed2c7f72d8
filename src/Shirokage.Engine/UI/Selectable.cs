using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.UI;

/// <summary>
/// A widget that answers the pointer: <see cref="Button"/>, <see cref="Toggle"/>, <see cref="Dropdown"/>,
/// <see cref="TextField"/>. The event system routes a press that hits a graphic on this object or below
/// it here; it acts only while <see cref="IsInteractable"/>.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>Interactable itself, active and enabled, and no widget group above forbids it.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && WidgetGroup.AllowsInteraction(SceneObject);

    /// <summary>The graphic tinted by the widget's state; by default the image on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Image>() ?? (Graphic?)GetComponent<Label>();
        set => targetGraphic = value;
    }

    public ColorRgba NormalTint { get; set; } = ColorRgba.White;
    public ColorRgba PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public ColorRgba DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A press that started on this widget is still held.</summary>
    public bool IsPressed => SceneObject is not null && World.UI.Pressed == this;

    public bool IsSelected => SceneObject is not null && World.UI.Selected == this;

    /// <summary>The tint the drawer multiplies into <see cref="TargetGraphic"/>'s colour.</summary>
    public ColorRgba CurrentTint => !IsInteractable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    internal virtual void OnPointerDown() { }

    internal virtual void OnPointerUp() { }

    /// <summary>Press and release on this widget.</summary>
    internal virtual void OnClick() { }

    internal virtual void OnSelect() { }

    internal virtual void OnDeselect() { }

    protected internal override void OnDisable() => World.UI.Forget(this);

    protected internal override void OnDestroy() => World.UI.Forget(this);
}
