using System.Numerics;
using Shirokage.Engine.Rendering;

namespace Shirokage.Desktop.Tests.GameWindow;

/// <summary>Where a world point lands in a screenshot of the given size, seen through a camera pose (x right, y down from the top-left).</summary>
internal static class ScreenProjection
{
    public static (int X, int Y) Project(CameraPose pose, Vector3 point, int width, int height)
    {
        var offset = point - pose.Position;
        var forward = pose.Forward;
        var up = pose.Up;
        var right = Vector3.Cross(up, forward);
        var depth = Vector3.Dot(offset, forward);
        var tan = MathF.Tan(pose.FieldOfView * MathF.PI / 360);
        var aspect = width / (float)height;
        var x = Vector3.Dot(offset, right) / depth / (tan * aspect);
        var y = Vector3.Dot(offset, up) / depth / tan;
        return ((int)MathF.Round((width / 2f) * (1 + x)), (int)MathF.Round((height / 2f) * (1 - y)));
    }
}
