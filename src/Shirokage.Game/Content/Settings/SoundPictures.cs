using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Menu;

namespace Shirokage.Game.Content.Settings;

/// <summary>
/// The sound switch's icon, painted in code in the light colour on nothing: a speaker (its box and its
/// cone) and, apart, the two waves it sends out, so the switch can hide the waves alone while muted.
/// </summary>
public static class SoundPictures
{
    public const string Speaker = "icon.sound.speaker";
    public const string Waves = "icon.sound.waves";

    /// <summary>Pixels along each side.</summary>
    public const int Size = 128;

    public static void Register(GameWorld world, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(palette);
        world.Pictures.Register(Speaker, PaintSpeaker(palette));
        world.Pictures.Register(Waves, PaintWaves(palette));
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
