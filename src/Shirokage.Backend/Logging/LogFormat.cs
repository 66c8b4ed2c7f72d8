namespace Shirokage.Backend.Logging;

/// <summary>How the service writes its log lines to the console.</summary>
public enum LogFormat
{
    /// <summary>One readable line (and the exception) per entry, as .NET's console logger writes them.</summary>
    Simple,

    /// <summary>One JSON object per line, for a log collector.</summary>
    Json,
}
