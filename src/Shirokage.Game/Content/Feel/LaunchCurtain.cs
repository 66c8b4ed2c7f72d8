using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// Ink over the whole view while the main menu first fades in, so the bright discs never show bare before
/// the menu's veils cover them: the curtain's opacity is the opposite of the menu's, and once the menu
/// is fully in, the curtain is gone for good.
/// </summary>
public sealed class LaunchCurtain : Component
{
    public Image? Curtain;
    public WidgetGroup? Menu;

    protected override void OnCreate() => Apply();

    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (Curtain is null)
        {
            return;
        }
        var menu = Menu is { SceneObject.ActiveInHierarchy: true } group ? group.Alpha : 1f;
        if (menu >= 1 || Menu is null)
        {
            Curtain.SceneObject.SetActive(false);
            Enabled = false;
            return;
        }
        Curtain.Color = Curtain.Color.WithAlpha(1 - menu);
    }
}
