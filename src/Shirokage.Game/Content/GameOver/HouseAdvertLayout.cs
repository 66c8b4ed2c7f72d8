using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Platform.Adverts;

namespace Shirokage.Game.Content.GameOver;

/// <summary>
/// The house advert of the local advert service: a full-screen ink page on a canvas above the pop-ups,
/// a white diamond cut by the red slash, the game's own pitch, a countdown and progress bar, and the
/// close button that appears when the countdown has run out.
/// </summary>
public static class HouseAdvertLayout
{
    /// <summary>Above the pop-ups' canvas: nothing is drawn over an advert and nothing behind it is touched.</summary>
    public const int CanvasSortOrder = 2000;

    public const string Tag = "ADVERT";
    public const string Headline = "HIDE IN THE LIGHT";
    public const string Pitch = "Three more blades wait for the bold: the naginata, the odachi and the bow.";
    public const string Offer = "No more adverts: remove them in the shop.";
    public const string CloseText = "CLOSE  ×";

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0);

    /// <summary>The service with its widgets, made once; an existing live service is answered instead.</summary>
    public static HouseAdvertService EnsureCreated(GameWorld world, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(palette);
        if (HouseAdvertService.Instance is { } live && LiveInstance.IsLive(live))
        {
            return live;
        }
        var root = new SceneObject(world, "HouseAdverts");
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        var overlay = root.CreateChild("Advert");
        overlay.AddComponent(new UIRect()).Stretch();
        // The backdrop takes every touch: nothing behind the advert can be pressed.
        overlay.AddComponent(new Image { Color = palette.Black });

        MenuWidgets.Text(overlay, "Tag", Tag, TopLeft, new Vector2(130, -90), new Vector2(200, 60), 34, palette.White.WithAlpha(MenuPalette.DimText), bold: true);
        var countdown = MenuWidgets.Text(overlay, "Countdown", string.Empty, TopRight, new Vector2(-190, -90), new Vector2(340, 60), 38, palette.White.WithAlpha(0.8f));

        // The emblem: a white diamond, the light, cut by the red slash.
        var emblem = MenuWidgets.Rectangle(overlay, "Light", Centre, new Vector2(0, 330), new Vector2(380, 380), palette.White);
        emblem.RotationDegrees = 45;
        var slash = MenuWidgets.Rectangle(overlay, "Slash", Centre, new Vector2(0, 330), new Vector2(720, 26), palette.Accent);
        slash.RotationDegrees = -28;
        MenuWidgets.Text(overlay, "Headline", Headline, Centre, new Vector2(0, -30), new Vector2(1000, 130), 92, palette.White, bold: true);
        MenuWidgets.Rectangle(overlay, "HeadlineRule", Centre, new Vector2(0, -120), new Vector2(240, 8), palette.Accent);
        MenuWidgets.Text(overlay, "Pitch", Pitch, Centre, new Vector2(0, -250), new Vector2(860, 200), 48, palette.White.WithAlpha(0.85f));
        MenuWidgets.Text(overlay, "Offer", Offer, Centre, new Vector2(0, -430), new Vector2(900, 70), 38, palette.AccentText);

        var track = MenuWidgets.Rectangle(overlay, "ProgressTrack", BottomCentre, new Vector2(0, 140), new Vector2(900, 14), palette.White.WithAlpha(0.15f));
        var progress = MenuWidgets.Rectangle(track.SceneObject, "Progress", Vector2.Zero, Vector2.Zero, Vector2.Zero, palette.White);
        progress.Rect.Stretch();
        progress.FillMethod = ImageFillMethod.Horizontal;
        progress.FillAmount = 0;

        var close = MenuWidgets.Button(overlay, "CloseButton", CloseText, TopRight, new Vector2(-190, -90), new Vector2(300, 100), palette.White, palette.Black, 40);

        var service = root.AddComponent(new HouseAdvertService
        {
            Overlay = overlay,
            Countdown = countdown,
            CloseButton = close,
            ProgressBar = progress,
        });
        world.Spawn(root);
        return service;
    }
}
