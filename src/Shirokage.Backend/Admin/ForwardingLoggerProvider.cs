namespace Shirokage.Backend.Admin;

/// <summary>Hands the admin listener's loggers to the players' listener's factory, so both write one log; the factory stays its owner's.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    public void Dispose()
    {
        // The players' listener disposes its factory.
    }
}
