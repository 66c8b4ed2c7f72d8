namespace Shirokage.Backend.Hosting;

/// <summary>
/// The lifetime of a service embedded in another program: it starts and stops when its owner says so and
/// leaves the process's signals alone.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    /// <summary>How long requests still running may take once the owner stops the service.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(1);

    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
