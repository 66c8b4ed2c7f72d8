namespace Shirokage.Engine.Rendering;

/// <summary>Where a particle effect gives birth to its particles.</summary>
public enum ParticleShape
{
    /// <summary>At the object's position.</summary>
    Point = 0,

    /// <summary>Anywhere along a line ahead of the object.</summary>
    Line = 1,

    /// <summary>On an arc round the object.</summary>
    Arc = 2,
}
