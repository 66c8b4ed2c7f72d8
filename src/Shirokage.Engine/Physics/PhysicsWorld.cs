using System.Numerics;

namespace Shirokage.Engine.Physics;

// TEMPORARY SKELETON written by the lead: the engine-systems engineer replaces the bodies of these
// members with the real 2.5D physics, keeping these signatures (other engineers code against them).
public sealed class PhysicsWorld
{
    private readonly GameWorld world;

    internal PhysicsWorld(GameWorld world) => this.world = world;

    /// <summary>Moves dynamic bodies by velocity times the step, then pushes them out of colliders.</summary>
    internal void Step(float dt) => _ = world;

    /// <summary>First hit along a ray within the distance, masked by layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return false;
    }

    /// <summary>Every collider touched by a capsule (segment point1-point2, radius) swept along direction for maxDistance, initial overlaps included.</summary>
    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask = ~0) => [];

    /// <summary>Every collider touched by a sphere swept along direction for maxDistance, initial overlaps included.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask = ~0) => [];

    /// <summary>Every collider touched by an oriented box swept along direction for maxDistance, initial overlaps included.</summary>
    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask = ~0) => [];

    /// <summary>Every collider overlapping the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0) => [];
}
