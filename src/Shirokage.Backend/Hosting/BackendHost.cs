using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Shirokage.Backend.Admin;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Http;
using Shirokage.Backend.Metrics;
using Shirokage.Backend.Title;

namespace Shirokage.Backend.Hosting;

/// <summary>Starts the service: alone from the command line, or embedded in another process.</summary>
public static class BackendHost
{
    /// <summary>The largest body Kestrel reads at all; each operation has its own, smaller limit.</summary>
    private const long MaxRequestBodyBytes = 64 * 1024;

    /// <summary>
    /// Runs the service with settings from appsettings.json, the environment and <paramref name="args"/>
    /// until it is stopped. A title file or setting that is wrong ends the start with its problems on
    /// the standard error and exit code 1.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        RunningBackend running;
        Logging.LogFormat format;
        try
        {
            var settings = BackendSettings.FromConfiguration(builder.Configuration);
            format = settings.LogFormat;
            ServiceLog.Configure(builder, format);
            Logging.ConsoleLogging.Configure(builder.Logging, format);
            running = await StartAsync(builder, settings).ConfigureAwait(false);
        }
        catch (Exception error) when (error is TitleFileException or InvalidOperationException)
        {
            await Console.Error.WriteLineAsync("The service did not start: " + error.Message).ConfigureAwait(false);
            return 1;
        }
        await using (running.ConfigureAwait(false))
        {
            // The one line of a normal start: where to reach it (with port 0 the only way to learn the port).
            // The JSON console carries the host's own lines, these among them.
            if (format != Logging.LogFormat.Json)
            {
                foreach (var address in running.App.Urls)
                {
                    await Console.Out.WriteLineAsync("Now listening on: " + address).ConfigureAwait(false);
                }
                if (running.AdminAddress is { } admin)
                {
                    await Console.Out.WriteLineAsync("Now listening on: " + admin + " (admin)").ConfigureAwait(false);
                }
            }
            await running.App.WaitForShutdownAsync().ConfigureAwait(false);
        }
        return 0;
    }

    /// <summary>The host's own switch (read before the configuration files are added) that leaves them unwatched.</summary>
    internal const string EmbeddedConfigurationUnwatched = "--hostBuilder:reloadConfigOnChange=false";

    /// <summary>Starts the service in this process and answers once it accepts requests.</summary>
    public static Task<RunningBackend> StartAsync(BackendSettings settings, ILoggerProvider? logs = null)
    {
        // Embedded, the settings come from the owner, which reads the configuration files once: watching
        // them for changes would keep a watcher thread and its buffers for the whole process.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [EmbeddedConfigurationUnwatched], ContentRootPath = AppContext.BaseDirectory });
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
        return StartAsync(builder, settings, embedded: true);
    }

    private static async Task<RunningBackend> StartAsync(WebApplicationBuilder builder, BackendSettings settings, bool embedded = false)
    {
        settings.Check();
        // Kestrel warns once per connection refused at the cap: under a flood that is a line per
        // refusal, which would cost more than the refusal and fill the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        var limits = settings.Limits;
        var descriptors = DescriptorLimit.RaiseToHardLimit();
        var connectionCap = DescriptorLimit.ConnectionCap(limits.MaxConnections, descriptors);
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // The cap is kept by the transport (CappedConnectionListenerFactory), which leaves the
            // excess unaccepted; Kestrel's own count lags a closing connection and would refuse the
            // one accepted in its place.
            kestrel.Limits.MaxConcurrentConnections = null;
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.RequestHeadersTimeout = limits.RequestHeadersTimeout;
            kestrel.Limits.KeepAliveTimeout = limits.KeepAliveTimeout;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(limits.MinBodyBytesPerSecond, limits.MinBodyRateGrace);
            kestrel.Limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
        });
        CappedConnectionListenerFactory? connections = null;
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => connections = new CappedConnectionListenerFactory(
            new SocketConnectionContextFactory(new SocketConnectionFactoryOptions(), services.GetRequiredService<ILoggerFactory>().CreateLogger("Shirokage.Backend.Connections")),
            connectionCap,
            Math.Max(1, (int)(connectionCap * limits.MaxConnectionShare)),
            limits.RequestHeadersTimeout,
            DescriptorLimit.HeldSocketsAllowed(connectionCap, descriptors)));
        var rateLimits = new RateLimits(limits);
        builder.Services.AddRateLimiter(rateLimits.Configure);
        BackendCore? core = null;
        builder.Services.AddHostedService(services => new ExpiredRecordsCleanup(
            () => core?.Store, settings.Time, services.GetRequiredService<ILoggerFactory>().CreateLogger("Shirokage.Backend.Cleanup")));
        var app = builder.Build();
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Shirokage.Backend.Host").LogInformation(
            "Shirokage.Backend {Version} starting ({Runtime}, .NET {Framework}).", ProductVersion.Current, System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, Environment.Version);
        app.UseRateLimiter();
        AdminListener? admin = null;
        try
        {
            core = BackendCore.Create(settings, app.Services.GetRequiredService<ILoggerFactory>(), rateLimits);
            BackendEndpoints.Map(app, core);
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Shirokage.Backend.Host").LogInformation(
                "At most {Connections} connections at once (descriptor limit {Descriptors}).", connectionCap, descriptors?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
            await app.StartAsync().ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            if (settings.LocalGoogleSignIn && !ListenAddresses.AreLoopback(addresses))
            {
                throw new InvalidOperationException(
                    "Backend:LocalGoogleSignIn issues sign-in codes to whoever asks, so it runs only while the service listens on loopback alone, not on " + string.Join(", ", addresses) + ".");
            }
            var started = core;
            var gauges = new InstanceGauges(
                () => started.Store.PendingWrites,
                () => connections?.Open ?? 0,
                () => started.Store.ReadOne(reader => reader.CountOpenSessions(settings.Time.GetUtcNow().ToUnixTimeMilliseconds())),
                () => started.RedisOperations);
            if (AdminFeature.IsSupported)
            {
                admin = await AdminListener.StartAsync(settings, core, app.Services.GetRequiredService<ILoggerFactory>(), gauges, embedded).ConfigureAwait(false);
            }
            else if (settings.Admin.Key is not null)
            {
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Shirokage.Backend.Admin").LogWarning(
                    "The admin listener did not start: this build of the service leaves it out.");
            }
            return new RunningBackend(app, core, new Uri(addresses.First()), admin);
        }
        catch
        {
            if (admin is not null)
            {
                await admin.DisposeAsync().ConfigureAwait(false);
            }
            if (core is not null)
            {
                await core.DisposeAsync().ConfigureAwait(false);
            }
            else
            {
                rateLimits.Dispose();
            }
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
