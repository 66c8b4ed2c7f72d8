using System.Numerics;
using Shirokage.Engine;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Menu;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.SpecialShop;

/// <summary>
/// The real-money offers' pictures, painted in code like the buffs': an ink token with a light rim holding
/// soul gems (an accent diamond with a light facet). The soul packs carry one, two and three gems; the
/// starter bundle a gem over a heart, the ronin bundle a gem between two crossed blades. The image table
/// names each by its catalog item id.
/// </summary>
public static class OfferPictures
{
    private static readonly (string ItemId, string PictureId)[] Ids =
    [
        ("souls.small", "offer.souls.small"),
        ("souls.medium", "offer.souls.medium"),
        ("souls.large", "offer.souls.large"),
        ("bundle.startbundle", "offer.bundle.startbundle"),
        ("bundle.ronin", "offer.bundle.ronin"),
    ];

    /// <summary>The image table's entries: catalog item id to picture id.</summary>
    public static IEnumerable<ImageTemplate> ImageTable => Ids.Select(static i => new ImageTemplate(i.ItemId, i.PictureId));

    public static void Register(GameWorld world, MenuPalette palette)
    {
        ArgumentNullException.ThrowIfNull(world);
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
            (Ids[0].PictureId, Gems(palette, [(Vector2.Zero, 0.5f)])),
            (Ids[1].PictureId, Gems(palette, [(new Vector2(-0.27f, -0.05f), 0.36f), (new Vector2(0.27f, 0.05f), 0.36f)])),
            (Ids[2].PictureId, Gems(palette, [(new Vector2(-0.33f, -0.2f), 0.3f), (new Vector2(0.33f, -0.2f), 0.3f), (new Vector2(0, 0.3f), 0.32f)])),
            (Ids[3].PictureId, StarterBundle(palette)),
            (Ids[4].PictureId, RoninBundle(palette)),
        ];
    }

    private static Picture Gems(MenuPalette palette, (Vector2 Centre, float Radius)[] gems)
    {
        var raster = BuffPictures.Token(palette);
        foreach (var (centre, radius) in gems)
        {
            Gem(raster, palette, centre, radius);
        }
        return raster.ToPicture();
    }

    /// <summary>A soul gem: an accent diamond, a light facet in its upper half and an ink edge to keep gems apart.</summary>
    private static void Gem(PictureRaster raster, MenuPalette palette, Vector2 centre, float radius)
    {
        raster.Fill(p => Diamond(p, centre, radius + 0.05f), palette.Black);
        raster.Fill(p => Diamond(p, centre, radius), palette.Accent);
        raster.Fill(p => PictureRaster.Triangle(p, centre + new Vector2(-radius * 0.5f, radius * 0.12f), centre + new Vector2(radius * 0.5f, radius * 0.12f), centre + new Vector2(0, radius * 0.62f)), palette.White);
    }

    private static Picture StarterBundle(MenuPalette palette)
    {
        var raster = BuffPictures.Token(palette);
        raster.Fill(p => PictureRaster.Heart(p, new Vector2(0, -0.72f), 0.95f), palette.White);
        Gem(raster, palette, new Vector2(0, 0.12f), 0.3f);
        return raster.ToPicture();
    }

    private static Picture RoninBundle(MenuPalette palette)
    {
        var raster = BuffPictures.Token(palette);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var hilt = new Vector2(side * 0.5f, -0.5f);
            var tip = new Vector2(-side * 0.55f, 0.55f);
            var along = Vector2.Normalize(tip - hilt);
            var across = new Vector2(-along.Y, along.X);
            raster.Fill(p => PictureRaster.Triangle(p, hilt + (across * 0.09f), hilt - (across * 0.09f), tip), palette.White);
            raster.Fill(p => PictureRaster.Segment(p, hilt + (across * 0.14f), hilt - (across * 0.14f), 0.04f), palette.Accent);
        }
        Gem(raster, palette, Vector2.Zero, 0.28f);
        return raster.ToPicture();
    }

    /// <summary>Distance to a diamond (a square turned by 45 degrees) with its corners <paramref name="radius"/> from the centre.</summary>
    private static float Diamond(Vector2 p, Vector2 centre, float radius)
    {
        var d = Vector2.Abs(p - centre);
        return (d.X + d.Y - radius) * 0.70710677f;
    }
}
