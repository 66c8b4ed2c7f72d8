using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Shirokage.Desktop.Tests.Program;

/// <summary>The real game program started as its own process, with a data folder of its own.</summary>
internal sealed partial class GameProcess : IDisposable
{
    private readonly Process process;

    private GameProcess(Process process, string dataHome)
    {
        this.process = process;
        DataHome = dataHome;
    }

    /// <summary>The XDG data home the game runs with; its own folder is <c>Shirokage</c> inside it.</summary>
    public string DataHome { get; }

    public string GameFolder => Path.Combine(DataHome, "Shirokage");

    /// <summary>
    /// Empty until the game has created its log, so callers can poll from the moment of the start.
    /// </summary>
    public string LogText => File.Exists(Path.Combine(GameFolder, "Shirokage.log"))
        ? ReadShared(Path.Combine(GameFolder, "Shirokage.log"))
        : "";

    public int ExitCode => process.ExitCode;

    /// <summary>The program's build output beside this test's (same configuration).</summary>
    public static string ProgramPath
    {
        get
        {
            var testOutput = AppContext.BaseDirectory;
            var marker = Path.Combine("tests", "Shirokage.Desktop.Tests") + Path.DirectorySeparatorChar;
            // The part before the marker is the repository root and the part after it is the
            // configuration path, so /r/tests/Shirokage.Desktop.Tests/bin/Debug/x/ leads to
            // /r/src/Shirokage.Desktop/bin/Debug/x/Shirokage.dll. The last match is taken in case
            // a parent folder repeats the marker.
            var at = testOutput.LastIndexOf(marker, StringComparison.Ordinal);
            if (at < 0)
            {
                throw new InvalidOperationException($"The test runs outside its build folder: {testOutput}");
            }
            var program = string.Concat(testOutput.AsSpan(0, at), Path.Combine("src", "Shirokage.Desktop") + Path.DirectorySeparatorChar, testOutput.AsSpan(at + marker.Length), "Shirokage.dll");
            return File.Exists(program) ? program : throw new FileNotFoundException("Build the game before its process tests.", program);
        }
    }

    public static GameProcess Start(params string[] args) => Start(alsaConfigured: false, args);

    /// <summary>Starts the game with the system's own sound set-up, as a player's start has it.</summary>
    public static GameProcess StartWithSystemSound(params string[] args) => Start(alsaConfigured: true, args);

    private static GameProcess Start(bool alsaConfigured, string[] args)
    {
        var dataHome = Directory.CreateTempSubdirectory("shirokage-process-").FullName;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment["XDG_DATA_HOME"] = dataHome;
        if (!alsaConfigured)
        {
            // No sound device is needed, and ALSA's complaints would only fill the output.
            info.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("The game did not start.");
        process.StandardInput.Close();
        return new GameProcess(process, dataHome);
    }

    public (string Out, string Error) WaitForOutput(TimeSpan limit)
    {
        // Both pipes are drained while the process runs; reading them one after the other, or only
        // after the exit, could leave the game blocked on a full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // The process is still running here; the caller's Dispose ends it.
            throw new TimeoutException("The game did not end.");
        }
        return (output.Result, error.Result);
    }

    /// <summary>Waits until the log holds <paramref name="text"/>, or the limit passes.</summary>
    public bool WaitForLog(string text, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit && !process.HasExited)
        {
            if (LogText.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
            Thread.Sleep(50);
        }
        // One last look, because the text may have been written just before the exit or the
        // deadline, after the previous check.
        return LogText.Contains(text, StringComparison.Ordinal);
    }

    public void Signal(PosixSignal signal)
    {
        // PosixSignal members are negative values in .NET, not the system's numbers, so they are
        // mapped before the call to kill.
        var number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => throw new ArgumentOutOfRangeException(nameof(signal)),
        };
        if (Kill(process.Id, number) != 0)
        {
            throw new InvalidOperationException($"kill failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    public bool WaitForExit(TimeSpan limit) => process.WaitForExit(limit);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the end, and the folder should not be deleted while the game
            // may still write to it.
            process.WaitForExit();
        }
        process.Dispose();
        try
        {
            Directory.Delete(DataHome, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string ReadShared(string path)
    {
        // The game may have the log open for writing, so the reader must share write and delete
        // access for the open to succeed.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
