using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// Draws the figures larger while a run is on screen, so they read in a small window from the high play
/// camera: the fighter twice its size, the enemies half as large again. Only the drawn figure grows: colliders, reach, the aim cone and the animation parameters stay as
/// they are. The menus' close cameras keep the authored size; the change eases over a quarter second.
/// </summary>
public sealed class FigureScaler : Component
{
    /// <summary>How much larger the fighter is drawn in play.</summary>
    public const float PlayScale = 2f;

    /// <summary>
    /// How much larger the enemies are drawn: as wide as their bodies are, so a crowd closing in on the fighter
    /// stays a crowd of figures with their glows showing, not one blot.
    /// </summary>
    public const float EnemyPlayScale = 1.5f;

    /// <summary>Scale units per real second while easing between sizes.</summary>
    public const float EaseRate = 4f;

    // Each figure's own authored scale (a brute is built larger) and the play factor applied on top of it.
    private readonly Dictionary<Transform, (Vector3 Authored, float Factor)> figures = [];
    private readonly List<Transform> gone = [];

    /// <summary>The play factor a figure is drawn at right now (1 when none is applied).</summary>
    public float FactorOf(PlayerMovement? character) =>
        Figure(character) is { } figure && figures.TryGetValue(figure, out var entry) ? entry.Factor : 1f;

    /// <summary>The play factor of the character's figure, as the scene's scaler applies it.</summary>
    public static float ScaleOf(PlayerMovement? character) =>
        character?.World.FindComponent<FigureScaler>() is { } scaler ? scaler.FactorOf(character) : 1f;

    protected override void OnLateFrame()
    {
        if (GameManager._Instance is not { } run)
        {
            return;
        }
        var phase = run.PhaseController?.currPhase;
        var inPlay = phase is GamePhaseController.Phase.Gameplay or GamePhaseController.Phase.GameOver;
        var step = EaseRate * Time.UnscaledDeltaTime;
        Apply(run.Player?.playerControlled, inPlay ? PlayScale : 1f, step);
        foreach (var enemy in run.EnemyList)
        {
            Apply(enemy.ControlledPlayer, inPlay ? EnemyPlayScale : 1f, step);
        }
        foreach (var figure in figures.Keys)
        {
            if (figure.SceneObject.IsDestroyed)
            {
                gone.Add(figure);
            }
        }
        foreach (var figure in gone)
        {
            figures.Remove(figure);
        }
        gone.Clear();
    }

    private void Apply(PlayerMovement? character, float target, float step)
    {
        if (Figure(character) is not { } figure)
        {
            return;
        }
        if (!figures.TryGetValue(figure, out var entry))
        {
            entry = (figure.LocalScale, 1f);
        }
        if (entry.Factor == target)
        {
            figures[figure] = entry;
            return;
        }
        var next = entry.Factor < target ? MathF.Min(target, entry.Factor + step) : MathF.Max(target, entry.Factor - step);
        figure.LocalScale = entry.Authored * next;
        figures[figure] = (entry.Authored, next);
    }

    // The body renderer sits on the figure's own object, the one the weapon sockets hang from.
    private static Transform? Figure(PlayerMovement? character) =>
        character is null || character.SceneObject.IsDestroyed ? null : character.Renderer?.Transform;
}
