using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Content.Weapons;

/// <summary>
/// The strike effects that ride at a character's root as a weapon's second model: the naginata's thrust
/// line and the odachi's red sweep. Their root renderer draws nothing of its own; the particles are the look.
/// </summary>
internal static class WeaponEffects
{
    /// <summary>The naginata's reach: its thrust line runs this far ahead.</summary>
    public const float ThrustLength = 5;

    /// <summary>The radius the slash effect is authored at; the odachi scales it to its reach.</summary>
    public const float SlashRadius = 2.4f;

    /// <summary>Bearings of the odachi's sweep: from straight behind, round the right, to past the left.</summary>
    public const float SweepFrom = 180;
    public const float SweepTo = 180 - (1620 * 0.18f);

    private static readonly ColorRgba Red = new(0.92f, 0.07f, 0.08f);

    /// <summary>A burst of white sparks along the thrust, on the model's own object, fading to red.</summary>
    public static Template<MeshRenderer> NaginataThrust() =>
        new("NaginataThrust", world =>
        {
            var root = new SceneObject(world, "NaginataThrust");
            var renderer = root.AddComponent(new MeshRenderer());
            root.AddComponent(new ParticleEffect
            {
                Shape = ParticleShape.Line,
                ShapeLength = ThrustLength,
                Burst = 90,
                Duration = 0.1f,
                Lifetime = 0.3f,
                StartSpeed = 0.6f,
                StartSize = 0.22f,
                EndSizeFactor = 0.3f,
                StartColor = new ColorRgba(1, 0.97f, 0.92f),
                EndColor = Red.WithAlpha(0),
                Gravity = Vector3.Zero,
                Flatten = 1,
            });
            return renderer;
        });

    /// <summary>Red sparks traced along the blade's sweep (a child, which the odachi scales to its reach).</summary>
    public static Template<MeshRenderer> OdachiSlash() =>
        new("OdachiSlash", world =>
        {
            var root = new SceneObject(world, "OdachiSlash");
            var renderer = root.AddComponent(new MeshRenderer());
            root.CreateChild("Slash").AddComponent(new ParticleEffect
            {
                Shape = ParticleShape.Arc,
                ShapeRadius = SlashRadius,
                ArcFrom = SweepFrom,
                ArcTo = SweepTo,
                Burst = 0,
                ArcThickness = 0.25f,
                EmissionRate = 1500,
                Duration = 0.18f,
                Lifetime = 0.3f,
                StartSpeed = 0.3f,
                StartSize = 0.3f,
                EndSizeFactor = 0.4f,
                StartColor = Red,
                EndColor = Red.WithAlpha(0),
                Gravity = Vector3.Zero,
                Flatten = 1,
            });
            return renderer;
        });
}
