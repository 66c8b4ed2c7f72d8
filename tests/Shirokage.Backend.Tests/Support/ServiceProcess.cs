using System.Diagnostics;

namespace Shirokage.Backend.Tests.Support;

/// <summary>The service as its own process, as it runs in production.</summary>
internal sealed class ServiceProcess
{
    private readonly Process _process;

    private readonly List<string> _output;

    private ServiceProcess(Process process, Uri address, List<string> output)
    {
        _process = process;
        Address = address;
        _output = output;
    }

    public Uri Address { get; }

    /// <summary>Every line the process wrote so far, standard output and error together.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_output)
            {
                return [.. _output];
            }
        }
    }

    /// <summary>The address of the first line that reads "Now listening on: ..." after <paramref name="skip"/> such lines (the admin listener's is the second).</summary>
    public Uri ListeningAddress(int skip)
    {
        const string marker = "Now listening on: ";
        var found = Output.Select(line => line.IndexOf(marker, StringComparison.Ordinal) is var at and >= 0 ? line[(at + marker.Length)..] : null)
            .Where(address => address is not null)
            .Skip(skip)
            .First()!;
        return new Uri(new string(found.TakeWhile(c => c is not '"' and not ' ').ToArray()));
    }

    /// <summary>
    /// Starts the service's own executable on a free loopback port, with the given settings passed
    /// in its environment (where connection strings stay out of the process list).
    /// </summary>
    public static async Task<ServiceProcess> StartAsync(params (string Key, string Value)[] settings)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shirokage.Backend.dll"));
        start.ArgumentList.Add("--Urls=http://127.0.0.1:0");
        foreach (var (key, value) in settings)
        {
            start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }
        var process = Process.Start(start)!;
        var output = new List<string>();
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var expected = settings.Any(setting => setting.Key == "Backend:Admin:Key") ? 2 : 1;
        var seen = 0;
        void Take(string? line)
        {
            if (line is null)
            {
                listening.TrySetException(new InvalidOperationException("The service process ended before it listened:" + Environment.NewLine + string.Join(Environment.NewLine, output)));
                return;
            }
            lock (output)
            {
                output.Add(line);
            }
            if (line.Contains("Now listening on: ", StringComparison.Ordinal) && Interlocked.Increment(ref seen) == expected)
            {
                listening.TrySetResult();
            }
        }
        process.OutputDataReceived += (_, line) => Take(line.Data);
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null)
            {
                Take(line.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch
        {
            process.Kill();
            throw;
        }
        var service = new ServiceProcess(process, new Uri("http://127.0.0.1"), output);
        return new ServiceProcess(process, service.ListeningAddress(0), output);
    }

    /// <summary>SIGTERM, then waits for the process to end as it does when stopped.</summary>
    public async Task StopAsync()
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
        }
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        _process.Dispose();
    }

    /// <summary>SIGKILL: no shutdown, no final checkpoint.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
