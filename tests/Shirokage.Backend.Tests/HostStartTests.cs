using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Shirokage.Backend.Contracts;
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

    [Fact]
    public async Task The_service_names_its_build_for_version_at_health_and_first_in_its_log_and_prints_only_where_it_listens()
    {
        var version = ProductVersion.Of(typeof(BackendHost).Assembly);
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        var folder = Directory.CreateTempSubdirectory("shirokage-version-").FullName;
        try
        {
            using (var asked = Start("--version"))
            {
                var said = await asked.StandardOutput.ReadToEndAsync();
                await asked.WaitForExitAsync();
                Assert.Equal(0, asked.ExitCode);
                Assert.Equal("Shirokage.Backend " + version, said.Trim());
            }

            using var service = Start(
                "--Urls=http://127.0.0.1:0", "--Backend:Database=" + Path.Combine(folder, "backend.db"),
                "--Backend:Admin:Key=" + new string('k', 32), "--Backend:Admin:Urls=http://127.0.0.1:0");
            string rest;
            Task<string> errors;
            try
            {
                errors = service.StandardError.ReadToEndAsync();
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                var first = await service.StandardOutput.ReadLineAsync(timeout.Token);
                Assert.StartsWith("Now listening on: http://127.0.0.1:", first, StringComparison.Ordinal);
                using var http = new HttpClient { BaseAddress = new Uri(first!["Now listening on: ".Length..]) };
                using var health = JsonDocument.Parse(await http.GetStringAsync(BackendRoutes.Health));
                Assert.Equal("ok", health.RootElement.GetProperty("status").GetString());
                Assert.Equal(version, health.RootElement.GetProperty("version").GetString());
            }
            finally
            {
                service.Kill();
            }
            rest = await service.StandardOutput.ReadToEndAsync();
            await service.WaitForExitAsync();

            // Then where the admin listener listens; the info lines went to the log file beside the database, the version first.
            Assert.Matches(@"^Now listening on: http://127\.0\.0\.1:\d+/? \(admin\)$", rest.Trim());
            Assert.Equal("", (await errors).Trim());
            var log = await File.ReadAllLinesAsync(Path.Combine(folder, "shirokage-backend.log"));
            Assert.Contains($"Shirokage.Backend {version} starting", log[0], StringComparison.Ordinal);
            Assert.Contains(log, line => line.Contains("Now listening on: http://127.0.0.1:", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shirokage.Backend.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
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

    [Fact]
    public async Task The_embedded_service_reads_its_configuration_files_without_watching_them()
    {
        await using var backend = await TestBackend.StartAsync();

        var files = ((IConfigurationRoot)backend.Running.App.Configuration).Providers.OfType<FileConfigurationProvider>().ToList();

        Assert.NotEmpty(files);
        Assert.All(files, file => Assert.False(file.Source.ReloadOnChange, file.Source.Path + " is watched"));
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
