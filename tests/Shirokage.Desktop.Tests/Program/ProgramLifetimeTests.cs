/*
 * Drives the built game through GameProcess, from the outside only: arguments and signals go in,
 * and exit codes, output and saved data come back. One test covers runs that end by themselves
 * with the usage text, the other a running game that is told to quit.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Shirokage.Desktop.Tests.Features;

namespace Shirokage.Desktop.Tests.Program;

/// <summary>The real program: its command line answers and how it ends when asked to.</summary>
public sealed class ProgramLifetimeTests
{
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(0, "-h")]
    [InlineData(0, "--server", "http://127.0.0.1:1", "--help")]
    [InlineData(2, "--fullscreen")]
    [InlineData(2, "--frames")]
    public void The_command_line_answers_with_the_usage(int exitCode, params string[] args)
    {
        using var game = GameProcess.Start(args);

        var (output, error) = game.WaitForOutput(TimeSpan.FromSeconds(30));

        Assert.Equal(exitCode, game.ExitCode);
        // Requested help goes to standard output with exit code 0; a rejected command line prints
        // the usage to standard error with code 2.
        Assert.Contains("Usage: Shirokage", exitCode == 0 ? output : error, StringComparison.Ordinal);
        if (exitCode != 0)
        {
            // The message must also name the option that was rejected, which is the first argument
            // in both failing cases.
            Assert.Contains(args[0], error, StringComparison.Ordinal);
        }
    }

    [WindowTheory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public void A_quit_signal_closes_the_game_saving_everything(PosixSignal signal)
    {
        using var game = GameProcess.Start();
        // This log line shows that startup got as far as the service; a signal sent earlier could
        // hit a process not yet ready to handle it. On failure the log itself becomes the message.
        Assert.True(game.WaitForLog("The embedded game service listens", TimeSpan.FromSeconds(60)), game.LogText);
        // Let the window open and a few frames run.
        Thread.Sleep(1500);

        var watch = Stopwatch.StartNew();
        game.Signal(signal);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "The game kept running after " + signal);
        watch.Stop();

        Assert.Equal(0, game.ExitCode);
        var preferences = Path.Combine(game.GameFolder, "preferences.json");
        // Parsing the preferences proves they were written out whole, as a truncated file would
        // throw here.
        using (var saved = JsonDocument.Parse(File.ReadAllText(preferences)))
        {
            Assert.Equal(JsonValueKind.Object, saved.RootElement.ValueKind);
        }
        Assert.DoesNotContain("[error]", game.LogText, StringComparison.OrdinalIgnoreCase);
        Console.WriteLine($"{signal}: ended in {watch.ElapsedMilliseconds} ms");
    }
}
