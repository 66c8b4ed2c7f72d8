using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Runs.Verification;
using Shirokage.Backend.Tests.Support;
using Shirokage.Bench.Replays;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Bench.Backend;

/// <summary>
/// <c>backend-verify</c>: what replaying reported runs costs the service. First the verifications one
/// core does a second of 1-, 5- and 30-minute runs begun on levels 1, 10 and 30 (runs of random drags
/// recorded with the enemies held still so they last; replayed, the enemies act, as in real play), with
/// each record's size, and the cores 100 such verifications a second take. Then the latency of
/// "CalculateEndGame" for a real scripted run, at p50 and p99, with verification on and off, for 1 and 32
/// clients reporting back to back against the service in this process (its clock runs ten thousand times
/// fast, so every run has lasted long enough on it).
/// Run: dotnet run -c Release --project bench/Shirokage.Bench -- backend-verify [--quick]
/// </summary>
internal static class VerificationBenchmark
{
    public static async Task<int> RunAsync(string[] args)
    {
        var quick = args.Contains("--quick");
        Console.WriteLine("minutes level  frames  record-bytes  ms-per-verification  verifications/s/core  cores-for-100/s");
        foreach (var minutes in quick ? new[] { 1 } : [1, 5, 30])
        {
            foreach (var level in new[] { 1, 10, 30 })
            {
                Throughput(minutes, level, quick ? 1 : (minutes == 30 ? 2 : 3));
            }
        }
        foreach (var verify in new[] { false, true })
        {
            foreach (var clients in new[] { 1, 32 })
            {
                await LatencyAsync(verify, clients, quick ? 40 : 400);
            }
        }
        return 0;
    }

    private static void Throughput(int minutes, int level, int repeats)
    {
        var rig = new ReplayRig(seed: 20 + level, level);
        rig.CalmEnemies();
        rig.Drive(minutes * 3600, steady: false);
        var record = rig.Recorder.StopRecording()!.WithOwner(new RunOwner("R", "P"));
        var bytes = RunRecordFormat.Write(record);
        var run = new RunExpectation("R", "P", record.Start.Weapon.ToString(), new HashSet<string> { record.Start.Weapon.ToString() }, record.Start.Level, 0, double.MaxValue);
        RunVerifier.Verify(bytes, run, TimeSpan.FromHours(1));
        var cpu = TimeSpan.Zero;
        for (var i = 0; i < repeats; i++)
        {
            var began = ThreadCpuTime.Now();
            RunVerifier.Verify(bytes, run, TimeSpan.FromHours(1));
            cpu += ThreadCpuTime.Now() - began;
        }
        var seconds = cpu.TotalSeconds / repeats;
        var opened = ThreadCpuTime.Now();
        ReplaySession.Open(RunRecordFormat.Read(bytes));
        var open = (ThreadCpuTime.Now() - opened).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{minutes,7} {level,5} {record.FrameCount,7} {bytes.Length,13} {seconds * 1000,20:F1} {1 / seconds,21:F2} {100 * seconds,16:F1}   (building the replay's world: {open:F1} ms)"));
    }

    private static async Task LatencyAsync(bool verify, int clients, int reportsPerClient)
    {
        var folder = Directory.CreateTempSubdirectory("shirokage-verify-bench-").FullName;
        try
        {
            await using var service = await BackendHost.StartAsync(new BackendSettings
            {
                Urls = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(folder, "backend.db"),
                PasswordHashIterations = 1000,
                Limits = BackendLimits.Unlimited,
                Time = new FastClock(10_000),
                Metrics = false,
                Verification = new VerificationSettings { Enabled = verify, QueueLimit = 4096 },
            });
            using var http = new HttpClient { BaseAddress = service.Address };
            var record = ScriptedRuns.Play(seed: 1);
            var claim = record.Result;
            var latencies = await Task.WhenAll(Enumerable.Range(0, clients).Select(async client =>
            {
                var login = await PostAsync<LoginWithDeviceRequest, LoginAnswer>(http, BackendRoutes.LoginWithDevice,
                    new LoginWithDeviceRequest(BackendSettings.DefaultTitleId, "bench-" + client.ToString(CultureInfo.InvariantCulture), "Bench", "Linux", CreateAccount: true), null);
                var times = new List<double>(reportsPerClient);
                for (var i = 0; i < reportsPerClient; i++)
                {
                    var run = await PostAsync<EmptyRequest, StartRunAnswer>(http, BackendRoutes.StartRun, new EmptyRequest(), login.SessionTicket);
                    await Task.Delay(5);
                    var arguments = new Dictionary<string, object?>
                    {
                        ["RunId"] = run.RunId,
                        ["EnemiesKilled"] = claim.Kills,
                        ["HighestCombo"] = claim.BestCombo,
                        ["TimeOutside"] = MathF.Ceiling(claim.TimeOutside),
                        ["Clean"] = true,
                        ["WeaponUsed"] = "Waki",
                        ["Record"] = Convert.ToBase64String(ScriptedRuns.Owned(record, run.RunId, login.PlayerId)),
                    };
                    var request = new RunServerFunctionRequest(ServerFunctionNames.CalculateEndGame, JsonSerializer.SerializeToElement(arguments));
                    var began = Stopwatch.GetTimestamp();
                    await PostAsync<RunServerFunctionRequest, RunServerFunctionAnswer>(http, BackendRoutes.RunServerFunction, request, login.SessionTicket);
                    times.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
                }
                return times;
            }));
            var all = latencies.SelectMany(static t => t).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"CalculateEndGame, verification {(verify ? "on " : "off")}, {clients,2} client(s), {all.Length} reports of a {claim.Frames}-frame run: p50 {all[all.Length / 2]:F2} ms, p99 {all[(int)(all.Length * 0.99)]:F2} ms"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<TAnswer> PostAsync<TRequest, TAnswer>(HttpClient http, string route, TRequest request, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new StringContent(JsonSerializer.Serialize(request, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest>)BackendJsonContext.Default.GetTypeInfo(typeof(TRequest))!), System.Text.Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
        {
            message.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        }
        using var answer = await http.SendAsync(message);
        var text = await answer.Content.ReadAsStringAsync();
        if (!answer.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"{route} answered {(int)answer.StatusCode}: {text}");
        }
        return JsonSerializer.Deserialize(text, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<TAnswer>)BackendJsonContext.Default.GetTypeInfo(typeof(TAnswer))!)!;
    }

    /// <summary>The system's clock run faster by a factor from its start.</summary>
    private sealed class FastClock(double factor) : TimeProvider
    {
        private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
        private readonly long _began = Stopwatch.GetTimestamp();

        public override DateTimeOffset GetUtcNow() => _start + (Stopwatch.GetElapsedTime(_began) * factor);
    }
}
