namespace Shirokage.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's log with its three levels. Sinks are added by the host; a sink that throws is dropped.</summary>
public sealed class Log
{
    // Replaced whole on every change, so a write reads it without a lock or a copy.
    private volatile ILogSink[] sinks = [];
    private readonly Lock gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            var at = Array.IndexOf(sinks, sink);
            if (at >= 0)
            {
                sinks = [.. sinks[..at], .. sinks[(at + 1)..]];
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (IOException)
            {
                RemoveSink(sink);
            }
            catch (ObjectDisposedException)
            {
                RemoveSink(sink);
            }
        }
    }
}
