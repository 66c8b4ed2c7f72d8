using Shirokage.Engine.Rendering;
using Shirokage.Game.Content.Arena;
using Shirokage.Game.Content.Enemies;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;

namespace Shirokage.Game.Tests.Roster;

/// <summary>The families' looks on the shared body: each type its own, each harder variant brighter or more marked than its easier one.</summary>
public sealed class EnemyLookTests
{
    private static readonly EnemyType[] Types =
    [
        EnemyType.PatrolA, EnemyType.PatrolB, EnemyType.StraightA, EnemyType.StraightB, EnemyType.ZigZagA, EnemyType.ZigZagB,
        EnemyType.RogueA, EnemyType.RogueB, EnemyType.RogueC, EnemyType.BruteA, EnemyType.BruteB,
    ];

    private static double Luminance(ColorRgba c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
    }

    /// <summary>What tells a type apart at a glance: its marks, its rim, its size and build.</summary>
    private static string Signature(EnemyStyle style) =>
        $"{string.Join("+", style.Marks.Select(static m => m.Name).Order(StringComparer.Ordinal))}|{style.Rim}|{style.FigureScale}|{style.Proportions.Bulk}";

    [Fact]
    public void No_two_types_look_alike_and_every_rim_stands_out_from_the_ink_floor()
    {
        var signatures = Types.Select(static t => Signature(EnemyStyles.For(t))).ToList();
        Assert.Equal(Types.Length, signatures.Distinct().Count());
        // The rim carries the outline on the dark floor: at least 4.5:1 against it.
        var floor = Luminance(ArenaLook.FloorColor);
        Assert.All(Types, t => Assert.True((Luminance(EnemyStyles.For(t).Rim) + 0.05) / (floor + 0.05) >= 4.5, $"{t}'s rim is too dim"));
    }

    [Theory]
    [InlineData(EnemyType.PatrolA, EnemyType.PatrolB)]
    [InlineData(EnemyType.StraightA, EnemyType.StraightB)]
    [InlineData(EnemyType.ZigZagA, EnemyType.ZigZagB)]
    [InlineData(EnemyType.RogueA, EnemyType.RogueB)]
    [InlineData(EnemyType.RogueB, EnemyType.RogueC)]
    [InlineData(EnemyType.BruteA, EnemyType.BruteB)]
    public void The_harder_variant_glows_brighter_or_carries_more_of_its_familys_marks(EnemyType easier, EnemyType harder)
    {
        var (a, b) = (EnemyStyles.For(easier), EnemyStyles.For(harder));
        Assert.True(b.GlowStrength >= a.GlowStrength);
        Assert.True(Luminance(b.Glow) >= Luminance(a.Glow));
        Assert.True(b.Marks.Count > a.Marks.Count || b.GlowStrength > a.GlowStrength, $"{harder} shows nothing more than {easier}");
    }
}
