using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// Ink over the whole view while the main menu first fades in, so the bright discs never show bare before
/// the menu's veils cover them: the curtain's opacity is the opposite of the menu's, and once the menu is
/// fully in (or starts to go, or after <see cref="LongestWait"/> real seconds) it is gone for good.
/// </summary>
public sealed class LaunchCurtain : Component
{
    /// <summary>Real seconds after which the curtain lifts even if the menu never came in.</summary>
    public const float LongestWait = 1f;

    private float shown;
    private float highest;

    public Image? Curtain;

    /// <summary>The main menu, whose first fade-in the curtain covers.</summary>
    public BaseUIManager? Menu;

    // The menu's group is set up after this, so the first look at it waits for the frame.
    protected override void OnCreate()
    {
        if (Curtain is not null)
        {
            Curtain.Color = Curtain.Color.WithAlpha(1);
        }
    }

    protected override void OnLateFrame()
    {
        shown += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (Curtain is null)
        {
            return;
        }
        var menu = Menu?.UIGroup?.Alpha ?? 1f;
        // Past the menu's first fade, or the menu is no longer wanted (another screen opened): never again.
        var leaving = Menu is { targetOn: false } || menu < highest;
        highest = Math.Max(highest, menu);
        if (menu >= 1 || leaving || shown >= LongestWait)
        {
            Curtain.SceneObject.SetActive(false);
            Enabled = false;
            return;
        }
        Curtain.Color = Curtain.Color.WithAlpha(1 - menu);
    }
}
