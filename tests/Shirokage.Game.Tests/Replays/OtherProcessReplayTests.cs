using System.Diagnostics;
using System.Text.Json;
using Shirokage.Game.Run.Replays;
using WeaponType = Shirokage.Game.Run.WeaponDatabase.WeaponType;

namespace Shirokage.Game.Tests.Replays;

/// <summary>
/// Seeded runs with random input on levels 1 to 30 with each weapon, some at uneven frame times between
/// 30 and 999 frames a second, recorded here and checked by the game's program in another process with
/// <c>--verify</c>: its chain of every frame's state hash must be the one this process recorded.
/// </summary>
public sealed class OtherProcessReplayTests : IDisposable
{
    private const int Runs = 200;
    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-verify-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Two_hundred_random_runs_replay_in_another_process_identical_at_every_frame()
    {
        var recorded = new Dictionary<string, RunResult>(StringComparer.Ordinal);
        RandomRun? game = null;
        for (var i = 0; i < Runs; i++)
        {
            // Ten runs a game, one after another as a player retries: later runs start from a used world.
            if (i % 10 == 0)
            {
                game = new RandomRun(seed: 1000 + i);
            }
            var uneven = i % 5 == 0;
            var record = game!.PlayNext(level: 1 + (i % 30), weapon: (WeaponType)(i % 4), maxFrames: 120, minFps: uneven ? 30 : 60, maxFps: uneven ? 999 : 60);
            Assert.Equal(1 + (i % 30), record.Start.Level);
            var path = Path.Combine(folder, $"run{i:000}{RunRecordFormat.FileExtension}");
            File.WriteAllBytes(path, RunRecordFormat.Write(record));
            recorded[path] = record.Result;
        }

        var (exit, output, errors) = Verify([.. recorded.Keys]);

        Assert.True(exit == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Runs, lines.Length);
        foreach (var line in lines)
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            var result = recorded[root.GetProperty("file").GetString()!];
            Assert.Equal(result.HashText, root.GetProperty("hash").GetString());
            Assert.Equal(result.Frames, root.GetProperty("frames").GetInt32());
            Assert.Equal(result.Kills, root.GetProperty("kills").GetInt32());
            Assert.Equal(result.Level, root.GetProperty("level").GetInt32());
        }
    }

    [Fact]
    public void A_damaged_record_is_named_with_its_reason_and_the_check_ends_with_code_1()
    {
        var good = Path.Combine(folder, "good" + RunRecordFormat.FileExtension);
        var bytes = RunRecordFormat.Write(RandomRun.Play(seed: 2, level: 4, WeaponType.Bow, maxFrames: 60).Record!);
        File.WriteAllBytes(good, bytes);
        var cut = Path.Combine(folder, "cut" + RunRecordFormat.FileExtension);
        File.WriteAllBytes(cut, bytes[..(bytes.Length - 7)]);
        var missing = Path.Combine(folder, "missing" + RunRecordFormat.FileExtension);

        var (exit, output, errors) = Verify([good, cut, missing]);

        Assert.Equal(1, exit);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(good, JsonDocument.Parse(line).RootElement.GetProperty("file").GetString());
        Assert.Contains($"{cut}: The run record ends too soon: it was cut short.", errors, StringComparison.Ordinal);
        Assert.Contains($"{missing}: The file cannot be read", errors, StringComparison.Ordinal);
    }

    internal static (int Exit, string Output, string Errors) Verify(IReadOnlyList<string> files)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ProgramPath);
        info.ArgumentList.Add("--verify");
        foreach (var file in files)
        {
            info.ArgumentList.Add(file);
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(5)), "The check did not end.");
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The game's program, built beside this test (same configuration).</summary>
    private static string ProgramPath
    {
        get
        {
            var testOutput = AppContext.BaseDirectory;
            var marker = Path.Combine("tests", "Shirokage.Game.Tests") + Path.DirectorySeparatorChar;
            var at = testOutput.LastIndexOf(marker, StringComparison.Ordinal);
            Assert.True(at >= 0, $"The test runs outside its build folder: {testOutput}");
            return string.Concat(testOutput.AsSpan(0, at), Path.Combine("src", "Shirokage.Desktop") + Path.DirectorySeparatorChar, testOutput.AsSpan(at + marker.Length), "Shirokage.dll");
        }
    }
}
