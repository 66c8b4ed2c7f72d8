using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Buffs;

namespace Shirokage.Game.Content.Menu;

/// <summary>
/// The screens' icons, painted in code in the light colour on nothing. The sound switch's speaker (its box
/// and its cone) and, apart, the two waves it sends out, so the switch can hide the waves alone while muted;
/// the padlock of a locked row; the gear of the settings.
/// </summary>
public static class IconPictures
{
    public const string Speaker = "icon.sound.speaker";
    public const string Waves = "icon.sound.waves";
    public const string Padlock = "icon.padlock";
    public const string Gear = "icon.gear";

    /// <summary>Pixels along each side.</summary>
    public const int Size = 128;

    public static void Register(GameWorld world, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(palette);
        world.Pictures.Register(Speaker, PaintSpeaker(palette));
        world.Pictures.Register(Waves, PaintWaves(palette));
        world.Pictures.Register(Padlock, PaintPadlock(palette));
        world.Pictures.Register(Gear, PaintGear(palette));
    }

    /// <summary>A wheel with eight teeth round an ink hole.</summary>
    private static Picture PaintGear(MenuPalette palette)
    {
        var raster = new PictureRaster(Size);
        raster.Fill(p =>
        {
            var d = PictureRaster.Circle(p, Vector2.Zero, 0.56f);
            for (var i = 0; i < 8; i++)
            {
                var direction = PictureRaster.Direction(i * 45);
                d = MathF.Min(d, PictureRaster.Segment(p, direction * 0.5f, direction * 0.78f, 0.13f));
            }
            return d;
        }, palette.White);
        raster.Fill(p => PictureRaster.Circle(p, Vector2.Zero, 0.24f), palette.Black);
        return raster.ToPicture();
    }

    /// <summary>A shackle over a body with an ink keyhole.</summary>
    private static Picture PaintPadlock(MenuPalette palette)
    {
        var raster = new PictureRaster(Size);
        raster.Fill(p => PictureRaster.Arc(p, new Vector2(0, 0.18f), 0.34f, 0.09f, 0, 180), palette.White);
        raster.Fill(p => MathF.Min(PictureRaster.Segment(p, new Vector2(-0.34f, 0.18f), new Vector2(-0.34f, -0.05f), 0.09f), PictureRaster.Segment(p, new Vector2(0.34f, 0.18f), new Vector2(0.34f, -0.05f), 0.09f)), palette.White);
        raster.Fill(p => Box(p, new Vector2(-0.56f, -0.8f), new Vector2(0.56f, 0.02f)), palette.White);
        raster.Fill(p => MathF.Min(PictureRaster.Circle(p, new Vector2(0, -0.3f), 0.12f), PictureRaster.Segment(p, new Vector2(0, -0.3f), new Vector2(0, -0.58f), 0.05f)), palette.Black);
        return raster.ToPicture();
    }

    private static Picture PaintSpeaker(MenuPalette palette)
    {
        var raster = new PictureRaster(Size);
        raster.Fill(p => Box(p, new Vector2(-0.78f, -0.24f), new Vector2(-0.42f, 0.24f)), palette.White);
        // The cone: from the box's edge out to a wide mouth, as two triangles.
        Vector2 a = new(-0.46f, -0.24f), b = new(-0.46f, 0.24f), c = new(0.02f, 0.66f), d = new(0.02f, -0.66f);
        raster.Fill(p => MathF.Min(PictureRaster.Triangle(p, a, b, c), PictureRaster.Triangle(p, a, c, d)), palette.White);
        return raster.ToPicture();
    }

    private static Picture PaintWaves(MenuPalette palette)
    {
        var raster = new PictureRaster(Size);
        raster.Fill(p => PictureRaster.Arc(p, new Vector2(0.02f, 0), 0.44f, 0.075f, -50, 50), palette.White);
        raster.Fill(p => PictureRaster.Arc(p, new Vector2(0.02f, 0), 0.78f, 0.075f, -50, 50), palette.White);
        return raster.ToPicture();
    }

    /// <summary>An axis-aligned box's signed distance.</summary>
    private static float Box(Vector2 p, Vector2 min, Vector2 max)
    {
        var q = Vector2.Max(min - p, p - max);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }
}
