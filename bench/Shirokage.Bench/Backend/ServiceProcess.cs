using System.Diagnostics;

namespace Shirokage.Bench.Backend;

/// <summary>The service in its own process, as it runs for players, started from the build output beside the bench.</summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly Process _process;

    private ServiceProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The service's process id.</summary>
    public int Id => _process.Id;

    /// <summary>The processor time the service has used so far, over all its threads.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// The limits per address and per session lifted: every client of a benchmark shares one loopback
    /// address, and the benchmark measures the service, not its limits.
    /// </summary>
    public static readonly string[] BenchLimits =
    [
        "--Backend:Limits:LoginsPerWindow=1000000000",
        "--Backend:Limits:AccountsPerWindow=1000000000",
        "--Backend:Limits:CallsPerWindow=1000000000",
    ];

    public static Task<ServiceProcess> StartAsync(string databasePath, params string[] extraArguments) =>
        StartAsync(databasePath, new Dictionary<string, string>(), extraArguments);

    /// <summary>Starts the service with settings in its environment too (connection strings stay out of the process list).</summary>
    public static Task<ServiceProcess> StartAsync(string databasePath, IReadOnlyDictionary<string, string> environment, params string[] extraArguments) =>
        StartOnAsync(null, databasePath, environment, extraArguments);

    /// <summary>
    /// Starts the service on the given processors only (a taskset list such as "0-3"), as if it ran on
    /// a machine of its own that size; on every processor when null.
    /// </summary>
    public static async Task<ServiceProcess> StartOnAsync(string? processors, string databasePath, IReadOnlyDictionary<string, string> environment, params string[] extraArguments)
    {
        var start = new ProcessStartInfo(processors is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (key, value) in environment)
        {
            start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }
        if (processors is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(processors);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shirokage.Backend.dll"));
        start.ArgumentList.Add("--Urls=http://127.0.0.1:0");
        start.ArgumentList.Add("--Backend:Database=" + databasePath);
        start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        start.ArgumentList.Add("--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information");
        start.ArgumentList.Add("--Logging:LogLevel:Shirokage.Backend.Boards=Information");
        start.ArgumentList.Add("--Logging:LogLevel:Shirokage.Backend.Host=Information");
        foreach (var argument in BenchLimits.Concat(extraArguments))
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null)
            {
                Console.Error.WriteLine("service: " + line.Data);
            }
        };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            const string marker = "Now listening on: ";
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (line.Contains("entries loaded", StringComparison.Ordinal) || line.Contains("copied into Redis", StringComparison.Ordinal) || line.Contains("connections at once", StringComparison.Ordinal))
            {
                Console.WriteLine("service: " + line.Trim());
            }
            if (at >= 0)
            {
                // Past start-up the service logs warnings and errors only: show them beside the figures.
                _ = EchoAsync(process.StandardOutput);
                return new ServiceProcess(process, new Uri(line[(at + marker.Length)..].Trim()));
            }
        }
        throw new InvalidOperationException("The service ended before it listened.");
    }

    private static async Task EchoAsync(StreamReader output)
    {
        while (await output.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (!line.Contains("Microsoft.Hosting.Lifetime", StringComparison.Ordinal) && !line.StartsWith("      Application", StringComparison.Ordinal)
                && !line.StartsWith("      Hosting", StringComparison.Ordinal) && !line.StartsWith("      Content root", StringComparison.Ordinal))
            {
                Console.WriteLine("service: " + line);
            }
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The service's open file descriptors now (sockets included), where the system tells them.</summary>
    public int? OpenDescriptors
    {
        get
        {
            try
            {
                return OperatingSystem.IsLinux() ? Directory.GetFileSystemEntries($"/proc/{_process.Id}/fd").Length : null;
            }
            catch (IOException)
            {
                return null;
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
