/*
 * Checks the refusals that keep a badly configured service from running. A broken title file is
 * tried on a separate process, because exit code and console output can be seen only from outside.
 * The listening rule is tried in this process by calling BackendHost.StartAsync and catching its
 * exception, and the address check behind such a rule is tested directly with single addresses.
 */
using System.Diagnostics;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

/// <summary>What stops the service from starting, and how it says so.</summary>
public sealed class HostStartTests
{
    [Fact]
    public async Task A_broken_title_file_ends_the_start_with_its_problems_and_exit_code_1()
    {
        var folder = Directory.CreateTempSubdirectory("shirokage-title-").FullName;
        try
        {
            var title = Path.Combine(folder, "title.json");
            // Holds two separate mistakes, a lowercase currency code and no SoulsRule, to show
            // that the start reports both and does not stop at the first.
            await File.WriteAllTextAsync(title, """{ "VirtualCurrencies": [ { "Code": "sl" } ], "Catalog": [], "Statistics": [] }""");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shirokage.Backend.dll"));
            // Port 0 lets the system choose a free port, so a start that wrongly succeeds cannot
            // clash with another service.
            start.ArgumentList.Add("--Urls=http://127.0.0.1:0");
            start.ArgumentList.Add("--Backend:Database=" + Path.Combine(folder, "backend.db"));
            start.ArgumentList.Add("--Backend:TitleFile=" + title);
            using var process = Process.Start(start)!;
            // Both streams are read from before the wait; a child that fills an unread pipe would
            // block and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(timeout.Token);

            // The two streams are joined, so the checks hold whichever one carries the message.
            var said = await errors + await output;
            Assert.Equal(1, process.ExitCode);
            Assert.Contains("'sl' is not two capital letters", said, StringComparison.Ordinal);
            Assert.Contains("SoulsRule is missing", said, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", said, StringComparison.Ordinal);
            // Stack trace lines in .NET begin this way; the problems must be told without one.
            Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The last row mixes a loopback address with an open one: a single open address in the list is
    /// enough to refuse.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:0")]
    [InlineData("http://127.0.0.1:0;http://[::]:0")]
    public async Task The_sign_in_stand_in_refuses_to_start_while_the_service_listens_beyond_loopback(string urls)
    {
        var folder = Directory.CreateTempSubdirectory("shirokage-listen-").FullName;
        try
        {
            var settings = new BackendSettings
            {
                Urls = urls,
                DatabasePath = Path.Combine(folder, "backend.db"),
                TitleFilePath = TestBackend.RepoTitleFile,
                LocalGoogleSignIn = true,
            };

            var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => BackendHost.StartAsync(settings));

            Assert.Contains("loopback", refusal.Message, StringComparison.Ordinal);
            // No database file exists afterwards, so the refusal comes before storage is created.
            Assert.False(File.Exists(settings.DatabasePath));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.0.0.2:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://[::]:5080", false)]
    [InlineData("http://*:5080", false)]
    [InlineData("http://+:5080", false)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("http://game.example:5080", false)]
    public void Only_loopback_addresses_count_as_loopback(string address, bool loopback)
    {
        Assert.Equal(loopback, ListenAddresses.IsLoopback(address));
    }
}
