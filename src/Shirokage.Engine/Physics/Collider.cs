using System.Numerics;
using Shirokage.Engine.Core;

namespace Shirokage.Engine.Physics;

// TEMPORARY SKELETON (see PhysicsWorld.cs).
/// <summary>A shape physics queries and pushes see; its layer is its object's. Switched with <see cref="Component.Enabled"/>.</summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Seen by queries but never pushes bodies.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with, if any.</summary>
    public Rigidbody? AttachedBody => GetComponentInParent<Rigidbody>();
}
