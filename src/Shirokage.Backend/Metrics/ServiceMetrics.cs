using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using Shirokage.Backend.Runs.Verification;

namespace Shirokage.Backend.Metrics;

/// <summary>
/// The service's own instruments, on one meter of the process (as .NET's own libraries keep theirs):
/// recording costs next to nothing while no listener is enabled, which is the case with metrics off.
/// The gauges read the running instances registered through <see cref="Register"/>.
/// </summary>
internal static class ServiceMetrics
{
    public const string MeterName = "Shirokage.Backend";

    private static readonly Meter Meter = new(MeterName);

    private static readonly ConcurrentDictionary<InstanceGauges, byte> Instances = new();

    public static readonly Counter<long> Logins = Meter.CreateCounter<long>(
        "shirokage.logins", "{login}", "Login requests answered, by kind and outcome (ok or the refusal's code).");

    public static readonly Counter<long> Refusals = Meter.CreateCounter<long>(
        "shirokage.limit.refusals", "{refusal}", "Requests refused by a limit: logins, accounts and calls per window, and connections that waited at the cap.");

    public static readonly Counter<long> Runs = Meter.CreateCounter<long>(
        "shirokage.runs", "{report}", "End-of-run reports, by function and outcome (accepted, or refused with the refusal's code as reason).");

    public static readonly Counter<long> Verifications = Meter.CreateCounter<long>(
        "shirokage.runs.verifications", "{run}", "Run records replayed, by outcome (verified, or refused with its reason: no-record, damaged, other-run, weapon, buffs, length, claim, budget, busy).");

    public static readonly Counter<long> Purchases = Meter.CreateCounter<long>(
        "shirokage.purchases", "{purchase}", "Purchase steps in the title's currency, by step (start, pay, confirm) and outcome.");

    public static readonly Counter<long> Receipts = Meter.CreateCounter<long>(
        "shirokage.receipts", "{receipt}", "Store receipts validated, by outcome (granted, or refused with the refusal's code as reason).");

    public static readonly Histogram<int> WriteBatchSize = Meter.CreateHistogram(
        "shirokage.store.write_batch.size", "{unit}", "Write units committed together by the embedded database's writer.",
        advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256] });

    public static readonly Counter<long> UnitsRunAgain = Meter.CreateCounter<long>(
        "shirokage.store.units_run_again", "{unit}", "Write units the server database refused for a concurrent one, run again.");

    public static readonly Counter<long> BoardRebuilds = Meter.CreateCounter<long>(
        "shirokage.boards.rebuilds", "{rebuild}", "Boards (and the copy of the display names) rebuilt in Redis from the database.");

    static ServiceMetrics()
    {
        Meter.CreateObservableGauge("shirokage.store.write_queue.depth", () => Sum(static gauges => gauges.PendingWrites()), "{unit}", "Write units waiting for a writer.");
        Meter.CreateObservableGauge("shirokage.connections.open", () => Sum(static gauges => gauges.OpenConnections()), "{connection}", "Players' connections open.");
        Meter.CreateObservableGauge("shirokage.sessions.open", () => Sum(static gauges => gauges.OpenSessions()), "{session}", "Sessions that have not expired, counted in the database (every instance reports the same count).");
        Meter.CreateObservableCounter("shirokage.redis.round_trips", () => Sum(static gauges => gauges.RedisOperations()), "{operation}", "Operations sent to Redis.");
    }

    /// <summary>Adds a running instance to the gauges until the answer is disposed.</summary>
    public static IDisposable Register(InstanceGauges gauges)
    {
        Instances.TryAdd(gauges, 0);
        return new Registration(gauges);
    }

    /// <summary>
    /// Starts at 0 the series a running instance has whether or not anything has been counted in them
    /// yet, so that a scrape shows every family from the start (and rates over them work).
    /// </summary>
    public static void StartSeries(bool postgres, IEnumerable<string>? redisBoards)
    {
        foreach (var limit in (string[])["logins", "accounts", "calls", "connections"])
        {
            Refusals.Add(0, new KeyValuePair<string, object?>("limit", limit));
        }
        if (postgres)
        {
            UnitsRunAgain.Add(0);
        }
        foreach (var board in redisBoards ?? [])
        {
            BoardRebuilds.Add(0, new KeyValuePair<string, object?>("board", board));
        }
    }

    public static void Verified() => Verifications.Add(1, new KeyValuePair<string, object?>("outcome", "verified"));

    public static void VerificationRefused(VerificationRefusal reason) =>
        Verifications.Add(1, new KeyValuePair<string, object?>("outcome", reason switch
        {
            VerificationRefusal.NoRecord => "no-record",
            VerificationRefusal.Damaged => "damaged",
            VerificationRefusal.OtherRun => "other-run",
            VerificationRefusal.Weapon => "weapon",
            VerificationRefusal.Buffs => "buffs",
            VerificationRefusal.Length => "length",
            VerificationRefusal.Claim => "claim",
            VerificationRefusal.Budget => "budget",
            _ => "busy",
        }));

    public static void Refused(string limit) => Refusals.Add(1, new KeyValuePair<string, object?>("limit", limit));

    private static long Sum(Func<InstanceGauges, long> read)
    {
        long total = 0;
        foreach (var gauges in Instances.Keys)
        {
            total += read(gauges);
        }
        return total;
    }

    private sealed class Registration(InstanceGauges gauges) : IDisposable
    {
        public void Dispose() => Instances.TryRemove(gauges, out _);
    }
}
