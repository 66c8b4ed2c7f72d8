using System.Collections.Concurrent;
using System.Diagnostics;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Statistics;

namespace Shirokage.Backend.Leaderboards;

/// <summary>Brings Redis boards level with the store: at start, and in the background when one is found emptied.</summary>
internal static class SharedBoardRebuilds
{
    private static readonly ConcurrentDictionary<RedisBoard, byte> Running = new();

    /// <summary>Loads the store's rows into the board when it holds less than the store.</summary>
    public static void CatchUp(RedisBoard board, IDomainStore<IStatisticsReader, IStatisticsWriter> store, ILogger logger)
    {
        var started = Stopwatch.GetTimestamp();
        var rows = store.Read(reader => reader.ReadStatisticRows(board.StatisticName));
        var stored = rows.Count == 0 ? 0 : rows.Max(row => row.ReachedSeq);
        var applied = board.AppliedSeq();
        if (rows.Count > 0 && applied >= stored)
        {
            return;
        }
        board.Load(rows);
        Metrics.ServiceMetrics.BoardRebuilds.Add(1, new KeyValuePair<string, object?>("board", board.StatisticName));
        logger.LogInformation(
            "Board {Statistic}: {Count} entries loaded into Redis (it held up to {Applied}, the store {Stored}) in {Milliseconds:F0} ms.",
            board.StatisticName, rows.Count, applied, stored, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>Starts one background catch-up of the board, unless one is running.</summary>
    public static void Start(RedisBoard board, IDomainStore<IStatisticsReader, IStatisticsWriter> store, ILogger logger)
    {
        if (!Running.TryAdd(board, 0))
        {
            return;
        }
        _ = Task.Run(() =>
        {
            try
            {
                CatchUp(board, store, logger);
            }
            catch (Exception error)
            {
                logger.LogWarning(error, "Board {Statistic}: rebuilding it in Redis failed; the next window that finds it empty tries again.", board.StatisticName);
            }
            finally
            {
                Running.TryRemove(board, out _);
            }
        });
    }
}
