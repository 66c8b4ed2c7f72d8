using System.Numerics;
using Shirokage.Game.AI;
using Shirokage.Game.Character;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Play;
using EnemyType = Shirokage.Game.Run.GameManager.EnemyType;

namespace Shirokage.Game.Tests.Roster;

/// <summary>
/// The real main scene with a run started from the menu and the fighter made untouchable, so a level
/// ends only when the test kills its enemies.
/// </summary>
internal sealed class RosterGame
{
    public RosterGame()
    {
        Main = new MainSceneGame();
        Main.StartRun();
        Player.SetInvunerable(true);
    }

    public MainSceneGame Main { get; }
    public GameManager Run => Main.Run;
    public PlayerMovement Player => Main.Scene.Player;

    /// <summary>Kills every enemy of the level through real hits, then steps until the next level is built (answers with it built, before any physics step).</summary>
    public void ClearLevel()
    {
        var level = Run.CurrLevel;
        // A new enemy hears its character's death only from its first frame on.
        Main.Game.Step();
        foreach (var enemy in Run.EnemyList.ToArray())
        {
            var character = enemy.ControlledPlayer!;
            character.Damaged(character.Health, Vector3.UnitZ, Player);
        }
        Main.Game.StepUntil(() => Run.CurrLevel > level, maxSeconds: 3);
    }

    /// <summary>Plays levels, clearing each, until the run stands on the level.</summary>
    public void PlayTo(int level)
    {
        while (Run.CurrLevel < level)
        {
            ClearLevel();
        }
    }

    public static EnemyType TypeOf(EnemyController enemy) => Enum.Parse<EnemyType>(enemy.SceneObject.Name);

    /// <summary>The level's enemies by category.</summary>
    public (int B, int C) Census()
    {
        var types = Run.EnemyList.Select(TypeOf).ToList();
        return (types.Count(RosterSchedule.IsCategoryB), types.Count(RosterSchedule.IsCategoryC));
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    public bool InsideArena(Vector3 p) => MathF.Abs(p.X) <= Run.SizeX && MathF.Abs(p.Z) <= Run.SizeZ;
}
