using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Game.Character;

namespace Shirokage.Game.Run;

/// <summary>
/// The player's steering: moves the character from the drag every frame and, when a drag is released,
/// strikes at the nearest enemy within reach and half the aim-assist angle of the facing.
/// </summary>
public sealed class PlayerController : Component
{
    public PlayerMovement? playerControlled;

    /// <summary>Below this time scale the game counts as paused and the steering does nothing.</summary>
    public const float PausedTimeScale = 0.02f;

    protected override int FramePlace => FramePlaces.Steering;

    protected override void OnCreate()
    {
        if (playerControlled is not null)
        {
            playerControlled.isPlayer = true;
        }
    }

    protected override void OnFrame()
    {
        if (Time.TimeScale < PausedTimeScale || playerControlled is not { } character || InputManager.Instance is not { } input)
        {
            return;
        }
        character.Move(input.MoveDir);
        if (!input.ControlRelease)
        {
            return;
        }
        var weapon = character.CurrWeapon;
        var (best, target) = ChooseAim(character, weapon?.AttackDistance ?? 0, weapon?.AimAssistAngle ?? 0);
        if (input.MoveDir.Length() > 0.3f && !character.isDead && !character.isAttacking && weapon is not null)
        {
            weapon.StartAttackAnim(best, target);
        }
    }

    /// <summary>The strike's direction and target: the nearest enemy in the cone, else straight ahead at full reach.</summary>
    public static (Vector3 Direction, PlayerMovement? Target) ChooseAim(PlayerMovement character, float attackDistance, float aimAssistAngle)
    {
        var forward = character.Transform.Forward;
        var best = forward * attackDistance;
        PlayerMovement? target = null;
        var facing = Rotations.LookRotation(forward, Vector3.UnitY);
        foreach (var enemy in GameManager._Instance?.EnemyList ?? [])
        {
            if (enemy.ControlledPlayer is not { } enemyCharacter)
            {
                continue;
            }
            var offset = enemyCharacter.Transform.Position - character.Transform.Position;
            var angle = Rotations.Angle(facing, Rotations.LookRotation(offset, Vector3.UnitY));
            if (offset.Length() < best.Length() && angle < aimAssistAngle * 0.5f)
            {
                best = offset;
                target = enemyCharacter;
            }
        }
        return (best, target);
    }
}
