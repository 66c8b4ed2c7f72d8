using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.AI;
using Shirokage.Game.Character;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Feel;

/// <summary>
/// The feel of a kill: the picture freezes for a moment, the camera shakes and ink splashes on the floor.
/// It watches the live enemies rather than taking part in a kill, and everything it does is drawn only
/// (the freeze and the shake run on real time in the host), so the run plays exactly as without it. It
/// also gives each new patroller its alert mark.
/// </summary>
public sealed class CombatFeedback : Component
{
    /// <summary>Real seconds the picture holds on a kill.</summary>
    public const float HitStop = 0.065f;

    /// <summary>World units the camera shakes by at first, and the real seconds it takes to settle.</summary>
    public const float ShakeAmplitude = 0.3f;
    public const float ShakeTime = 0.22f;

    private readonly List<PlayerMovement> watched = [];
    private readonly HashSet<EnemyController> marked = [];

    public InkSplats? Splats;
    public FallenFigures? Fallen;
    public FigureScaler? Scaler;

    /// <summary>Kills this component has answered (for tests).</summary>
    public int KillsSeen { get; private set; }

    protected override void OnLateFrame()
    {
        if (GameManager._Instance is not { } run)
        {
            return;
        }
        // An enemy that was alive at the end of the last frame and is dead now fell this frame.
        foreach (var character in watched)
        {
            if (character.isDead)
            {
                OnKill(character, run.Player?.playerControlled);
            }
        }
        watched.Clear();
        foreach (var enemy in run.EnemyList)
        {
            if (enemy.ControlledPlayer is { isDead: false } character && !character.SceneObject.IsDestroyed)
            {
                watched.Add(character);
            }
            if (enemy is PatrolAI patrol && marked.Add(enemy))
            {
                AlertMark.Attach(patrol, Scaler);
            }
        }
        marked.RemoveWhere(static e => e.SceneObject.IsDestroyed);
    }

    private void OnKill(PlayerMovement enemy, PlayerMovement? player)
    {
        KillsSeen++;
        World.Screen.Hold(HitStop);
        World.Screen.Shake(ShakeAmplitude, ShakeTime);
        var at = enemy.Transform.Position;
        var away = player is null ? Vector3.UnitZ : at - player.Transform.Position;
        Splats?.Splash(at, away);
        // It falls away from the blow, facing the one who struck it.
        Fallen?.Lay(enemy, -away);
    }
}
