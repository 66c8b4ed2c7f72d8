using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Arena;

/// <summary>The arena's materials: ink floor, glowing white cover, walls that read as edges without shouting.</summary>
public static class ArenaLook
{
    /// <summary>Near-black, a touch blue, so black enemies still separate from it.</summary>
    public static readonly ColorRgba FloorColor = new(0.045f, 0.05f, 0.065f);

    /// <summary>A warm paper white.</summary>
    public static readonly ColorRgba WhiteAreaColor = new(0.97f, 0.95f, 0.9f);

    /// <summary>The disc gives off its own light: cover is the brightest thing on the floor.</summary>
    public static readonly ColorRgba WhiteAreaGlow = new(0.8f, 0.78f, 0.72f);

    public static readonly ColorRgba WallColor = new(0.16f, 0.16f, 0.18f);

    /// <summary>A faint red edge along the wall tops, the palette's accent.</summary>
    public static readonly ColorRgba WallGlow = new(0.22f, 0.03f, 0.03f);

    /// <summary>The ink floor's faint tooth, and the paper's grain on the white areas (absolute luminance).</summary>
    public const float FloorGrain = 0.022f;
    public const float PaperGrain = 0.035f;

    /// <summary>The ragged band of thinned ink a brush leaves round the paper: a grey between floor and paper.</summary>
    public static readonly ColorRgba BrushBandColor = new(0.33f, 0.33f, 0.32f);

    /// <summary>The order the ground is laid in: the ground round the arena, its floor, the brush's bands, the paper over every band, ink over the paper.</summary>
    public const int GroundLayer = -5;
    public const int FloorLayer = -4;
    public const int BandLayer = -3;
    public const int PaperLayer = -2;
    public const int InkLayer = -1;

    public static Material Floor() => new("ArenaFloor", FloorColor) { Grain = FloorGrain, GroundLayer = FloorLayer };

    public static Material BrushBand() => new("BrushBand", BrushBandColor) { Emission = new ColorRgba(0.12f, 0.12f, 0.11f), Grain = FloorGrain, GroundLayer = BandLayer };

    /// <summary>The ground round the arena: darker than the floor, so the arena's edge still reads.</summary>
    public static readonly ColorRgba GroundColor = new(0.025f, 0.027f, 0.035f);

    public static Material Ground() => new("Ground", GroundColor) { GroundLayer = GroundLayer };

    public static Material WhiteArea() => new("WhiteArea", WhiteAreaColor) { Emission = WhiteAreaGlow, Grain = PaperGrain, GroundLayer = PaperLayer };

    public static Material Wall() => new("ArenaWall", WallColor) { Emission = WallGlow };
}
