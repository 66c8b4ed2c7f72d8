using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Sequences;

namespace Shirokage.Game.Run;

/// <summary>One arena wall: raised for play, sunk below the floor while menus show.</summary>
public sealed class WallManager : Component
{
    private const float BattleHeight = 1;
    private const float MenuHeight = -5;
    private const float ArrivedDistance = 0.1f;

    /// <summary>Where the wall stands during play.</summary>
    public Vector3 BattlePosition;

    /// <summary>Where the wall is sunk while menus show.</summary>
    public Vector3 MenuPosition;

    /// <summary>Where the wall is moving to.</summary>
    public Vector3 targetPosition;

    protected override void OnCreate()
    {
        var placed = Transform.Position;
        BattlePosition = new Vector3(placed.X, BattleHeight, placed.Z);
        MenuPosition = new Vector3(placed.X, MenuHeight, placed.Z);
        targetPosition = MenuPosition;
        Transform.Position = MenuPosition;
    }

    /// <summary>Starts the move up for play or down for the menus; a move in progress ends where it is.</summary>
    public void ChangeToBattlePosition(bool battle)
    {
        targetPosition = battle ? BattlePosition : MenuPosition;
        StopSequences();
        StartSequence(MoveToTarget());
    }

    // Eases out with a time constant of about a second of game time, and stands still while paused.
    private IEnumerator<Wait> MoveToTarget()
    {
        while (Vector3.Distance(Transform.Position, targetPosition) > ArrivedDistance)
        {
            var fraction = Math.Clamp(Time.DeltaTime, 0f, 1f);
            Transform.Position = Vector3.Lerp(Transform.Position, targetPosition, fraction);
            yield return Wait.EndOfFrame;
        }
        Transform.Position = targetPosition;
    }
}
