using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;
using Shirokage.Backend.Storage;

namespace Shirokage.Backend.Runs;

/// <summary>
/// The records of the boards' best runs, for any player to watch: asked for a board and a player, it
/// answers the record behind that player's entry (the run whose kills the board shows) and nothing
/// else of that player.
/// </summary>
internal sealed class BestRunService(IBackendStore store)
{
    public ReadBestRunAnswer Read(ReadBestRunRequest request)
    {
        if (request.StatisticName is null || !PublicIds.TryParse(request.PlayerId, out var playerId))
        {
            throw NotFound();
        }
        var (entry, best) = store.Read(reader => (reader.GetStatistic(playerId, request.StatisticName), reader.GetBestRun(playerId, request.StatisticName)));
        // The board's value is the record's kills while the record is the entry's; an entry set
        // without a record (or reset by an operator) has none to show.
        if (entry is null || best is null || best.Kills != entry.Value)
        {
            throw NotFound();
        }
        return new ReadBestRunAnswer(Convert.ToBase64String(best.Record), entry.Value);
    }

    private static BackendException NotFound() =>
        new(BackendErrorCode.BestRunNotFound, "No record is kept of this board entry's best run.");
}
