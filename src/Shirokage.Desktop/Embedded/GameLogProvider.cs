/*
 * Bridges the .NET logging interfaces to the game's log. A logger made per category drops entries
 * below Warning, formats the rest into one text with the category in front, and passes it to the
 * shared log as an error or a warning.
 */
using Microsoft.Extensions.Logging;
using GameLog = Shirokage.Engine.Diagnostics.Log;

namespace Shirokage.Desktop.Embedded;

/// <summary>Sends the embedded service's warnings and errors to the game's log.</summary>
internal sealed class GameLogProvider(GameLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new GameLogger(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class GameLogger(GameLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// LogLevel.None has the highest numeric value, so the lower bound alone would let it
        /// through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            ArgumentNullException.ThrowIfNull(formatter);
            var text = $"[service] {category}: {formatter(state, exception)}";
            // The standard formatter leaves the exception out of its message, so its type and
            // stack trace are appended here.
            if (exception is not null)
            {
                text += Environment.NewLine + exception;
            }
            if (logLevel >= LogLevel.Error)
            {
                log.Error(text);
            }
            else
            {
                log.Warning(text);
            }
        }
    }
}
