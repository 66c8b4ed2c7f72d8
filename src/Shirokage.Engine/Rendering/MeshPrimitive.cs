namespace Shirokage.Engine.Rendering;

/// <summary>Which shared shape a mesh is; the host may draw the shared shapes its own fastest way.</summary>
public enum MeshPrimitive
{
    Custom,
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Disc,
    Plane,
}
