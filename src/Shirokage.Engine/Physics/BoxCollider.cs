using System.Numerics;

namespace Shirokage.Engine.Physics;

// TEMPORARY SKELETON (see PhysicsWorld.cs).
/// <summary>A box, rotated about y with its object: walls.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size in local units (scaled by the object's scale).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}
