using System.Text;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Replays;

internal static class DebugDump
{
    public static string Of(GameManager run)
    {
        var b = new StringBuilder();
        b.AppendLine($"lvl {run.CurrLevel} k {run.EnemiesKilled} c {run.ComboMultiplier} hc {run.HighestCombo} to {run.TimeOutside:R} gt {run.GameplayTime:R} tslk {run.TimeSinceLastKill:R} hid {run.IsPlayerHidden} time {run.World.Time.GameTime:R} rnd {run.World.Random.State}");
        var p = run.Player!.playerControlled!;
        b.AppendLine($"player {p.Transform.Position} {p.Transform.Rotation} {p.Health} {p.isDead} {p.isAttacking} speed {p.MoveSpeed}");
        foreach (var e in run.EnemyList)
        {
            var c = e.ControlledPlayer!;
            b.AppendLine($"enemy {e.GetType().Name} {c.Transform.Position} {c.Transform.Rotation} {c.Health}");
        }
        foreach (var w in run.WhiteArea)
        {
            b.AppendLine($"white {w.Transform.Position} {w.radius}");
        }
        return b.ToString();
    }
}
