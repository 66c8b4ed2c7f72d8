using Shirokage.Game.Character;

namespace Shirokage.Game.Run.Replays;

/// <summary>
/// A hash of what a run's simulation holds after a frame: the run's counters, the fighter's and every
/// enemy's position, facing, health and state, the white areas, the random source and the game clock.
/// Two runs with equal hashes at every frame played the same.
/// </summary>
public static class RunStateHash
{
    public static ulong Of(GameManager run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var h = Fnv64.Start();
        h.Add(run.CurrLevel);
        h.Add(run.EnemiesKilled);
        h.Add(run.ComboMultiplier);
        h.Add(run.HighestCombo);
        h.Add(run.TimeOutside);
        h.Add(run.GameplayTime);
        h.Add(run.TimeSinceLastKill);
        h.Add(run.IsPlayerHidden);
        h.Add(run.World.Time.GameTime);
        var (s0, s1, s2, s3) = run.World.Random.State;
        h.Add(((ulong)s0 << 32) | s1);
        h.Add(((ulong)s2 << 32) | s3);
        if (run.Player?.playerControlled is { } player)
        {
            Add(ref h, player);
        }
        h.Add(run.EnemyList.Count);
        foreach (var enemy in run.EnemyList)
        {
            if (enemy.ControlledPlayer is { } character)
            {
                Add(ref h, character);
            }
        }
        h.Add(run.WhiteArea.Count);
        foreach (var area in run.WhiteArea)
        {
            h.Add(area.Transform.Position);
            h.Add(area.radius);
        }
        return h.Value;
    }

    /// <summary>Folds a frame's state hash into the run's chain.</summary>
    public static ulong Chain(ulong chain, ulong frameHash)
    {
        var h = Fnv64.Start();
        h.Add(chain);
        h.Add(frameHash);
        return h.Value;
    }

    private static void Add(ref Fnv64 h, PlayerMovement character)
    {
        h.Add(character.Transform.Position);
        h.Add(character.Transform.Rotation);
        h.Add(character.Health);
        h.Add(character.isDead);
        h.Add(character.isAttacking);
    }
}
