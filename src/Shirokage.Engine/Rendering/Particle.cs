using System.Numerics;

namespace Shirokage.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, ColorRgba Color)
{
    /// <summary>0 at birth, 1 at death.</summary>
    public float NormalizedAge => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0f, 1f);
}
