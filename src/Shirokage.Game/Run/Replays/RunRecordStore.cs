using System.Globalization;
using System.Text.RegularExpressions;
using Shirokage.Engine.Diagnostics;
using Shirokage.Engine.Storage;

namespace Shirokage.Game.Run.Replays;

/// <summary>One kept record, as its file's name describes it.</summary>
public sealed record StoredRun(string Path, DateTime RecordedAt, int Level, int Kills, RunEnding Ending, bool WithBuffs);

/// <summary>
/// The folder of kept run records (<c>replays/</c> in the user's data folder). Each file is named by its
/// date and result, for example <c>2027-01-01_18-04-09_level12_kills57_died.skrun</c> (<c>_buffs</c> before
/// the ending for a run with buffs). After each save the folder keeps the 20 newest records and the best
/// run (most kills, then highest level) of each board: runs without buffs and runs with buffs. Files it
/// did not name are left alone.
/// </summary>
public sealed partial class RunRecordStore
{
    /// <summary>How many of the newest records are kept.</summary>
    public const int KeepNewest = 20;

    public const string FolderName = "replays";

    private readonly Log log;
    private readonly Func<DateTime> clock;
    private readonly Lock gate = new();
    private readonly Lock pendingGate = new();
    private readonly List<Task> pending = [];

    /// <param name="clock">The local date and time a record is named by.</param>
    public RunRecordStore(string folder, Log log, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        Folder = folder;
        this.log = log;
        this.clock = clock;
    }

    public string Folder { get; }

    /// <summary>Writes the record (atomically) and trims the folder; answers the file, or null when it could not be written.</summary>
    public string? Save(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                var path = Path.Combine(Folder, NameOf(record, clock()));
                for (var n = 2; File.Exists(path); n++)
                {
                    path = Path.Combine(Folder, Path.GetFileNameWithoutExtension(NameOf(record, clock())) + $"_{n}" + RunRecordFormat.FileExtension);
                }
                AtomicFile.WriteAllBytes(path, RunRecordFormat.Write(record));
                Trim();
                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The run's record could not be kept in '{Folder}': {ex.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// Saves the record on a worker (compressing and writing take milliseconds, too long for a frame); the
    /// save is tracked so that <see cref="WaitForSaves"/> can keep the program from quitting under it.
    /// </summary>
    public Task SaveInBackground(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (pendingGate)
        {
            var save = Task.Run(() => { Save(record); });
            pending.Add(save);
            _ = save.ContinueWith(done => { lock (pendingGate) { pending.Remove(done); } }, TaskScheduler.Default);
            return save;
        }
    }

    /// <summary>Waits, at most <paramref name="limit"/>, for the saves under way; answers whether all finished.</summary>
    public bool WaitForSaves(TimeSpan limit)
    {
        Task[] saves;
        lock (pendingGate)
        {
            saves = [.. pending];
        }
        if (saves.Length == 0)
        {
            return true;
        }
        bool finished;
        try
        {
            finished = Task.WaitAll(saves, limit);
        }
        catch (AggregateException ex)
        {
            // A save that failed in a way Save does not catch has nothing left to wait for.
            log.Warning($"A run's record could not be kept in '{Folder}': {ex.InnerException?.Message}");
            return true;
        }
        if (!finished)
        {
            log.Warning($"A run's record was still being written to '{Folder}' when the game quit.");
        }
        return finished;
    }

    /// <summary>The kept records, newest first.</summary>
    public IReadOnlyList<StoredRun> List()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }
        try
        {
            return [.. Directory.EnumerateFiles(Folder, "*" + RunRecordFormat.FileExtension)
                .Select(Parse)
                .OfType<StoredRun>()
                .OrderByDescending(static r => r.RecordedAt)
                .ThenByDescending(static r => r.Path, StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The kept run records cannot be listed: {ex.Message}");
            return [];
        }
    }

    /// <summary>The file name of a record made at <paramref name="when"/>.</summary>
    public static string NameOf(RunRecord record, DateTime when)
    {
        ArgumentNullException.ThrowIfNull(record);
        var result = record.Result;
        return string.Create(CultureInfo.InvariantCulture,
            $"{when:yyyy-MM-dd_HH-mm-ss}_level{result.Level}_kills{result.Kills}{(record.WithBuffs ? "_buffs" : "")}_{result.Ending.ToString().ToLowerInvariant()}{RunRecordFormat.FileExtension}");
    }

    /// <summary>What a kept file's name says; null for a file this store did not name.</summary>
    public static StoredRun? Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var match = NamePattern().Match(Path.GetFileName(path));
        if (!match.Success
            || !DateTime.TryParseExact(match.Groups["date"].Value, "yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)
            || !Enum.TryParse<RunEnding>(match.Groups["ending"].Value, ignoreCase: true, out var ending))
        {
            return null;
        }
        return new StoredRun(
            path,
            at,
            int.Parse(match.Groups["level"].Value, CultureInfo.InvariantCulture),
            int.Parse(match.Groups["kills"].Value, CultureInfo.InvariantCulture),
            ending,
            match.Groups["buffs"].Success);
    }

    private void Trim()
    {
        var runs = List();
        var keep = new HashSet<string>(runs.Take(KeepNewest).Select(static r => r.Path), StringComparer.Ordinal);
        foreach (var board in runs.GroupBy(static r => r.WithBuffs))
        {
            var best = board.OrderByDescending(static r => r.Kills).ThenByDescending(static r => r.Level).ThenBy(static r => r.RecordedAt).First();
            keep.Add(best.Path);
        }
        foreach (var run in runs)
        {
            if (!keep.Contains(run.Path))
            {
                File.Delete(run.Path);
            }
        }
    }

    [GeneratedRegex(@"^(?<date>\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2})_level(?<level>\d{1,6})_kills(?<kills>\d{1,9})(?<buffs>_buffs)?_(?<ending>died|left|stopped)(_\d+)?\.skrun$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
