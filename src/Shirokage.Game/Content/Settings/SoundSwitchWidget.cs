using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;

namespace Shirokage.Game.Content.Settings;

/// <summary>
/// The sound switch, on the main menu and in the settings: a speaker with its two waves (<see cref="IconPictures"/>),
/// crossed out in the accent and without its waves while muted.
/// </summary>
public sealed record SoundSwitchWidget(Toggle Toggle, Image OnImage)
{
    public static readonly Vector2 Size = new(130, 110);

    /// <summary>Side of the speaker's square picture in canvas units.</summary>
    public const float IconSize = 96;

    /// <summary>Builds it at <paramref name="centre"/> (canvas units from the parent's lower left); on means muted.</summary>
    public static SoundSwitchWidget Build(SceneObject parent, string name, Vector2 centre, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var rect = UIRect.CreateChild(parent, name, centre, Size, Vector2.Zero);
        var box = rect.SceneObject;
        var frame = box.AddComponent(new Image { Color = palette.White.WithAlpha(0.85f) });
        var face = MenuWidgets.Rectangle(box, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, Size - new Vector2(8, 8), palette.Black);
        var speaker = MenuWidgets.Rectangle(face.SceneObject, "Speaker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(IconSize, IconSize), palette.White);
        speaker.PictureId = IconPictures.Speaker;
        var wave = MenuWidgets.Rectangle(face.SceneObject, "Wave", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(IconSize, IconSize), palette.White);
        wave.PictureId = IconPictures.Waves;
        // Crossed out while muted: one accent stroke over the speaker (the toggle shows it while on).
        var strike = MenuWidgets.Rectangle(face.SceneObject, "Muted", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(108, 14), palette.Accent);
        strike.RotationDegrees = 40;
        var toggle = box.AddComponent(new Toggle { TargetGraphic = frame, Checkmark = strike });
        return new SoundSwitchWidget(toggle, wave);
    }
}
