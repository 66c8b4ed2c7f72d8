using System.Numerics;
using Shirokage.Engine.Core;

namespace Shirokage.Engine.Physics;

/// <summary>
/// A shape physics queries and pushes see; its layer is its object's. Switched with
/// <see cref="Component.Enabled"/>; colliders of inactive or destroyed objects are never seen.
/// </summary>
public abstract class Collider : Component
{
    private protected Collider() { }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Seen by queries but never pushes bodies.</summary>
    public bool IsTrigger { get; set; }

    // The body found last, and the hierarchy version it was found at: the push step asks every step.
    private Rigidbody? attachedBody;
    private int attachedBodyVersion = -1;

    /// <summary>The body this collider moves with, if any.</summary>
    public Rigidbody? AttachedBody
    {
        get
        {
            var version = World.HierarchyVersion;
            if (attachedBodyVersion != version)
            {
                attachedBody = GetComponentInParent<Rigidbody>();
                attachedBodyVersion = version;
            }
            return attachedBody;
        }
    }

    /// <summary>The shape's centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The shape in world space, on the floor plane with its vertical range.</summary>
    internal abstract Footprint WorldFootprint();

    protected internal sealed override void OnCreate() => World.Physics.Add(this);

    protected internal sealed override void OnDestroy() => World.Physics.Remove(this);
}
