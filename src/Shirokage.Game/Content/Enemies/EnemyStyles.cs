using System.Numerics;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Content.Characters;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// The look of each roster type, told apart from the play camera high above: patrollers wear a wide round
/// hat, chargers a horn pointing the way they run, zig-zaggers jagged spikes across the shoulders, rogues
/// are lean with a scarf streaming behind, brutes are big and broad under shoulder plates. The easier
/// variants smoulder in a dim red; the harder ones glow bright, carry more of their family's shapes and
/// wear a second ring round their feet.
/// </summary>
public static class EnemyStyles
{
    private const float DimStrength = 0.4f;
    private const float BrightStrength = 1f;
    private const float LeanBody = 0.42f;
    private const float BruteBody = 0.68f;

    private static readonly Vector3 Lean = new(0.8f, 1.06f, 0.8f);
    private static readonly Vector3 BruteSize = new(1.38f);
    private static readonly Vector3 BigBruteSize = new(1.5f);
    private static readonly Mesh Cone = ConeMesh.Create();
    private static readonly Mesh HatBand = RimRing.Create(0.64f, 0.72f);
    private static readonly Mesh WideHatBand = RimRing.Create(0.64f, 0.82f);

    /// <summary>The style of the type.</summary>
    public static EnemyStyle For(EnemyType type) => type switch
    {
        EnemyType.PatrolA => Easy(PatrolHat(band: HatBand)),
        EnemyType.PatrolB => Hard(PatrolHat(band: WideHatBand), [Part("HatKnob", Mesh.Sphere, new(0, 2.1f, 0), new(0.2f), EnemyPaint.Accent)]),
        EnemyType.StraightA => Easy([Horn("Horn", 0, 0)]),
        EnemyType.StraightB => Hard([Horn("LeftHorn", -0.1f, 20), Horn("RightHorn", 0.1f, -20), Horn("Horn", 0, 0)]),
        EnemyType.ZigZagA => Easy(ShoulderBolt(1.3f, 35)),
        EnemyType.ZigZagB => Hard([.. ShoulderBolt(1.3f, 35), .. ShoulderBolt(0.95f, -35)]),
        EnemyType.RogueA => Rogue(DimStrength, outerRing: false, [Scarf("Scarf", 0, 0.85f)]),
        EnemyType.RogueB => Rogue(BrightStrength, outerRing: true, [Scarf("Scarf", 0, 1.1f), Headband()]),
        EnemyType.RogueC => Rogue(BrightStrength, outerRing: true, [Scarf("LeftTail", -16, 1.2f), Scarf("RightTail", 16, 1.2f), Headband()]),
        EnemyType.BruteA => Brute(DimStrength, BruteSize, outerRing: false, ShoulderPlates()),
        EnemyType.BruteB => Brute(BrightStrength, BigBruteSize, outerRing: true, [.. ShoulderPlates(), PlateSpike("LeftSpike", -0.45f), PlateSpike("RightSpike", 0.45f)]),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Only the eleven roster types have a style."),
    };

    private static EnemyStyle Easy(IReadOnlyList<EnemyPart> parts) => Standard(DimStrength, outerRing: false, parts);

    private static EnemyStyle Hard(IReadOnlyList<EnemyPart> parts, IReadOnlyList<EnemyPart>? more = null) =>
        Standard(BrightStrength, outerRing: true, [.. parts, .. more ?? []]);

    private static EnemyStyle Standard(float strength, bool outerRing, IReadOnlyList<EnemyPart> parts) =>
        new(Look(strength), Vector3.One, CharacterTemplate.BodyRadius, 0.55f, 0.8f, outerRing, GlowOf(strength), strength, parts);

    private static EnemyStyle Rogue(float strength, bool outerRing, IReadOnlyList<EnemyPart> parts) =>
        new(Look(strength), Lean, LeanBody, 0.5f, 0.72f, outerRing, GlowOf(strength), strength, parts);

    private static EnemyStyle Brute(float strength, Vector3 size, bool outerRing, IReadOnlyList<EnemyPart> parts) =>
        new(Look(strength), size, BruteBody, 0.6f, 0.82f, outerRing, GlowOf(strength), strength, parts);

    private static ColorRgba GlowOf(float strength) => strength >= BrightStrength ? EnemyLook.Glow : EnemyLook.DimGlow;

    // The sash follows the glow: dark red on the easier variants, bright on the harder.
    private static CharacterLook Look(float strength) => EnemyLook.Figure with { Accent = GlowOf(strength) * new ColorRgba(0.6f, 0.6f, 0.6f, 1) };

    private static EnemyPart Part(string name, Mesh mesh, Vector3 position, Vector3 scale, EnemyPaint paint, float yaw = 0, float pitch = 0) =>
        new(name, mesh, position, scale, yaw, paint, pitch);

    /// <summary>A wide, shallow cone over the head with a glowing band round its brim.</summary>
    private static EnemyPart[] PatrolHat(Mesh band) =>
    [
        Part("Hat", Cone, new(0, 1.74f, 0), new(1.3f, 0.34f, 1.3f), EnemyPaint.Ink),
        Part("HatBand", band, new(0, 1.745f, 0), Vector3.One, EnemyPaint.Accent),
    ];

    /// <summary>A horn from the brow, pointing where the charger runs.</summary>
    private static EnemyPart Horn(string name, float x, float yaw) =>
        Part(name, Mesh.Box, new(x, 1.72f, 0.42f), new(0.1f, 0.1f, 0.62f), EnemyPaint.Accent, yaw, pitch: -12);

    /// <summary>Two spikes across the shoulders, one slanting forward and one back: a zig-zag seen from above.</summary>
    private static EnemyPart[] ShoulderBolt(float height, float yaw) =>
    [
        Part($"Bolt{height:0.##}R", Mesh.Box, new(0.42f, height, 0.12f), new(0.62f, 0.09f, 0.12f), EnemyPaint.Accent, yaw),
        Part($"Bolt{height:0.##}L", Mesh.Box, new(-0.42f, height, -0.12f), new(0.62f, 0.09f, 0.12f), EnemyPaint.Accent, yaw),
    ];

    /// <summary>A long scarf streaming behind the neck.</summary>
    private static EnemyPart Scarf(string name, float yaw, float length) =>
        Part(name, Mesh.Box, new(0, 1.45f, -0.2f - (length / 2)), new(0.17f, 0.04f, length), EnemyPaint.Accent, yaw, pitch: 8);

    private static EnemyPart Headband() => Part("Headband", Mesh.Cylinder, new(0, 1.7f, 0.02f), new(0.46f, 0.035f, 0.46f), EnemyPaint.Accent);

    /// <summary>Broad plates over the shoulders with a glowing edge under them.</summary>
    private static EnemyPart[] ShoulderPlates() =>
    [
        Part("Plates", Mesh.Box, new(0, 1.42f, 0), new(1.15f, 0.16f, 0.5f), EnemyPaint.Ink),
        Part("PlateEdge", Mesh.Box, new(0, 1.33f, 0), new(1.22f, 0.05f, 0.56f), EnemyPaint.Accent),
    ];

    private static EnemyPart PlateSpike(string name, float x) =>
        Part(name, Cone, new(x, 1.5f, 0), new(0.22f, 0.4f, 0.22f), EnemyPaint.Accent);
}
