using System.Numerics;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Content.Scenes;
using Shirokage.Game.Screens;

namespace Shirokage.Game.Content.Settings;

/// <summary>
/// The settings overlay over the main menu: frame rate, sound, the Google link, sign-out and close. It
/// keeps the pointer while shown, so nothing of the menu beneath can be pressed through it. The space
/// between the sign-out and the close button is kept free for a small line of the game's version.
/// </summary>
public static class SettingsLayout
{
    public const string Title = "SETTINGS";
    public const string FrameRateText = "FRAME RATE";
    public const string SoundText = "SOUND";
    public const string LinkGoogleText = "LINK GOOGLE ACCOUNT";
    public const string SignOutText = "SIGN OUT";
    public const string CloseText = "CLOSE";

    /// <summary>The build's version, shown small at the foot of the page.</summary>
    public static string VersionText => "VERSION " + ProductVersion.Current;

    /// <summary>The frame-rate list's entries, in the order of their numbers.</summary>
    public static readonly IReadOnlyList<string> FrameRateEntries = ["30 FPS", "60 FPS", "UNLIMITED"];

    public static readonly Vector2 LabelColumn = new(300, 0);
    public const float FrameRateRow = 1380;
    public const float SoundRow = 1200;
    public static readonly Vector2 DropdownSize = new(420, 110);
    public static readonly Vector2 WideButtonSize = new(720, 120);
    public static readonly Vector2 LinkGoogleCentre = new(540, 960);
    public static readonly Vector2 SignOutCentre = new(540, 790);
    public static readonly Vector2 CloseCentre = new(540, 320);
    public static readonly Vector2 VersionCentre = new(540, 210);
    public static readonly Vector2 SoundSwitchCentre = new(720, SoundRow);
    public static readonly Vector2 DropdownCentre = new(720, FrameRateRow);

    public static SettingsWidgets Build(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        // Denser than the other pages: it lies over the main menu, whose title and buttons must not show through.
        var overlay = ScreenPanels.Page<SettingUIManager>(canvas, "SettingUI", Title, palette);
        var root = overlay.SceneObject;
        var blocker = UIRect.CreateChild(root, "PointerBlock", Vector2.Zero, Vector2.Zero);
        blocker.Stretch();
        blocker.SceneObject.AddComponent(new Image { Color = palette.Black.WithAlpha(0) });
        // See-through: it only catches the pointer that no control of the overlay takes.

        RowLabel(root, "FrameRateLabel", FrameRateText, FrameRateRow, palette);
        var dropdownRect = UIRect.CreateChild(root, "FPSdropdown", DropdownCentre, DropdownSize, Vector2.Zero);
        var dropdownFace = dropdownRect.SceneObject.AddComponent(new Image { Color = palette.White.WithAlpha(0.12f) });
        var caption = UIRect.CreateChild(dropdownRect.SceneObject, "Caption", Vector2.Zero, Vector2.Zero).Stretch(margin: 10).SceneObject
            .AddComponent(new Label { FontSize = 44, Color = palette.White, Bold = true, RichText = false });
        var dropdown = dropdownRect.SceneObject.AddComponent(new Dropdown
        {
            TargetGraphic = dropdownFace,
            CaptionLabel = caption,
            ItemHeight = 100,
            ItemFontSize = 40,
            ListColor = palette.Black,
            ItemColor = palette.Black.WithAlpha(0.9f),
            ChosenItemColor = palette.Accent,
            ItemTextColor = palette.White,
        });
        dropdown.AddOptions(FrameRateEntries);
        MenuWidgets.Rectangle(dropdownRect.SceneObject, "Edge", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(12, DropdownSize.Y), palette.Accent);

        RowLabel(root, "SoundLabel", SoundText, SoundRow, palette);
        var sound = SoundSwitchWidget.Build(root, "SoundToggle", SoundSwitchCentre, palette);

        // The account's buttons stand in a column, so the sign-out moves up into the link's place once the link hides.
        var columnTop = LinkGoogleCentre.Y + (WideButtonSize.Y / 2);
        var column = UIRect.CreateChild(root, "AccountColumn", new Vector2(LinkGoogleCentre.X, columnTop - 300), new Vector2(WideButtonSize.X, 600), Vector2.Zero);
        column.SceneObject.AddComponent(new ColumnLayout { Spacing = LinkGoogleCentre.Y - SignOutCentre.Y - WideButtonSize.Y });
        var link = MenuWidgets.Button(column.SceneObject, "GoogleLinkButton", LinkGoogleText, Vector2.Zero, Vector2.Zero, WideButtonSize, palette.White, palette.Black, 46);
        var signOut = MenuWidgets.Button(column.SceneObject, "SignOutButton", SignOutText, Vector2.Zero, Vector2.Zero, WideButtonSize, palette.White.WithAlpha(0.08f), palette.Accent, 46);
        MenuWidgets.Rectangle(signOut.SceneObject, "Edge", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(12, WideButtonSize.Y), palette.Accent);
        var close = MenuWidgets.Button(root, "CloseButton", CloseText, Vector2.Zero, CloseCentre, new Vector2(480, 120), palette.AccentFace, palette.White, 50);
        // Small, below everything: what a bug report should name.
        MenuWidgets.Text(root, "VersionLabel", VersionText, Vector2.Zero, VersionCentre, new Vector2(1000, 50), 28, palette.White.WithAlpha(0.7f));

        column.SceneObject.GetComponent<ColumnLayout>()!.Arrange();
        overlay.FPSdropdown = dropdown;
        overlay.GoogleLinkButton = link;
        overlay.SoundToggle = sound.Toggle;
        overlay.SoundOnImage = sound.OnImage;
        link.Clicked.AddListener(overlay.LinkGoogle);
        signOut.Clicked.AddListener(overlay.SignOutAndBackToSplashScreen);
        close.Clicked.AddListener(overlay.CloseSettings);
        return new SettingsWidgets(overlay, dropdown, sound, link, signOut, close);
    }

    /// <summary>
    /// Keeps the column's X and takes the Y from the row, so FrameRateRow gives (300, 1380), level
    /// with its dropdown.
    /// </summary>
    private static void RowLabel(SceneObject root, string name, string text, float row, MenuPalette palette) =>
        MenuWidgets.Text(root, name, text, Vector2.Zero, LabelColumn with { Y = row }, new Vector2(420, 90), 44, palette.White, bold: true).Alignment = TextAlignment.Left;
}
