using Shirokage.Engine.Core;

namespace Shirokage.Engine.UI;

/// <summary>
/// Controls every widget on its object and below it: <see cref="Alpha"/> multiplies into their opacity
/// (nested groups multiply), <see cref="Interactable"/> false makes their buttons and fields ignore
/// presses (they still stop the pointer), <see cref="BlocksPointer"/> false lets the pointer pass through
/// them to whatever is behind.
/// </summary>
public sealed class WidgetGroup : Component
{
    private float alpha = 1;

    /// <summary>Opacity 0 to 1 (clamped).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;

    /// <summary>The product of the opacities of every enabled group on the object and its ancestors.</summary>
    public static float AlphaOf(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var product = 1f;
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is WidgetGroup { Enabled: true } group)
                {
                    product *= group.alpha;
                }
            }
        }
        return product;
    }

    /// <summary>False when an enabled group on the object or an ancestor is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is WidgetGroup { Enabled: true, Interactable: false })
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>False when an enabled group on the object or an ancestor lets the pointer through.</summary>
    public static bool BlocksPointerAt(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is WidgetGroup { Enabled: true, BlocksPointer: false })
                {
                    return false;
                }
            }
        }
        return true;
    }
}
