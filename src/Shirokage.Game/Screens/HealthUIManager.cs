using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Screens;

/// <summary>The player's health as up to three pips: two for 2, the centre one for 1, all three for 3 and more.</summary>
public sealed class HealthUIManager : Component
{
    public Image? healthImage_L;
    public Image? healthImage_R;
    public Image? healthImage_C;

    public void SetHealthDisplay(float num)
    {
        var n = (int)MathF.Ceiling(num);
        var (left, right, centre) = n switch
        {
            2 => (true, true, false),
            1 => (false, false, true),
            0 => (false, false, false),
            _ => (true, true, true),
        };
        Show(healthImage_L, left);
        Show(healthImage_R, right);
        Show(healthImage_C, centre);
    }

    private static void Show(Image? pip, bool on)
    {
        if (pip is not null)
        {
            pip.Enabled = on;
        }
    }
}
