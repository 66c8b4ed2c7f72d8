using System.Globalization;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;

namespace Shirokage.Game.Buffs;

/// <summary>A toggle row: picture, name and, where the row has one, a count.</summary>
public class ToggleUIElement : Component
{
    public Toggle? ToggleButton;
    public Image? Sprite;
    public Label? Text;

    /// <summary>May be absent.</summary>
    public Label? NumberText;

    /// <summary>Fills the row and shows it; the row's object takes the name.</summary>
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
            NumberText.Text = num.ToString(CultureInfo.InvariantCulture);
        }
    }
}
