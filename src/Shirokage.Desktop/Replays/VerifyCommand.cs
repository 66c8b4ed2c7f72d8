using System.Text;
using System.Text.Json;
using Shirokage.Game.Run.Replays;

namespace Shirokage.Desktop.Replays;

/// <summary>
/// <c>--verify FILE...</c>: replays each record headless and prints its result as one line of JSON
/// (level, kills, combo, best combo, time outside, play time, frames, the final state hash, the ending).
/// A record that cannot be replayed, or plays otherwise than it says, is named on the standard error
/// with the reason, and the exit code is 1.
/// </summary>
internal static class VerifyCommand
{
    public static int Run(IReadOnlyList<string> paths, TextWriter output, TextWriter errors)
    {
        // Each replay has a world of its own, so several are checked side by side; the lines keep the files' order.
        var outcomes = new ReplayOutcome[paths.Count];
        Parallel.For(0, paths.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 4) }, i => outcomes[i] = Verify(paths[i]));
        var failed = false;
        for (var i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            var outcome = outcomes[i];
            if (outcome.Result is { } result && outcome.Failure is null or ReplayFailureKind.Diverged)
            {
                output.WriteLine(Json(path, result, outcome));
            }
            if (!outcome.Succeeded)
            {
                errors.WriteLine($"{path}: {outcome.Message}");
                failed = true;
            }
        }
        return failed ? 1 : 0;
    }

    private static ReplayOutcome Verify(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new ReplayOutcome(null, ReplayFailureKind.Unreadable, $"The file cannot be read: {ex.Message}");
        }
        return RunReplayer.Verify(bytes);
    }

    private static string Json(string path, RunResult result, ReplayOutcome outcome)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("file", path);
            json.WriteNumber("level", result.Level);
            json.WriteNumber("kills", result.Kills);
            json.WriteNumber("combo", result.Combo);
            json.WriteNumber("bestCombo", result.BestCombo);
            json.WriteNumber("timeOutside", result.TimeOutside);
            json.WriteNumber("playTime", result.PlayTime);
            json.WriteNumber("frames", result.Frames);
            json.WriteString("hash", result.HashText);
            json.WriteString("ending", result.Ending.ToString().ToLowerInvariant());
            if (outcome.Failure is { } failure)
            {
                json.WriteString("error", failure.ToString().ToLowerInvariant());
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
