namespace Shirokage.Engine.Diagnostics;

/// <summary>
/// Writes warnings and errors to standard error and the rest to standard output, leaving out lines below
/// <paramref name="minimum"/> (a player's console shows only what needs reading; the log file keeps all).
/// </summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level < minimum)
        {
            return;
        }
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine($"[{level}] {message}");
    }
}
