using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Menu;

namespace Shirokage.Game.Content.Buffs;

/// <summary>
/// The buffs' pictures, painted in code in the game's ink, light and accent: a token with a light rim and
/// its sign. Health Up: an accent heart with a light cross. Double Damage: two crossed blades. Revive: a
/// light arrow circling round an accent spark. Skip Ahead: two light chevrons and an accent bar.
/// </summary>
public static class BuffPictures
{
    /// <summary>Pixels along each side.</summary>
    public const int Size = 192;

    /// <summary>Paints every buff's picture and registers it under the id the buff table names.</summary>
    public static void Register(GameWorld world, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(palette);
        foreach (var (id, picture) in Paint(palette))
        {
            world.Pictures.Register(id, picture);
        }
    }

    public static IReadOnlyList<(string Id, Picture Picture)> Paint(MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        return
        [
            (BuffContent.HealthUpPicture, HealthUp(palette)),
            (BuffContent.DoubleDamagePicture, DoubleDamage(palette)),
            (BuffContent.RevivePicture, Revive(palette)),
            (BuffContent.SkipPicture, Skip(palette)),
        ];
    }

    /// <summary>The ink token with a light rim that every shop picture is painted on.</summary>
    internal static PictureRaster Token(MenuPalette palette)
    {
        var raster = new PictureRaster(Size);
        raster.Fill(p => PictureRaster.Circle(p, Vector2.Zero, 0.96f), palette.Black);
        raster.Fill(p => PictureRaster.Ring(p, Vector2.Zero, 0.9f, 0.045f), palette.White);
        return raster;
    }

    private static Picture HealthUp(MenuPalette palette)
    {
        var raster = Token(palette);
        raster.Fill(p => PictureRaster.Heart(p, new Vector2(0, -0.6f), 1.05f), palette.Accent);
        raster.Fill(p => MathF.Min(
            PictureRaster.Segment(p, new Vector2(0, -0.12f), new Vector2(0, 0.42f), 0.075f),
            PictureRaster.Segment(p, new Vector2(-0.27f, 0.15f), new Vector2(0.27f, 0.15f), 0.075f)), palette.White);
        return raster.ToPicture();
    }

    private static Picture DoubleDamage(MenuPalette palette)
    {
        var raster = Token(palette);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // A blade from the lower corner to the upper, its guard and grip in the accent.
            var hilt = new Vector2(side * 0.45f, -0.45f);
            var tip = new Vector2(-side * 0.5f, 0.5f);
            var along = Vector2.Normalize(tip - hilt);
            var across = new Vector2(-along.Y, along.X);
            raster.Fill(p => PictureRaster.Triangle(p, hilt + (across * 0.11f), hilt - (across * 0.11f), tip), palette.White);
            raster.Fill(p => PictureRaster.Segment(p, hilt + (across * 0.16f), hilt - (across * 0.16f), 0.045f), palette.Accent);
            raster.Fill(p => PictureRaster.Segment(p, hilt, hilt - (along * 0.18f), 0.05f), palette.Accent);
        }
        return raster.ToPicture();
    }

    private static Picture Revive(MenuPalette palette)
    {
        var raster = Token(palette);
        raster.Fill(p => PictureRaster.Arc(p, Vector2.Zero, 0.5f, 0.075f, 120, 60), palette.White);
        // The arrowhead where the sweep ends, pointing on round the circle.
        var end = PictureRaster.Direction(60) * 0.5f;
        var onward = PictureRaster.Direction(150);
        var outward = PictureRaster.Direction(60);
        raster.Fill(p => PictureRaster.Triangle(p, end + (outward * 0.2f), end - (outward * 0.2f), end + (onward * 0.28f)), palette.White);
        raster.Fill(p => PictureRaster.Circle(p, Vector2.Zero, 0.17f), palette.Accent);
        return raster.ToPicture();
    }

    private static Picture Skip(MenuPalette palette)
    {
        var raster = Token(palette);
        foreach (var x in (ReadOnlySpan<float>)[-0.42f, -0.05f])
        {
            raster.Fill(p => MathF.Min(
                PictureRaster.Segment(p, new Vector2(x, 0.38f), new Vector2(x + 0.3f, 0), 0.08f),
                PictureRaster.Segment(p, new Vector2(x + 0.3f, 0), new Vector2(x, -0.38f), 0.08f)), palette.White);
        }
        raster.Fill(p => PictureRaster.Segment(p, new Vector2(0.45f, 0.38f), new Vector2(0.45f, -0.38f), 0.08f), palette.Accent);
        return raster.ToPicture();
    }
}
