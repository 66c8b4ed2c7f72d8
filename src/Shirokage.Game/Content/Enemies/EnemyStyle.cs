using System.Numerics;
using Shirokage.Engine.Rendering;
using Shirokage.Engine.Rendering.Figures;
using Shirokage.Game.Content.Characters;

namespace Shirokage.Game.Content.Enemies;

/// <summary>
/// How one enemy type reads: its figure's colours, size and build, the rim drawn round its ink body (what
/// carries its outline on the dark floor), its glow and the marks of its family on the shared body.
/// </summary>
public sealed record EnemyStyle(
    CharacterLook Look,
    Vector3 FigureScale,
    float BodyRadius,
    ColorRgba Rim,
    ColorRgba Glow,
    float GlowStrength,
    FigureProportions Proportions,
    IReadOnlyList<FigurePart> Marks);
