using System.Numerics;

namespace Shirokage.Engine.Rendering.Figures;

/// <summary>One shape of a figure, hung from a bone: the mesh placed by <paramref name="Local"/> in the bone's frame.</summary>
public sealed record FigurePart(string Name, Mesh Mesh, FigureBone Bone, Matrix4x4 Local, FigurePaint Paint, bool Outlined = true)
{
    /// <summary>A part scaled, turned (yaw, pitch, roll in radians) and placed in the bone's frame.</summary>
    public static FigurePart On(FigureBone bone, string name, Mesh mesh, Vector3 position, Vector3 scale, FigurePaint paint, float yaw = 0, float pitch = 0, float roll = 0, bool outlined = true) =>
        new(name, mesh, bone, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, roll) * Matrix4x4.CreateTranslation(position), paint, outlined);
}
