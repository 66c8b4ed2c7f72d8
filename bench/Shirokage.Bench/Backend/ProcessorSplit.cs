using System.Diagnostics;
using System.Globalization;
using Npgsql;
using StackExchange.Redis;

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

    public string Describe() =>
        $"processors: PostgreSQL {Postgres}, Redis {Redis}, first instance {FirstInstance}, second instance {SecondInstance}, clients {Clients}";

    /// <summary>Moves the running PostgreSQL server (and the backends it has forked), Redis and this process onto their processors.</summary>
    public async Task ApplyAsync(string postgresConnectionString, string redisConnectionString)
    {
        int postmaster;
        await using (var connection = new NpgsqlConnection(postgresConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
            postmaster = ParentOf((int)(await command.ExecuteScalarAsync())!);
        }
        Pin(postmaster, Postgres);
        foreach (var child in ChildrenOf(postmaster))
        {
            Pin(child, Postgres);
        }
        var options = ConfigurationOptions.Parse(redisConnectionString);
        options.AllowAdmin = true;
        using (var redis = await ConnectionMultiplexer.ConnectAsync(options))
        {
            var info = await redis.GetServers()[0].InfoAsync("server");
            var pid = info.SelectMany(group => group).First(pair => pair.Key == "process_id").Value;
            Pin(int.Parse(pid, CultureInfo.InvariantCulture), Redis);
        }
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

    private static int ParentOf(int pid) =>
        int.Parse(File.ReadAllText($"/proc/{pid}/stat").Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static IEnumerable<int> ChildrenOf(int parent)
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
}
