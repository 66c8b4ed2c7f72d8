using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// Round ink splats where enemies fall, lying on the floor and on the white discs until the level is done:
/// they go when the next level is built or a new run starts. Their scatter comes from the kill itself, not
/// from the game's random source, so leaving them never changes a level that is built later.
/// </summary>
public sealed class InkSplats : Component
{
    /// <summary>Above the white discs, so ink lies on the light too.</summary>
    public const float Lift = 0.045f;

    /// <summary>The splat's main drop, in world units.</summary>
    public const float MainRadius = 0.9f;

    private static readonly Material Ink = new("InkSplat", new ColorRgba(0.02f, 0.02f, 0.03f)) { GroundLayer = Arena.ArenaLook.InkLayer };

    private readonly List<SceneObject> splats = [];
    private LevelFloorWatch floor;
    private int splashes;

    /// <summary>The splats lying now, newest last.</summary>
    public IReadOnlyList<SceneObject> Splats => splats;

    /// <summary>A main drop at the point and a few smaller ones thrown away from the hit.</summary>
    public void Splash(Vector3 at, Vector3 awayFromHit)
    {
        splashes++;
        var away = new Vector3(awayFromHit.X, 0, awayFromHit.Z);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
        Drop(at, MainRadius * Jitter(0, 0.8f, 1.15f));
        for (var i = 1; i <= 4; i++)
        {
            var angle = (Jitter(i, -1.1f, 1.1f)) + (i % 2 == 0 ? 0 : MathF.PI * 0.25f * (i - 2));
            var direction = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            var distance = MainRadius * Jitter(i + 10, 1.1f, 2.2f);
            Drop(at + (direction * distance), MainRadius * Jitter(i + 20, 0.18f, 0.4f));
        }
    }

    protected override void OnFrame()
    {
        if (GameManager._Instance is not { } run)
        {
            return;
        }
        if (floor.Cleared(run))
        {
            Clear();
        }
    }

    public void Clear()
    {
        foreach (var splat in splats)
        {
            World.Destroy(splat);
        }
        splats.Clear();
    }

    private void Drop(Vector3 at, float radius)
    {
        var splat = new SceneObject(World, "InkSplat");
        splat.Transform.LocalPosition = new Vector3(at.X, Lift + (splats.Count * 0.0005f), at.Z);
        splat.Transform.LocalScale = new Vector3(radius * 2, 1, radius * 2);
        splat.AddComponent(new MeshRenderer { Mesh = Mesh.Disc, Material = Ink });
        World.Spawn(splat);
        splats.Add(splat);
    }

    // A repeatable spread in [low, high] from the splash count and the drop's index.
    private float Jitter(int index, float low, float high)
    {
        var h = (uint)((splashes * 73856093) ^ ((index + 1) * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return low + ((high - low) * ((h & 0xFFFF) / 65535f));
    }
}
