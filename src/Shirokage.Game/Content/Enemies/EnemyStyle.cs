using System.Numerics;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Content.Characters;

namespace Shirokage.Game.Content.Enemies;

/// <summary>What paints a part of an enemy's figure: the black of the body, or the type's accent glow.</summary>
public enum EnemyPaint
{
    Ink,
    Accent,
}

/// <summary>One extra shape on an enemy's figure (hat, horn, plates, scarf), placed in the figure's frame (y up from the feet, +z forward).</summary>
public sealed record EnemyPart(string Name, Mesh Mesh, Vector3 Position, Vector3 Scale, float YawDegrees, EnemyPaint Paint, float PitchDegrees = 0);

/// <summary>
/// How one enemy type reads from above: its figure's colours and proportions, the ring glowing round its
/// feet (a second, outer ring marks the harder variants), its eyes and its extra shapes.
/// </summary>
public sealed record EnemyStyle(
    CharacterLook Look,
    Vector3 FigureScale,
    float BodyRadius,
    float RimInner,
    float RimOuter,
    bool OuterRing,
    ColorRgba Glow,
    float GlowStrength,
    IReadOnlyList<EnemyPart> Parts);
