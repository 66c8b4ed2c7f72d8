using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Menu;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// The floating joystick as it is drawn: a light ring round where the drag began, as wide as the drag that
/// gives full speed, with a notch that points along the drag, and a round accent thumb under the finger.
/// Every stroke has an ink edge, so both read on the dark floor and on the white discs.
/// </summary>
public static class JoystickLook
{
    public const string RingPicture = "JoystickRing";
    public const string ThumbPicture = "JoystickThumb";

    /// <summary>The ring's diameter in canvas units: twice the joystick's reach, a quarter of the 1080-unit width each way.</summary>
    public const float RingSize = 540;

    public const float ThumbSize = 130;

    private const int PictureSize = 256;

    /// <summary>Makes the markers, the ring (hidden until a finger is down) and the thumb inside it; their pictures are <see cref="Paint"/>'s.</summary>
    public static (Image Begin, Image Thumb) Build(SceneObject canvas, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(palette);
        var root = MenuWidgets.ScreenRoot(canvas, "Joystick");
        root.BlocksPointer = false;
        var begin = MenuWidgets.Rectangle(root.SceneObject, "BeginLoc", Vector2.Zero, Vector2.Zero, new Vector2(RingSize, RingSize), ColorRgba.White.WithAlpha(0.85f));
        begin.PictureId = RingPicture;
        var thumb = MenuWidgets.Rectangle(begin.SceneObject, "CurrLoc", Vector2.Zero, Vector2.Zero, new Vector2(ThumbSize, ThumbSize), ColorRgba.White.WithAlpha(0.92f));
        thumb.PictureId = ThumbPicture;
        begin.SceneObject.SetActive(false);
        return (begin, thumb);
    }

    /// <summary>The two pictures under their ids.</summary>
    public static IReadOnlyList<(string Id, Picture Picture)> Paint(MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        return [(RingPicture, Ring(palette).ToPicture()), (ThumbPicture, Thumb(palette).ToPicture())];
    }

    /// <summary>The ring: an ink band with a light band inside it, a faint fill, and a notch at the top.</summary>
    public static PictureRaster Ring(MenuPalette palette)
    {
        var raster = new PictureRaster(PictureSize);
        var centre = Vector2.Zero;
        raster.Fill(p => PictureRaster.Circle(p, centre, 0.93f), palette.Black.WithAlpha(0.12f));
        raster.Fill(p => PictureRaster.Ring(p, centre, 0.93f, 0.055f), palette.Black);
        raster.Fill(p => PictureRaster.Ring(p, centre, 0.93f, 0.025f), palette.White);
        // The notch: where the drag points (the marker turns with the drag).
        raster.Fill(p => PictureRaster.Triangle(p, new Vector2(-0.14f, 0.8f), new Vector2(0.14f, 0.8f), new Vector2(0, 1f)), palette.Black);
        raster.Fill(p => PictureRaster.Triangle(p, new Vector2(-0.08f, 0.83f), new Vector2(0.08f, 0.83f), new Vector2(0, 0.95f)), palette.White);
        return raster;
    }

    /// <summary>The thumb: an accent disc with an ink edge and a light rim inside it.</summary>
    public static PictureRaster Thumb(MenuPalette palette)
    {
        var raster = new PictureRaster(PictureSize);
        var centre = Vector2.Zero;
        raster.Fill(p => PictureRaster.Circle(p, centre, 0.96f), palette.Black);
        raster.Fill(p => PictureRaster.Circle(p, centre, 0.8f), palette.White);
        raster.Fill(p => PictureRaster.Circle(p, centre, 0.68f), palette.Accent);
        return raster;
    }
}
