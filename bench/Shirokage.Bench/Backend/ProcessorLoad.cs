using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;
using StackExchange.Redis;

namespace Shirokage.Bench.Backend;

/// <summary>
/// The processor time of each part of a benchmark (the instances, PostgreSQL with every backend it
/// forked, Redis, the clients) between two marks, shown as processors kept busy beside the processors
/// the part was given, so that the part which runs out first is visible.
/// </summary>
internal sealed class ProcessorLoad
{
    /// <summary>Clock ticks per second of /proc's counters (USER_HZ, 100 on every Linux build that matters).</summary>
    private const double TicksPerSecond = 100;

    private readonly List<(string Name, string? Processors, Func<TimeSpan> Used, Func<TimeSpan> Waited)> _parts = [];
    private TimeSpan[] _begun = [];
    private TimeSpan[] _begunWaiting = [];
    private TimeSpan[] _begunProcessors = [];
    private long _begunAt;
    private string _last = "";

    /// <summary>A part: the processor time it has used, and the time its threads have waited for a processor while ready to run.</summary>
    public ProcessorLoad Add(string name, string? processors, Func<TimeSpan> used, Func<TimeSpan> waited)
    {
        _parts.Add((name, processors, used, waited));
        return this;
    }

    public void Begin()
    {
        _begun = [.. _parts.Select(part => part.Used())];
        _begunWaiting = [.. _parts.Select(part => part.Waited())];
        _begunProcessors = [.. _parts.Select(part => part.Processors is null ? TimeSpan.Zero : BusyTime(part.Processors))];
        _begunAt = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Ends the mark over <paramref name="requests"/> answered meanwhile, which gives each part's
    /// processor time per request and so the requests a second its processors could serve at most.
    /// </summary>
    public void End(long requests)
    {
        var seconds = Stopwatch.GetElapsedTime(_begunAt).TotalSeconds;
        var text = new StringBuilder("  processors busy (and threads ready but waiting for one):");
        for (var i = 0; i < _parts.Count; i++)
        {
            var (name, processors, used, waited) = _parts[i];
            var busy = (used() - _begun[i]).TotalSeconds / seconds;
            // Threads that ended take their waits with them, so a part whose threads come and go may show less than it waited.
            var waiting = Math.Max(0, (waited() - _begunWaiting[i]).TotalSeconds / seconds);
            text.Append(CultureInfo.InvariantCulture, $" {name} {busy:F2}");
            if (processors is not null)
            {
                text.Append(CultureInfo.InvariantCulture, $" of {Count(processors)}");
            }
            text.Append(CultureInfo.InvariantCulture, $" ({waiting:F2})");
            text.Append(i + 1 < _parts.Count ? "," : "");
        }
        // What else ran on each part's processors meanwhile: the machine's other load takes from them too.
        var others = Enumerable.Range(0, _parts.Count).Where(i => _parts[i].Processors is not null).Select(i =>
        {
            var all = (BusyTime(_parts[i].Processors!) - _begunProcessors[i]).TotalSeconds / seconds;
            var own = (_parts[i].Used() - _begun[i]).TotalSeconds / seconds;
            return string.Create(CultureInfo.InvariantCulture, $" {_parts[i].Name} {Math.Max(0, all - own):F2}");
        }).ToArray();
        if (others.Length > 0)
        {
            text.Append("\n  other processes' time on each part's processors (processors kept busy):").AppendJoin(",", others);
        }
        text.Append("\n  processor time per request, and the requests a second the part's processors would serve at most:");
        for (var i = 0; i < _parts.Count; i++)
        {
            var (name, processors, used, _) = _parts[i];
            var perRequest = (used() - _begun[i]).TotalMicroseconds / Math.Max(1, requests);
            text.Append(CultureInfo.InvariantCulture, $" {name} {perRequest:F0} us");
            if (processors is not null && perRequest > 0)
            {
                text.Append(CultureInfo.InvariantCulture, $" ({Count(processors) * 1e6 / perRequest:F0}/s)");
            }
            text.Append(i + 1 < _parts.Count ? "," : "");
        }
        _last = text.ToString();
    }

    /// <summary>The figures of the last Begin and End.</summary>
    public override string ToString() => _last;

    /// <summary>The processor time of a process and of its children, living and ended, from /proc (zero where there is none).</summary>
    public static TimeSpan TreeTime(int pid)
    {
        try
        {
            var own = Fields(pid);
            // utime, stime, cutime, cstime: the children that ended are counted in the parent's last two.
            var ticks = long.Parse(own[11], CultureInfo.InvariantCulture) + long.Parse(own[12], CultureInfo.InvariantCulture)
                + long.Parse(own[13], CultureInfo.InvariantCulture) + long.Parse(own[14], CultureInfo.InvariantCulture);
            foreach (var child in ChildrenOf(pid))
            {
                try
                {
                    var fields = Fields(child);
                    ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                }
                catch (IOException)
                {
                    // Ended between the listing and the read: its time is in the parent's now.
                }
            }
            return TimeSpan.FromSeconds(ticks / TicksPerSecond);
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
    }

    /// <summary>
    /// The time the threads of a process (and of its children, where asked) have spent ready to run
    /// but waiting for a processor, from the scheduler's counters: what the rest of the machine takes
    /// from a part beyond the processors it was given. Threads that ended are not counted.
    /// </summary>
    public static TimeSpan WaitTime(int pid, bool children = false)
    {
        long nanoseconds = 0;
        foreach (var process in children ? ChildrenOf(pid).Prepend(pid) : [pid])
        {
            try
            {
                foreach (var task in Directory.EnumerateDirectories($"/proc/{process}/task"))
                {
                    try
                    {
                        nanoseconds += long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[1], CultureInfo.InvariantCulture);
                    }
                    catch (IOException)
                    {
                        // The thread ended meanwhile.
                    }
                }
            }
            catch (IOException)
            {
                // The process ended meanwhile.
            }
        }
        return TimeSpan.FromTicks(nanoseconds / 100);
    }

    /// <summary>The time the listed processors have spent busy (anything but idle and waiting on I/O), from /proc/stat.</summary>
    private static TimeSpan BusyTime(string processors)
    {
        var wanted = Numbers(processors).ToHashSet();
        long ticks = 0;
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.StartsWith("cpu ", StringComparison.Ordinal))
            {
                continue;
            }
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (int.TryParse(fields[0].AsSpan(3), CultureInfo.InvariantCulture, out var cpu) && wanted.Contains(cpu))
            {
                // user, nice, system, (idle, iowait), irq, softirq, steal
                ticks += new[] { 1, 2, 3, 6, 7, 8 }.Sum(field => long.Parse(fields[field], CultureInfo.InvariantCulture));
            }
        }
        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }

    private static IEnumerable<int> Numbers(string processors) => processors.Split(',').SelectMany(range =>
    {
        var ends = range.Split('-').Select(end => int.Parse(end, CultureInfo.InvariantCulture)).ToArray();
        return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1);
    });

    /// <summary>The PostgreSQL server's main process and Redis's process behind the two connection strings.</summary>
    public static async Task<(int Postmaster, int Redis)> ServerProcessesAsync(string postgresConnectionString, string redisConnectionString)
    {
        int postmaster;
        await using (var connection = new NpgsqlConnection(postgresConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
            postmaster = ParentOf((int)(await command.ExecuteScalarAsync())!);
        }
        var options = ConfigurationOptions.Parse(redisConnectionString);
        options.AllowAdmin = true;
        using var redis = await ConnectionMultiplexer.ConnectAsync(options);
        var info = await redis.GetServers()[0].InfoAsync("server");
        var pid = info.SelectMany(group => group).First(pair => pair.Key == "process_id").Value;
        return (postmaster, int.Parse(pid, CultureInfo.InvariantCulture));
    }

    public static IEnumerable<int> ChildrenOf(int parent)
    {
        foreach (var directory in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(directory), out var pid))
            {
                int of;
                try
                {
                    of = ParentOf(pid);
                }
                catch (IOException)
                {
                    continue;
                }
                if (of == parent)
                {
                    yield return pid;
                }
            }
        }
    }

    private static int ParentOf(int pid) => int.Parse(Fields(pid)[1], CultureInfo.InvariantCulture);

    /// <summary>The fields of /proc/PID/stat after the command's name (the state first).</summary>
    private static string[] Fields(int pid) =>
        File.ReadAllText($"/proc/{pid}/stat").Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The processors a taskset list names ("0-3", "4", "5-7,9").</summary>
    private static int Count(string processors) => Numbers(processors).Count();
}
