namespace Shirokage.Engine.Physics;

// TEMPORARY SKELETON (see PhysicsWorld.cs).
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}
