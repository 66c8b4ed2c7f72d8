using System.Numerics;
using System.Reflection;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.AI;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// A red "!" lying flat above a patroller while it sees the player and gives chase, so the player knows
/// they have been spotted. It is its own object that follows the enemy without turning with it, so it
/// always reads upright from the play camera, and it goes when the enemy's object goes.
/// </summary>
public sealed class AlertMark : Component
{
    /// <summary>Where the mark floats: above the drawn head, a little towards the top of the screen.</summary>
    public static readonly Vector3 Offset = new(0, 4.4f, 1.1f);

    private static readonly MethodInfo ChasingState = typeof(PatrolAI).GetMethod(nameof(PatrolAI.Chasing))!;
    private static readonly Material Red = new("AlertMark", new ColorRgba(0.95f, 0.12f, 0.1f)) { Emission = new ColorRgba(0.5f, 0.05f, 0.04f) };
    private static readonly Material Ink = new("AlertMarkInk", new ColorRgba(0.02f, 0.02f, 0.03f));

    private readonly List<MeshRenderer> parts = [];

    public PatrolAI? Enemy;

    /// <summary>The mark is showing.</summary>
    public bool Shown { get; private set; }

    /// <summary>Makes the mark object for the patroller.</summary>
    public static AlertMark Attach(PatrolAI enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        var world = enemy.World;
        var root = new SceneObject(world, "AlertMark");
        var mark = root.AddComponent(new AlertMark { Enemy = enemy });
        // The stroke and the dot, each on an ink backing a little larger, along the screen's up (+z).
        mark.Part(root, new Vector3(0, -0.01f, 0.22f), new Vector3(0.38f, 0.02f, 0.9f), Ink);
        mark.Part(root, new Vector3(0, -0.01f, -0.5f), new Vector3(0.38f, 0.02f, 0.38f), Ink);
        mark.Part(root, new Vector3(0, 0, 0.22f), new Vector3(0.22f, 0.02f, 0.74f), Red);
        mark.Part(root, new Vector3(0, 0, -0.5f), new Vector3(0.22f, 0.02f, 0.22f), Red);
        mark.Follow();
        world.Spawn(root);
        return mark;
    }

    /// <summary>The patroller sees the player: it is chasing.</summary>
    public static bool Sees(PatrolAI enemy) =>
        enemy is { ControlledPlayer.isDead: false } && enemy.AIState is { } state && state.Method == ChasingState && state.Target == enemy;

    protected override void OnLateFrame()
    {
        if (Enemy is null || Enemy.SceneObject.IsDestroyed)
        {
            World.Destroy(SceneObject);
            return;
        }
        Follow();
    }

    private void Follow()
    {
        if (Enemy is null)
        {
            return;
        }
        var body = Enemy.ControlledPlayer?.Transform ?? Enemy.Transform;
        Transform.Position = body.Position + Offset;
        Shown = Sees(Enemy);
        foreach (var part in parts)
        {
            part.Enabled = Shown;
        }
    }

    private void Part(SceneObject root, Vector3 position, Vector3 size, Material material)
    {
        var child = root.CreateChild("Part", position);
        child.Transform.LocalScale = size;
        var renderer = child.AddComponent(new MeshRenderer { Mesh = Mesh.Box, Material = material, Enabled = false });
        parts.Add(renderer);
    }
}
