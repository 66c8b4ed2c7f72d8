using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Shirokage.Backend.Hosting;

/// <summary>Starts the service: alone from the command line, or embedded in another process.</summary>
public static class BackendHost
{
    /// <summary>The largest body Kestrel reads at all; each operation has its own, smaller limit.</summary>
    private const long MaxRequestBodyBytes = 64 * 1024;

    /// <summary>Runs the service with settings from appsettings.json, the environment and <paramref name="args"/> until it is stopped.</summary>
    public static async Task RunAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var settings = BackendSettings.FromConfiguration(builder.Configuration);
        await using var running = await StartAsync(builder, settings).ConfigureAwait(false);
        await running.App.WaitForShutdownAsync().ConfigureAwait(false);
    }

    /// <summary>Starts the service in this process and answers once it accepts requests.</summary>
    public static Task<RunningBackend> StartAsync(BackendSettings settings, ILoggerProvider? logs = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (logs is not null)
        {
            builder.Logging.AddProvider(logs);
        }
        // Embedded, the process's signals belong to its owner: the console lifetime would stop the service
        // on Ctrl+C and swallow the signal, leaving the owner running without it.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = EmbeddedLifetime.ShutdownTimeout);
        return StartAsync(builder, settings);
    }

    private static async Task<RunningBackend> StartAsync(WebApplicationBuilder builder, BackendSettings settings)
    {
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        var app = builder.Build();
        BackendCore? core = null;
        try
        {
            core = BackendCore.Create(settings, app.Services.GetRequiredService<ILoggerFactory>());
            BackendEndpoints.Map(app, core);
            var cleanup = new ExpiredRecordsCleanup(core.Store, settings.Time, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Shirokage.Backend.Cleanup"));
            await app.StartAsync().ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new RunningBackend(app, core, cleanup, new Uri(address));
        }
        catch
        {
            if (core is not null)
            {
                await core.DisposeAsync().ConfigureAwait(false);
            }
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
