using System.Diagnostics;
using System.Globalization;

namespace Shirokage.Bench.Backend;

/// <summary>
/// Processors of their own for each part of the scaled benchmark, as separate machines would have
/// them: PostgreSQL (its server and every backend it forks), Redis, each instance, and the clients
/// (this process). Fifteen processors or more give 4, 1, 3 + 3 and 4; a smaller machine gets fewer,
/// and <see cref="Describe"/> says which.
/// </summary>
internal sealed record ProcessorSplit(string Postgres, string Redis, string FirstInstance, string SecondInstance, string Clients)
{
    public static ProcessorSplit For(int processors)
    {
        if (processors >= 15)
        {
            return new("0-3", "4", "5-7", "8-10", "11-14");
        }
        if (processors >= 8)
        {
            // 2, 1, 2 + 2, the rest for the clients.
            return new("0-1", "2", "3-4", "5-6", string.Create(CultureInfo.InvariantCulture, $"7-{processors - 1}"));
        }
        throw new InvalidOperationException($"Splitting the processors needs at least 8; this machine has {processors}.");
    }

    /// <summary>
    /// A split of the given counts ("postgres,redis,instance,clients", each instance the same), on
    /// processors 0 upwards in that order; it must fit the machine.
    /// </summary>
    public static ProcessorSplit Of(string counts, int processors)
    {
        var parts = counts.Split(',').Select(count => int.Parse(count, CultureInfo.InvariantCulture)).ToArray();
        if (parts.Length != 4 || parts.Any(count => count < 1) || parts[0] + parts[1] + (2 * parts[2]) + parts[3] > processors)
        {
            throw new ArgumentException($"--split-as wants four counts (PostgreSQL, Redis, each instance, clients) that fit {processors} processors, not {counts}.");
        }
        var next = 0;
        string Take(int count)
        {
            var range = count == 1
                ? next.ToString(CultureInfo.InvariantCulture)
                : string.Create(CultureInfo.InvariantCulture, $"{next}-{next + count - 1}");
            next += count;
            return range;
        }
        return new(Take(parts[0]), Take(parts[1]), Take(parts[2]), Take(parts[2]), Take(parts[3]));
    }

    public string Describe() =>
        $"processors: PostgreSQL {Postgres}, Redis {Redis}, first instance {FirstInstance}, second instance {SecondInstance}, clients {Clients}";

    /// <summary>Moves the running PostgreSQL server (and the backends it has forked), Redis and this process onto their processors.</summary>
    public async Task ApplyAsync(string postgresConnectionString, string redisConnectionString)
    {
        var (postmaster, redis) = await ProcessorLoad.ServerProcessesAsync(postgresConnectionString, redisConnectionString);
        Pin(postmaster, Postgres);
        foreach (var child in ProcessorLoad.ChildrenOf(postmaster))
        {
            Pin(child, Postgres);
        }
        Pin(redis, Redis);
        Pin(Environment.ProcessId, Clients);
    }

    private static void Pin(int pid, string processors)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-p", "-c", processors, pid.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        taskset.WaitForExit();
        if (taskset.ExitCode != 0)
        {
            throw new InvalidOperationException($"taskset could not move process {pid} to {processors}: {taskset.StandardError.ReadToEnd()}");
        }
    }
}
