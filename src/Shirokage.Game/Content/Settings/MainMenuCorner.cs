using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;

namespace Shirokage.Game.Content.Settings;

/// <summary>The main menu's top corners: the settings button on the left, the sound switch on the right.</summary>
public sealed record MainMenuCorner(Button Settings, SoundSwitchWidget Sound)
{
    public const string SettingsText = "SETTINGS";
    public static readonly Vector2 SettingsCentre = new(190, 1830);
    public static readonly Vector2 SettingsSize = new(300, 90);
    public static readonly Vector2 SoundCentre = new(990, 1830);

    /// <summary>Builds both on the main menu's root; the settings button opens <paramref name="settings"/>.</summary>
    public static MainMenuCorner Build(SceneObject menuRoot, MenuPalette palette, SettingsWidgets settings)
    {
        ArgumentNullException.ThrowIfNull(palette);
        ArgumentNullException.ThrowIfNull(settings);
        var button = MenuWidgets.Button(menuRoot, "SettingsButton", SettingsText, Vector2.Zero, SettingsCentre, SettingsSize, palette.Black.WithAlpha(0.9f), palette.White, 38);
        MenuWidgets.Rectangle(button.SceneObject, "Edge", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(12, SettingsSize.Y), palette.Accent);
        var gear = MenuWidgets.Rectangle(button.SceneObject, "Gear", new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(52, 52), palette.White);
        gear.PictureId = IconPictures.Gear;
        // The label moves over to make room for the gear.
        var label = UIRect.Of(button.SceneObject.Transform.Find("Label")!.SceneObject);
        label.SizeDelta = new Vector2(-70, 0);
        label.AnchoredPosition = new Vector2(35, 0);
        button.Clicked.AddListener(settings.Overlay.ShowSettings);
        var sound = SoundSwitchWidget.Build(menuRoot, "AudioToggle", SoundCentre, palette);
        return new MainMenuCorner(button, sound);
    }
}
