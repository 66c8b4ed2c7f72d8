using System.Numerics;
using System.Reflection;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.AI;
using Shirokage.Game.Content.Characters;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// A red "!" lying flat above a patroller while it sees the player and gives chase, so the player knows
/// they have been spotted. It hangs from the enemy's object (and goes with it) but undoes the enemy's turn
/// every frame, so it always reads upright from the play camera; it floats as high as the figure is drawn.
/// </summary>
public sealed class AlertMark : Component
{
    /// <summary>Height of the top of the figure's head above its feet at the authored size.</summary>
    public const float HeadTop = 1.85f;

    /// <summary>How far above the drawn head the mark floats, and how far towards the top of the screen.</summary>
    public const float Above = 0.5f;
    public const float Ahead = 0.6f;

    private static readonly MethodInfo ChasingState = typeof(PatrolAI).GetMethod(nameof(PatrolAI.Chasing))!;
    private static readonly Material Red = new("AlertMark", new ColorRgba(0.95f, 0.12f, 0.1f)) { Emission = new ColorRgba(0.5f, 0.05f, 0.04f) };
    private static readonly Material Ink = new("AlertMarkInk", new ColorRgba(0.02f, 0.02f, 0.03f));

    private readonly List<MeshRenderer> parts = [];

    public PatrolAI? Enemy;

    /// <summary>Tells how large the enemy is drawn now; without one the mark floats at the authored size.</summary>
    public FigureScaler? Scaler;

    /// <summary>The mark is showing.</summary>
    public bool Shown { get; private set; }

    /// <summary>Makes the mark object for the patroller.</summary>
    public static AlertMark Attach(PatrolAI enemy, FigureScaler? scaler)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        var body = enemy.ControlledPlayer?.SceneObject ?? enemy.SceneObject;
        var root = body.CreateChild("AlertMark");
        var mark = root.AddComponent(new AlertMark { Enemy = enemy, Scaler = scaler });
        // The stroke and the dot, each on an ink backing a little larger, along the screen's up (+z).
        mark.Part(root, new Vector3(0, -0.01f, 0.22f), new Vector3(0.38f, 0.02f, 0.9f), Ink);
        mark.Part(root, new Vector3(0, -0.01f, -0.5f), new Vector3(0.38f, 0.02f, 0.38f), Ink);
        mark.Part(root, new Vector3(0, 0, 0.22f), new Vector3(0.22f, 0.02f, 0.74f), Red);
        mark.Part(root, new Vector3(0, 0, -0.5f), new Vector3(0.22f, 0.02f, 0.22f), Red);
        mark.Follow();
        return mark;
    }

    /// <summary>The patroller sees the player: it is chasing.</summary>
    public static bool Sees(PatrolAI enemy) =>
        enemy is { ControlledPlayer.isDead: false } && enemy.AIState is { } state && state.Method == ChasingState && state.Target == enemy;

    protected override void OnLateFrame() => Follow();

    /// <summary>Where the mark floats above its enemy now, in world units from the enemy's centre.</summary>
    public Vector3 Lift { get; private set; }

    private void Follow()
    {
        if (Enemy is null || Enemy.SceneObject.IsDestroyed)
        {
            return;
        }
        var body = Enemy.ControlledPlayer;
        var scale = Scaler?.FactorOf(body) ?? 1f;
        Lift = new Vector3(0, (HeadTop * scale) - CharacterTemplate.OriginHeight + Above, Ahead * scale);
        var centre = (body?.Transform ?? Enemy.Transform).Position;
        Transform.SetPositionAndRotation(centre + Lift, Quaternion.Identity);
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
