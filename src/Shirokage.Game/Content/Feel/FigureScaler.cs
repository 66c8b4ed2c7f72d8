using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// Draws the figures larger while a run is on screen, so they read in a small window from the high play
/// camera. Only the drawn figure grows: colliders, reach, the aim cone and the animation parameters stay as
/// they are. The menus' close cameras keep the authored size; the change eases over a quarter second.
/// </summary>
public sealed class FigureScaler : Component
{
    /// <summary>How much larger the figures are drawn in play.</summary>
    public const float PlayScale = 2f;

    /// <summary>Scale units per real second while easing between sizes.</summary>
    public const float EaseRate = 4f;

    protected override void OnLateFrame()
    {
        if (GameManager._Instance is not { } run)
        {
            return;
        }
        var phase = run.PhaseController?.currPhase;
        var target = phase is GamePhaseController.Phase.Gameplay or GamePhaseController.Phase.GameOver ? PlayScale : 1f;
        var step = EaseRate * Time.UnscaledDeltaTime;
        Apply(run.Player?.playerControlled, target, step);
        foreach (var enemy in run.EnemyList)
        {
            Apply(enemy.ControlledPlayer, target, step);
        }
    }

    /// <summary>The figure's drawing scale right now (1 when it has none).</summary>
    public static float ScaleOf(PlayerMovement? character) => Figure(character)?.LocalScale.X ?? 1f;

    private static void Apply(PlayerMovement? character, float target, float step)
    {
        if (Figure(character) is not { } figure)
        {
            return;
        }
        var now = figure.LocalScale.X;
        if (now == target)
        {
            return;
        }
        var next = now < target ? MathF.Min(target, now + step) : MathF.Max(target, now - step);
        figure.LocalScale = new Vector3(next);
    }

    // The body renderer sits on the figure's own object, the one the weapon sockets hang from.
    private static Transform? Figure(PlayerMovement? character) =>
        character is null || character.SceneObject.IsDestroyed ? null : character.Renderer?.Transform;
}
