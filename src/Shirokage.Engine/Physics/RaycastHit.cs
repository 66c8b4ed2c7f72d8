using System.Numerics;

namespace Shirokage.Engine.Physics;

/// <summary>One collider a query touched: where and with which surface normal, and how far along the query.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Core.SceneObject SceneObject => Collider.SceneObject;
    public Core.Transform Transform => Collider.Transform;
}
