using System.Numerics;
using Shirokage.Engine.Rendering;

namespace Shirokage.Desktop.Tests.Features;

/// <summary>Where a world point lands in a viewport screenshot taken through a perspective camera pose.</summary>
internal static class ScreenProjection
{
    /// <summary>The pixel (top-left origin) of the point; the engine's x right, y up, z forward.</summary>
    public static Vector2 ToPixel(CameraPose pose, Vector3 world, int width, int height)
    {
        var local = Vector3.Transform(world - pose.Position, Quaternion.Inverse(pose.Rotation));
        var tan = MathF.Tan(pose.FieldOfView * MathF.PI / 360);
        var ndcX = local.X / (local.Z * tan * width / height);
        var ndcY = local.Y / (local.Z * tan);
        return new Vector2((ndcX + 1) / 2 * width, (1 - ndcY) / 2 * height);
    }

    /// <summary>The same pixel, rounded to the nearest whole one.</summary>
    public static (int X, int Y) ToWholePixel(CameraPose pose, Vector3 world, int width, int height)
    {
        var pixel = ToPixel(pose, world, width, height);
        return ((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y));
    }
}
