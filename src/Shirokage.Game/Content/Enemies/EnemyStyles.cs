using System.Numerics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Rendering.Figures;
using Shirokage.Game.Content.Characters;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// The look of each roster type on one ink body, told apart from the play camera high above: patrollers
/// wear a wide round hat with a glowing band, chargers a horn pointing the way they run, zig-zaggers
/// slanted spikes across the shoulders, rogues are lean with a scarf streaming behind, brutes are big and
/// heavy under shoulder plates. The easier variants smoulder in a dim rose; the harder ones glow bright
/// red and carry more of their family's marks.
/// </summary>
public static class EnemyStyles
{
    private const float DimStrength = 0.4f;
    private const float BrightStrength = 1f;
    private const float LeanBody = 0.42f;
    private const float BruteBody = 0.68f;

    private static readonly Vector3 Lean = new(0.85f, 1.06f, 0.85f);
    private static readonly Vector3 BruteSize = new(1.3f);
    private static readonly Vector3 BigBruteSize = new(1.42f);
    private static readonly FigureProportions Heavy = FigureProportions.Person with { Bulk = 1.3f };
    private static readonly Mesh Cone = FigureShapes.Cone;
    private static readonly Mesh Box = FigureShapes.Box;
    private static readonly Mesh HatBand = FigureShapes.Ring(0.34f, 0.41f, 0.035f);
    private static readonly Mesh WideHatBand = FigureShapes.Ring(0.3f, 0.43f, 0.04f);
    private static readonly Mesh Headband = FigureShapes.Ring(0.145f, 0.175f, 0.05f);

    /// <summary>The style of a type of the roster.</summary>
    public static EnemyStyle For(EnemyType type) => EnemyRoster.Table[type].Style;

    public static EnemyStyle PatrolA { get; } = Standard(DimStrength, PatrolHat(HatBand));

    public static EnemyStyle PatrolB { get; } = Standard(BrightStrength, [.. PatrolHat(WideHatBand), Mark(FigureBone.Head, "HatKnob", FigureShapes.Sphere, new(0, 0.44f, 0), new(0.11f), FigurePaint.Glow)]);

    public static EnemyStyle StraightA { get; } = Standard(DimStrength, [Horn("Horn", 0, 0)]);

    public static EnemyStyle StraightB { get; } = Standard(BrightStrength, [Horn("LeftHorn", -0.08f, -0.4f), Horn("RightHorn", 0.08f, 0.4f), Horn("Horn", 0, 0)]);

    public static EnemyStyle ZigZagA { get; } = Standard(DimStrength, ShoulderBolt(0.47f, 0.55f));

    public static EnemyStyle ZigZagB { get; } = Standard(BrightStrength, [.. ShoulderBolt(0.47f, 0.55f), .. ShoulderBolt(0.28f, -0.55f)]);

    public static EnemyStyle RogueA { get; } = Rogue(DimStrength, [Scarf("Scarf", 0, 0.65f)]);

    public static EnemyStyle RogueB { get; } = Rogue(BrightStrength, [Scarf("Scarf", 0, 0.85f), HeadbandMark()]);

    public static EnemyStyle RogueC { get; } = Rogue(BrightStrength, [Scarf("LeftTail", -0.3f, 0.9f), Scarf("RightTail", 0.3f, 0.9f), HeadbandMark()]);

    public static EnemyStyle BruteA { get; } = Brute(DimStrength, BruteSize, ShoulderPlates());

    public static EnemyStyle BruteB { get; } = Brute(BrightStrength, BigBruteSize, [.. ShoulderPlates(), PlateSpike("LeftSpike", -1), PlateSpike("RightSpike", 1)]);

    private static EnemyStyle Standard(float strength, IReadOnlyList<FigurePart> marks) =>
        new(Look(strength), Vector3.One, CharacterTemplate.BodyRadius, RimOf(strength), GlowOf(strength), strength, FigureProportions.Person, marks);

    private static EnemyStyle Rogue(float strength, IReadOnlyList<FigurePart> marks) =>
        new(Look(strength), Lean, LeanBody, RimOf(strength), GlowOf(strength), strength, FigureProportions.Person, marks);

    private static EnemyStyle Brute(float strength, Vector3 size, IReadOnlyList<FigurePart> marks) =>
        new(Look(strength), size, BruteBody, RimOf(strength), GlowOf(strength), strength, Heavy, marks);

    private static ColorRgba GlowOf(float strength) => strength >= BrightStrength ? EnemyLook.Glow : EnemyLook.DimGlow;

    private static ColorRgba RimOf(float strength) => strength >= BrightStrength ? EnemyLook.BrightRim : EnemyLook.DimRim;

    // The sash follows the glow: dark red on the easier variants, bright on the harder.
    private static CharacterLook Look(float strength) => EnemyLook.Figure with { Accent = GlowOf(strength) * new ColorRgba(0.75f, 0.75f, 0.75f, 1) };

    // Glowing marks carry their own light and stay crisp without a rim; ink marks take the rim like the body.
    private static FigurePart Mark(FigureBone bone, string name, Mesh mesh, Vector3 position, Vector3 scale, FigurePaint paint, float yaw = 0, float pitch = 0, float roll = 0) =>
        FigurePart.On(bone, name, mesh, position, scale, paint, yaw, pitch, roll, outlined: paint != FigurePaint.Glow);

    /// <summary>A wide, shallow hat over the head with a glowing band round its brim.</summary>
    private static FigurePart[] PatrolHat(Mesh band) =>
    [
        Mark(FigureBone.Head, "Hat", Cone, new(0, 0.21f, 0), new(0.86f, 0.2f, 0.86f), FigurePaint.Mark),
        new("HatBand", band, FigureBone.Head, System.Numerics.Matrix4x4.CreateTranslation(0, 0.215f, 0), FigurePaint.Glow, Outlined: false),
    ];

    /// <summary>A horn from the brow, pointing where the charger runs.</summary>
    private static FigurePart Horn(string name, float x, float yaw) =>
        Mark(FigureBone.Head, name, Cone, new(x, 0.22f, 0.08f), new(0.1f, 0.46f, 0.1f), FigurePaint.Glow, yaw, pitch: 1.15f);

    /// <summary>Two spikes across the shoulders, one slanting forward and one back: a zig-zag seen from above.</summary>
    private static FigurePart[] ShoulderBolt(float height, float yaw) =>
    [
        Mark(FigureBone.Chest, $"Bolt{height:0.##}R", Box, new(0.3f, height, 0.05f), new(0.46f, 0.06f, 0.1f), FigurePaint.Glow, yaw),
        Mark(FigureBone.Chest, $"Bolt{height:0.##}L", Box, new(-0.3f, height, -0.05f), new(0.46f, 0.06f, 0.1f), FigurePaint.Glow, yaw),
    ];

    /// <summary>A long scarf streaming behind the neck.</summary>
    private static FigurePart Scarf(string name, float yaw, float length) =>
        Mark(FigureBone.Chest, name, Box, new(MathF.Sin(yaw) * -length / 2, 0.5f, -0.12f - (MathF.Cos(yaw) * length / 2)), new(0.15f, 0.035f, length), FigurePaint.Glow, yaw, pitch: -0.18f);

    private static FigurePart HeadbandMark() => new("Headband", Headband, FigureBone.Head, System.Numerics.Matrix4x4.CreateTranslation(0, 0.2f, 0.01f), FigurePaint.Glow, Outlined: false);

    /// <summary>Broad plates over the shoulders with a glowing edge under them.</summary>
    private static FigurePart[] ShoulderPlates() =>
    [
        Mark(FigureBone.Chest, "LeftPlate", Box, new(-0.3f, 0.52f, 0), new(0.34f, 0.09f, 0.38f), FigurePaint.Mark, roll: 0.35f),
        Mark(FigureBone.Chest, "RightPlate", Box, new(0.3f, 0.52f, 0), new(0.34f, 0.09f, 0.38f), FigurePaint.Mark, roll: -0.35f),
        Mark(FigureBone.Chest, "PlateEdge", Box, new(0, 0.46f, 0.17f), new(0.8f, 0.05f, 0.05f), FigurePaint.Glow),
    ];

    private static FigurePart PlateSpike(string name, float side) =>
        Mark(FigureBone.Chest, name, Cone, new(0.36f * side, 0.56f, 0), new(0.13f, 0.34f, 0.13f), FigurePaint.Glow, roll: -0.5f * side);
}
