using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.DataProtection;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Shirokage.Backend.Hosting;
using Shirokage.Backend.Metrics;

namespace Shirokage.Backend.Admin;

/// <summary>
/// The operators' listener, a web application of its own beside the players' one, on its own
/// address: the Prometheus scrape at /metrics, the health probes, and the console. Nothing of it is
/// mapped on the players' listener, and the players' routes are not mapped here.
/// </summary>
internal sealed class AdminListener : IAsyncDisposable
{
    public const string MetricsPath = "/metrics";

    /// <summary>The largest request the admin listener reads: a title file to check is the largest it takes.</summary>
    public const long MaxRequestBodyBytes = 1024 * 1024;

    private readonly WebApplication _app;
    private readonly LiveFigures? _figures;
    private readonly IDisposable? _gauges;

    private AdminListener(WebApplication app, LiveFigures? figures, IDisposable? gauges, Uri address)
    {
        _app = app;
        _figures = figures;
        _gauges = gauges;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Starts the listener, or answers null when no admin key is set (and logs that it did not start).
    /// <paramref name="gauges"/> is what the gauges read of this instance. Embedded in the game, where
    /// no operator looks, the missing key is no warning.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Trimmed builds switch the admin feature off, which removes every call of this.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Ahead-of-time builds switch the admin feature off, which removes every call of this.")]
    public static async Task<AdminListener?> StartAsync(BackendSettings settings, BackendCore core, ILoggerFactory loggers, InstanceGauges gauges, bool embedded = false)
    {
        var admin = settings.Admin;
        var log = loggers.CreateLogger("Shirokage.Backend.Admin");
        if (admin.Key is null)
        {
            // The embedded service of the game never has one; a service of its own should.
            log.Log(
                embedded ? LogLevel.Information : LogLevel.Warning,
                "The admin listener did not start: Backend:Admin:Key is not set, so there are no metrics, admin health probes or operators' console.");
            return null;
        }
        admin.Check();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(AdminListener).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ForwardingLoggerProvider(loggers));
        builder.WebHost.UseUrls(admin.Urls);
        if (admin.CertificatePath is not null)
        {
            // The slim builder leaves HTTPS out until asked for.
            builder.WebHost.UseKestrelHttpsConfiguration();
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            if (admin.CertificatePath is { } path)
            {
                var certificate = X509CertificateLoader.LoadPkcs12FromFile(path, admin.CertificatePassword);
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            }
        });
        var sessions = new ConsoleSessions(admin.Key, settings.Time);
        builder.Services.AddSingleton(core);
        builder.Services.AddSingleton(sessions);
        builder.Services.AddSingleton(new OperatorActions(core, loggers.CreateLogger("Shirokage.Backend.Operators")));
        // The console's forms carry the session's own token (AdminAccess checks it), which every
        // instance with the same key accepts; the framework's antiforgery would need a shared key ring.
        // Nothing of the console relies on the framework's data protection; kept in memory, it writes no key ring to disk.
        builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        builder.Services.AddRazorPages(options =>
        {
            options.RootDirectory = "/OperatorConsole/Pages";
            options.Conventions.ConfigureFilter(new IgnoreAntiforgeryTokenAttribute());
        });
        LiveFigures? figures = null;
        if (settings.Metrics)
        {
            builder.Services.AddOpenTelemetry()
                .ConfigureResource(resource => resource.AddService("shirokage-backend", serviceVersion: typeof(AdminListener).Assembly.GetName().Version?.ToString()))
                .WithMetrics(metrics => metrics
                .AddMeter(ServiceMetrics.MeterName)
                .AddAspNetCoreInstrumentation()
                // Instruments measured on every buffer rented, lease taken or route matched, which the
                // requests' own histograms and the service's refusal counts already tell: dropped, they
                // cost the players' requests nothing.
                .AddView("aspnetcore.memory_pool.*", MetricStreamConfiguration.Drop)
                .AddView("aspnetcore.rate_limiting.*", MetricStreamConfiguration.Drop)
                .AddView("aspnetcore.routing.*", MetricStreamConfiguration.Drop)
                .AddRuntimeInstrumentation()
                .AddPrometheusExporter());
            figures = new LiveFigures();
        }
        builder.Services.AddSingleton(new ConsoleFigures(figures));
        var app = builder.Build();
        IDisposable? registration = null;
        try
        {
            var access = new AdminAccess(sessions);
            app.Use(static (context, next) =>
            {
                var headers = context.Response.Headers;
                headers.CacheControl = "no-store";
                headers.XFrameOptions = "DENY";
                headers.XContentTypeOptions = "nosniff";
                headers["Referrer-Policy"] = "no-referrer";
                headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
                return next(context);
            });
            app.Use(access.InvokeAsync);
            app.UseRouting();
            AdminHealth.Map(app, core);
            if (settings.Metrics)
            {
                app.MapPrometheusScrapingEndpoint(MetricsPath);
            }
            app.MapGet("/", static context =>
            {
                context.Response.Redirect("/console");
                return Task.CompletedTask;
            });
            app.MapRazorPages();
            registration = settings.Metrics ? ServiceMetrics.Register(gauges) : null;
            await app.StartAsync().ConfigureAwait(false);
            if (settings.Metrics)
            {
                ServiceMetrics.StartSeries(
                    settings.Store == BackendStoreKind.Postgres,
                    settings.Ranks == BackendRanksKind.Redis ? core.Statistics.StatisticNames.Append("display names") : null);
            }
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            log.LogInformation("The admin listener listens on {Address}.", address);
            return new AdminListener(app, figures, registration, new Uri(address));
        }
        catch
        {
            registration?.Dispose();
            figures?.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _gauges?.Dispose();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _figures?.Dispose();
    }
}

/// <summary>The console's view of the metrics; without metrics it has none to show.</summary>
internal sealed record ConsoleFigures(LiveFigures? Figures);
