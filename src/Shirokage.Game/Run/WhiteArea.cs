using System.Numerics;
using Shirokage.Engine.Core;

namespace Shirokage.Game.Run;

/// <summary>A bright disc on the floor; a character inside its radius is hidden.</summary>
public sealed class WhiteArea : Component
{
    /// <summary>The hiding radius around the area's position.</summary>
    public float radius;

    /// <summary>Drift velocity of the area, in units per second.</summary>
    public Vector3 WhiteMovement;

    /// <summary>
    /// Places and sizes the area. The drawn disc (diameter 1 at scale 1) reaches a quarter unit beyond
    /// the hiding radius, so the edge a player sees is slightly generous rather than treacherous.
    /// </summary>
    public void Initialize(float r, Vector3 location, Vector3 movement)
    {
        Transform.LocalScale = new Vector3((2 * r) + 0.5f, 0.1f, (2 * r) + 0.5f);
        Transform.Position = location;
        radius = r;
        WhiteMovement = movement;
    }

    /// <summary>Inside the radius (White) or clearly outside it, by horizontal distance; both strict.</summary>
    public bool CheckPositionHidden(Vector3 posCheck, bool White)
    {
        var position = Transform.Position;
        var dx = posCheck.X - position.X;
        var dz = posCheck.Z - position.Z;
        var d = MathF.Sqrt((dx * dx) + (dz * dz));
        return White ? d < radius : d > radius + 1;
    }

    protected override void OnFrame()
    {
        if (WhiteMovement == Vector3.Zero)
        {
            return;
        }
        var position = Transform.Position + (WhiteMovement * Time.DeltaTime);
        Transform.Position = position;
        if (GameManager._Instance is not { } run)
        {
            return;
        }
        // Bounce off the arena's edge: the area drifts back in on the next frames.
        if (position.X < -run.SizeX || position.X > run.SizeX)
        {
            WhiteMovement.X = -WhiteMovement.X;
        }
        if (position.Z < -run.SizeZ || position.Z > run.SizeZ)
        {
            WhiteMovement.Z = -WhiteMovement.Z;
        }
    }
}
