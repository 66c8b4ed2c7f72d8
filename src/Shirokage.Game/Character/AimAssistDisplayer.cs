using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;

namespace Shirokage.Game.Character;

/// <summary>
/// The cone under the player's character that shows the weapon's aim-assist angle and reach. Only its
/// two edge slices are drawn, so it reads as two thin wedges bounding the cone.
/// </summary>
public sealed class AimAssistDisplayer : Component
{
    /// <summary>Holds the cone's mesh.</summary>
    public MeshRenderer? Filter;

    /// <summary>The renderer switched on while the player aims.</summary>
    public MeshRenderer? Renderer;

    public void SetUpAimAssist(float Angle, float Distance)
    {
        var mesh = BuildConeMesh(Angle, Distance);
        if (Filter is not null)
        {
            Filter.Mesh = mesh;
        }
    }

    public void SetRendererOnOff(bool On)
    {
        if (Renderer is not null)
        {
            Renderer.Enabled = On;
        }
    }

    /// <summary>
    /// A fan in the displayer's own frame from −Angle/2 to +Angle/2 about its forward axis, with one
    /// arc vertex roughly every 10 ÷ Distance degrees; only the two outermost slices are triangles.
    /// </summary>
    public static Mesh BuildConeMesh(float Angle, float Distance)
    {
        // Angle × Distance ÷ 10 rather than Angle ÷ (10 ÷ Distance): the latter rounds 18 up to 19 in floats.
        var n = Math.Max(1, (int)MathF.Ceiling(Angle * Distance / 10));
        var vertices = new Vector3[n + 2];
        vertices[0] = Vector3.Zero;
        for (var i = 0; i <= n; i++)
        {
            var theta = ((Angle / n * i) - (Angle / 2)) * 0.017453292f;
            vertices[i + 1] = new Vector3(MathF.Sin(theta) * Distance, 0, MathF.Cos(theta) * Distance);
        }
        int[] triangles = [0, 1, 2, 0, n, n + 1];
        return new Mesh(vertices, triangles);
    }
}
