using System.Globalization;
using System.Text;
using Shirokage.Game.Run;

namespace Shirokage.Game.Tests.Replays;

/// <summary>What a frame's state hash covers, in words: the difference between two of them says what parted.</summary>
internal static class StateText
{
    public static string Of(GameManager run)
    {
        var b = new StringBuilder();
        var p = run.Player!.playerControlled!;
        b.AppendLine(CultureInfo.InvariantCulture, $"level {run.CurrLevel}, kills {run.EnemiesKilled}, combo {run.ComboMultiplier}/{run.HighestCombo}, outside {run.TimeOutside:R}, play {run.GameplayTime:R}, since kill {run.TimeSinceLastKill:R}, hidden {run.IsPlayerHidden}, time {run.World.Time.GameTime:R}, random {run.World.Random.State}");
        b.AppendLine(CultureInfo.InvariantCulture, $"fighter {p.Transform.Position} {p.Transform.Rotation} health {p.Health} dead {p.isDead} attacking {p.isAttacking}");
        foreach (var e in run.EnemyList)
        {
            var c = e.ControlledPlayer!;
            b.AppendLine(CultureInfo.InvariantCulture, $"enemy {e.GetType().Name} {c.Transform.Position} {c.Transform.Rotation} health {c.Health}");
        }
        foreach (var w in run.WhiteArea)
        {
            b.AppendLine(CultureInfo.InvariantCulture, $"white area {w.Transform.Position} radius {w.radius}");
        }
        return b.ToString();
    }
}
