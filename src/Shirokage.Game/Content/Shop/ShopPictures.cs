using System.Numerics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;
using Shirokage.Game.Content.Buffs;
using Shirokage.Game.Content.Weapons;
using static Shirokage.Game.Content.Shop.ShopInk;

namespace Shirokage.Game.Content.Shop;

/// <summary>
/// The shop's pictures of the buffs and weapons, drawn as a few ink strokes (bars turned about their
/// centre) on the picture's tile, so they stay sharp at any size. A picture id without strokes here is
/// handed to the image as a picture file.
/// </summary>
public static class ShopPictures
{
    private const string StrokePrefix = "Stroke";

    /// <summary>One bar: centre and size in units of the tile's side (so 0.5 is half the tile), turn in degrees.</summary>
    public readonly record struct Stroke(float X, float Y, float Width, float Height, float Degrees, ColorRgba Color);

    // The buffs' pictures, then each weapon's from its definition.
    private static readonly Dictionary<string, IReadOnlyList<Stroke>> Strokes = WithWeapons(new(StringComparer.Ordinal)
    {
        [BuffContent.HealthUpPicture] = [new(0, 0, 0.56f, 0.16f, 0, Red), new(0, 0, 0.16f, 0.56f, 0, Red)],
        [BuffContent.DoubleDamagePicture] =
        [
            new(0, 0, 0.72f, 0.07f, 45, Light), new(0, 0, 0.72f, 0.07f, -45, Light),
            new(-0.22f, -0.22f, 0.2f, 0.09f, -45, Red), new(0.22f, -0.22f, 0.2f, 0.09f, 45, Red),
        ],
        [BuffContent.RevivePicture] =
        [
            new(0, -0.06f, 0.1f, 0.52f, 0, Light), new(-0.1f, 0.16f, 0.32f, 0.1f, 45, Light), new(0.1f, 0.16f, 0.32f, 0.1f, -45, Light),
            new(0, -0.3f, 0.44f, 0.07f, 0, Red),
        ],
        [BuffContent.SkipPicture] =
        [
            new(-0.14f, 0.09f, 0.3f, 0.09f, -45, Light), new(-0.14f, -0.09f, 0.3f, 0.09f, 45, Light),
            new(0.12f, 0.09f, 0.3f, 0.09f, -45, Red), new(0.12f, -0.09f, 0.3f, 0.09f, 45, Red),
        ],
    });

    private static Dictionary<string, IReadOnlyList<Stroke>> WithWeapons(Dictionary<string, IReadOnlyList<Stroke>> strokes)
    {
        foreach (var weapon in WeaponDefinitions.Table.All)
        {
            strokes.Add(weapon.Picture.Id, weapon.Picture.Strokes);
        }
        return strokes;
    }

    /// <summary>Whether the id is one of the pictures drawn here.</summary>
    public static bool Draws(string? pictureId) => pictureId is not null && Strokes.ContainsKey(pictureId);

    /// <summary>Shows the picture on the tile: its strokes when it has them, else the picture file of that id.</summary>
    public static void Show(Image tile, string? pictureId)
    {
        ArgumentNullException.ThrowIfNull(tile);
        var owner = tile.SceneObject;
        foreach (var child in owner.Transform.Children.ToArray())
        {
            if (child.SceneObject.Name.StartsWith(StrokePrefix, StringComparison.Ordinal))
            {
                owner.World.Destroy(child.SceneObject);
                child.SceneObject.SetActive(false);
            }
        }
        if (pictureId is null || !Strokes.TryGetValue(pictureId, out var strokes))
        {
            tile.PictureId = pictureId;
            return;
        }
        tile.PictureId = null;
        var side = tile.Rect.SizeDelta.X;
        for (var i = 0; i < strokes.Count; i++)
        {
            var s = strokes[i];
            var rect = UIRect.CreateChild(owner, StrokePrefix + i, new Vector2(s.X, s.Y) * side, new Vector2(s.Width, s.Height) * side);
            rect.SceneObject.AddComponent(new Image { Color = s.Color, RotationDegrees = s.Degrees, RaycastTarget = false });
        }
    }
}
