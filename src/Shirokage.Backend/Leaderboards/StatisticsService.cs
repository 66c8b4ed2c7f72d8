using System.Collections.Frozen;
using System.Diagnostics;
using StackExchange.Redis;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;
using Shirokage.Backend.Storage;
using Shirokage.Backend.Storage.Admin;
using Shirokage.Backend.Storage.Statistics;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Leaderboards;

/// <summary>Player statistics and their boards.</summary>
internal sealed class StatisticsService
{
    public const int MaxLeaderboardEntries = 100;
    public const int MaxStatisticsPerRead = 16;

    private readonly IDomainStore<IStatisticsReader, IStatisticsWriter> _store;
    private readonly FrozenDictionary<string, IBoardRanks> _boards;
    private long _lastSeq;

    private readonly RedisNames? _names;

    private StatisticsService(IDomainStore<IStatisticsReader, IStatisticsWriter> store, FrozenDictionary<string, IBoardRanks> boards, long lastSeq, RedisNames? names = null)
    {
        _store = store;
        _boards = boards;
        _lastSeq = lastSeq;
        _names = names;
    }

    /// <summary>Builds every board of the title from the store.</summary>
    public static StatisticsService Load(IDomainStore<IStatisticsReader, IStatisticsWriter> store, TitleConfiguration title, ILogger logger)
    {
        // Each board is read on its own connection, all at once: the start waits for the largest only.
        var boards = title.Statistics.AsParallel().Select(name =>
        {
            var started = Stopwatch.GetTimestamp();
            var rows = store.Read(reader => reader.ReadStatisticRows(name));
            var board = new LeaderboardIndex(name, rows);
            logger.LogInformation("Board {Statistic}: {Count} entries loaded in {Milliseconds:F0} ms.", name, rows.Count, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return (IBoardRanks)board;
        }).ToFrozenDictionary(board => board.StatisticName, StringComparer.Ordinal);
        var lastSeq = store.Read(reader => reader.MaxStatisticSeq());
        return new StatisticsService(store, boards, lastSeq);
    }

    /// <summary>
    /// Boards in Redis, shared by every instance: each is rebuilt from the store when Redis holds
    /// none of it or less than the store (a restart of Redis, a write whose update never arrived),
    /// and again whenever a window finds it emptied.
    /// </summary>
    public static StatisticsService LoadShared(IDomainStore<IStatisticsReader, IStatisticsWriter> store, TitleConfiguration title, IDatabase redis, string keyPrefix, ILogger logger)
    {
        var names = new RedisNames(redis, keyPrefix, store, logger);
        var boards = title.Statistics.Select(name =>
        {
            var board = new RedisBoard(redis, keyPrefix, name, names);
            board.Emptied = emptied => SharedBoardRebuilds.Start(emptied, store, logger);
            board.NamesMissing = names.StartRebuild;
            SharedBoardRebuilds.CatchUp(board, store, logger);
            return (IBoardRanks)board;
        }).ToFrozenDictionary(board => board.StatisticName, StringComparer.Ordinal);
        names.CatchUp();
        return new StatisticsService(store, boards, store.Read(reader => reader.MaxStatisticSeq()), names);
    }

    /// <summary>
    /// Inside the write unit that sets a display name: the boards' copy of the names follows once the
    /// unit is committed, with the change's version, so that a late copy never replaces a newer name.
    /// </summary>
    public void DisplayNameSet(IWriteUnit writer, long playerId, string name, long version)
    {
        if (_names is { } names)
        {
            writer.AfterCommit(() => names.Set(playerId, name, version));
        }
    }

    /// <summary>Inside the write unit that clears a display name: the boards' copy follows once it is committed.</summary>
    public void DisplayNameCleared(IWriteUnit writer, long playerId, long version)
    {
        if (_names is { } names)
        {
            writer.AfterCommit(() => names.Clear(playerId, version));
        }
    }

    /// <summary>The statistics of the title, in the title file's order.</summary>
    public IEnumerable<string> StatisticNames => _boards.Keys;

    /// <summary>
    /// Inside a write unit: removes the player's value of the statistic; the board follows once the
    /// unit is committed. Answers whether there was one.
    /// </summary>
    public bool RemoveEntry(IAdminWriter writer, long playerId, string name)
    {
        var board = Board(name);
        if (!writer.DeleteStatistic(playerId, name))
        {
            return false;
        }
        writer.AfterCommit(() => board.Remove(playerId));
        return true;
    }

    public ReadStatisticsAnswer ReadStatistics(Caller caller, ReadStatisticsRequest request)
    {
        if (request.StatisticNames.Count > MaxStatisticsPerRead)
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, "The read names too many statistics.");
        }
        foreach (var name in request.StatisticNames)
        {
            if (name is null)
            {
                throw new BackendException(BackendErrorCode.InvalidParameters, "A statistic name is null.");
            }
            Board(name);
        }
        var values = _store.Read(reader => reader.ReadStatistics(caller.PlayerId, request.StatisticNames.Distinct(StringComparer.Ordinal).ToList()));
        return new ReadStatisticsAnswer(values.Select(value => new StatisticValue(value.Name, value.Value)).ToList());
    }

    public async ValueTask<LeaderboardAnswer> AroundPlayerAsync(Caller caller, LeaderboardAroundPlayerRequest request)
    {
        var board = Board(request.StatisticName);
        if (request.MaxResultsCount is < 1 or > MaxLeaderboardEntries)
        {
            throw new BackendException(BackendErrorCode.InvalidParameters, $"MaxResultsCount must be from 1 to {MaxLeaderboardEntries}.");
        }
        if (request.PlayerId is { } asked && (!PublicIds.TryParse(asked, out var askedId) || askedId != caller.PlayerId))
        {
            throw new BackendException(BackendErrorCode.NotOwnPlayer, "A board is read around the caller's own player id only.");
        }
        var window = await board.AroundAsync(caller.PlayerId, request.MaxResultsCount).ConfigureAwait(false);
        var ids = window.Entries.Select(entry => entry.PlayerId).ToList();
        if (window.Unranked is { } unranked)
        {
            ids.Add(unranked.PlayerId);
        }
        // The names come with the window from Redis's copy; from the database while the copy is not ready or may be behind.
        var names = window.Names is { } copied && !(_names?.Behind ?? false)
            ? copied
            : _store.ReadOne(reader => reader.GetDisplayNames(ids));
        if (_names is { Behind: true } behind)
        {
            behind.StartRebuild();
        }
        var entries = new List<LeaderboardEntry>(ids.Count);
        for (var i = 0; i < window.Entries.Length; i++)
        {
            entries.Add(Entry(window.Entries[i], window.Start + i, names));
        }
        if (window.Unranked is { } player)
        {
            entries.Add(Entry(player, window.Start + window.Entries.Length, names));
        }
        return new LeaderboardAnswer(entries);
    }

    /// <summary>
    /// Inside a write unit: keeps <paramref name="value"/> as the player's statistic when it beats the
    /// stored one (or there is none); the board follows once the unit is committed.
    /// </summary>
    public void RecordBest(IStatisticsWriter writer, long playerId, string name, int value)
    {
        var board = Board(name);
        var current = writer.GetStatistic(playerId, name);
        if (current is not null && current.Value >= value)
        {
            return;
        }
        var seq = writer.NextStatisticSeq() ?? Interlocked.Increment(ref _lastSeq);
        writer.SetStatistic(playerId, name, value, seq);
        writer.AfterCommit(() => board.Set(playerId, value, seq));
    }

    private IBoardRanks Board(string name) =>
        _boards.TryGetValue(name, out var board)
            ? board
            : throw new BackendException(BackendErrorCode.UnknownStatistic, $"The title has no statistic '{name}'; it has {string.Join(", ", _boards.Keys)}.");

    private static LeaderboardEntry Entry(RankedEntry entry, int position, IReadOnlyDictionary<long, string?> names)
    {
        var id = PublicIds.Format(entry.PlayerId);
        var name = names.GetValueOrDefault(entry.PlayerId);
        return new LeaderboardEntry(id, name, new LeaderboardProfile(id, name), entry.Value, position);
    }
}
