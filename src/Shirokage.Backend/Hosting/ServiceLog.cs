using Microsoft.Extensions.Logging.Console;
using Serilog;
using Serilog.Extensions.Logging;

namespace Shirokage.Backend.Hosting;

/// <summary>
/// Where the service run on its own logs: everything from Information up (as the Logging settings allow)
/// into its log file, and on the console only warnings and errors (beside the line that says where it
/// listens, which the host prints itself), unless the console is JSON for a log collector, which gets
/// what the Logging settings allow.
/// The file is cut at 64 MiB and the five latest kept, so a long-running service never fills its disk.
/// </summary>
internal static class ServiceLog
{
    /// <summary>The setting that names the file (by default beside the SQLite file); a relative path starts in the working folder.</summary>
    public const string FileSetting = "Backend:LogFile";

    public const string DefaultFile = "shirokage-backend.log";

    private const long FileSizeLimit = 64L * 1024 * 1024;

    public static void Configure(WebApplicationBuilder builder, Logging.LogFormat format)
    {
        var path = builder.Configuration[FileSetting];
        if (string.IsNullOrWhiteSpace(path))
        {
            // Beside the database file, so the service's records and its account of them stay together.
            var database = Path.GetFullPath(builder.Configuration["Backend:Database"] ?? new BackendSettings().DatabasePath);
            path = Path.Combine(Path.GetDirectoryName(database)!, DefaultFile);
        }
        var file = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(
                Path.GetFullPath(path),
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {SourceContext}: {Message:lj}{NewLine}{Exception}",
                fileSizeLimitBytes: FileSizeLimit,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: 5)
            .CreateLogger();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        // Warnings and errors belong on the standard error; the standard output keeps where it listens.
        builder.Services.Configure<ConsoleLoggerOptions>(console => console.LogToStandardErrorThreshold = LogLevel.Warning);
        if (format != Logging.LogFormat.Json)
        {
            builder.Logging.AddFilter<ConsoleLoggerProvider>(category: null, LogLevel.Warning);
        }
        // As a plain provider, so the Logging settings' levels hold for the file too (AddSerilog would let every level through).
        builder.Logging.AddProvider(new SerilogLoggerProvider(file, dispose: true));
    }
}
