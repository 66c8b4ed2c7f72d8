using Shirokage.Engine;

namespace Shirokage.Game.Run.Replays;

/// <summary>Watching a record in the game's window: the replay's world is shown in the game's place until the player leaves it.</summary>
public static class ReplayWatch
{
    /// <summary>
    /// Opens <paramref name="record"/> over <paramref name="game"/>: the game waits, unstepped, exactly where
    /// it was, and comes back when the player leaves (then <paramref name="returned"/> is called).
    /// </summary>
    public static ReplayViewer Start(GameWorld game, RunRecord record, Action? returned = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(record);
        var session = ReplaySession.Open(record, game.Log);
        var viewer = new ReplayViewer(session, game, () =>
        {
            game.Guest = null;
            returned?.Invoke();
        });
        game.Guest = session.World;
        return viewer;
    }
}
