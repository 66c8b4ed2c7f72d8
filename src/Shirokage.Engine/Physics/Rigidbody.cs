using System.Numerics;
using Shirokage.Engine.Core;

namespace Shirokage.Engine.Physics;

// TEMPORARY SKELETON (see PhysicsWorld.cs).
/// <summary>A body moved by the physics step: by its velocity, or, when kinematic, only by direct moves.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }

    /// <summary>Places the body; the push-out of the next step still applies to a dynamic body.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
}
