using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Arena;

/// <summary>The arena's materials: ink floor, glowing white cover, walls that read as edges without shouting.</summary>
internal static class ArenaLook
{
    /// <summary>Near-black, a touch blue, so black enemies still separate from it.</summary>
    public static readonly ColorRgba FloorColor = new(0.045f, 0.05f, 0.065f);

    public static readonly ColorRgba WhiteAreaColor = new(0.96f, 0.96f, 0.93f);

    /// <summary>The disc gives off its own light: cover is the brightest thing on the floor.</summary>
    public static readonly ColorRgba WhiteAreaGlow = new(0.85f, 0.85f, 0.8f);

    public static readonly ColorRgba WallColor = new(0.16f, 0.16f, 0.18f);

    /// <summary>A faint red edge along the wall tops, the palette's accent.</summary>
    public static readonly ColorRgba WallGlow = new(0.22f, 0.03f, 0.03f);

    public static Material Floor() => new("ArenaFloor", FloorColor);

    /// <summary>The ground round the arena: darker than the floor, so the arena's edge still reads.</summary>
    public static readonly ColorRgba GroundColor = new(0.025f, 0.027f, 0.035f);

    public static Material Ground() => new("Ground", GroundColor);

    public static Material WhiteArea() => new("WhiteArea", WhiteAreaColor) { Emission = WhiteAreaGlow };

    public static Material Wall() => new("ArenaWall", WallColor) { Emission = WallGlow };
}
