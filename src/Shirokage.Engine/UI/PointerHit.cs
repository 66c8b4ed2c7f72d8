namespace Shirokage.Engine.UI;

/// <summary>
/// The topmost graphic under a canvas point and the widget that answers for it (the nearest
/// <see cref="Selectable"/> on its object or above it), which may be null or not interactable.
/// </summary>
public readonly record struct PointerHit(Graphic Graphic, Selectable? Widget)
{
    public bool IsInteractable => Widget is { IsInteractable: true };
}
