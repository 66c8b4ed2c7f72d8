namespace Shirokage.Engine.Physics;

// TEMPORARY SKELETON (see PhysicsWorld.cs).
/// <summary>An upright capsule: characters.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}
