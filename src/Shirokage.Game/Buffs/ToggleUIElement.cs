using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Buffs;

/// <summary>A toggle row with a picture, a name and an optional count: the buff choice's row and the weapon panel's base.</summary>
public class ToggleUIElement : Component
{
    public Toggle? ToggleButton;
    public Image? Sprite;
    public Label? Text;
    public Label? NumberText;

    /// <summary>Shows the row named <paramref name="Name"/> with its picture and, when the row has a count label, the count.</summary>
    public virtual void SetUpElement(string Name, string? Image, int num)
    {
        if (Text is not null)
        {
            Text.Text = Name;
        }
        SceneObject.SetActive(true);
        SceneObject.Name = Name;
        if (Sprite is not null)
        {
            Sprite.PictureId = Image;
        }
        if (NumberText is not null)
        {
            NumberText.Text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
