namespace Shirokage.Backend.Logging;

/// <summary>
/// The console log of the service run on its own. Each entry written while a request runs carries
/// the request's trace id (and span id) in its scope, in either format, so a request's lines can be
/// found together and matched with a trace the caller sent (traceparent).
/// </summary>
internal static class ConsoleLogging
{
    public static void Configure(ILoggingBuilder logging, LogFormat format)
    {
        logging.Configure(options => options.ActivityTrackingOptions = ActivityTrackingOptions.TraceId | ActivityTrackingOptions.SpanId);
        if (format == LogFormat.Json)
        {
            logging.AddJsonConsole(options =>
            {
                options.IncludeScopes = true;
                options.UseUtcTimestamp = true;
                options.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
            });
        }
        else
        {
            logging.AddSimpleConsole(options => options.IncludeScopes = true);
        }
    }
}
