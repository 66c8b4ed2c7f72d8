using System.Numerics;
using Shirokage.Engine.Core;

namespace Shirokage.Engine.Physics;

/// <summary>
/// A body moved by the physics step: a dynamic body by its velocity and the push-out from colliders; a
/// kinematic body only by direct moves (it pushes dynamic bodies but is never pushed).
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }

    /// <summary>
    /// Where the body's position may be: after every physics step (its velocity and every push applied)
    /// a body outside is put back onto the nearest point inside. Pushes out of a collider that the body
    /// has sunk into past its middle go out of the far side; this keeps such a body where it belongs.
    /// </summary>
    public FloorBounds? Confinement { get; set; }

    // The push step's bookkeeping: which step last listed this body, and its place among that step's bodies.
    internal int PushStep;
    internal int PushIndex;

    /// <summary>Moved by the physics step: enabled on an active object and not kinematic.</summary>
    public bool IsDynamic => !IsKinematic && IsActiveAndEnabled;

    /// <summary>Places the body at once; the push-out of the next step still applies to a dynamic body.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    protected internal override void OnCreate() => World.Physics.Add(this);

    protected internal override void OnDestroy() => World.Physics.Remove(this);
}
