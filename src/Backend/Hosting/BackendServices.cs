using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Analytics;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Publishing;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Hosting;

/// <summary>The host and every service of the backend, registered in one place; nothing is made by hand after the build.</summary>
internal static class BackendServices
{
    /// <summary>The checks of "health": the process answers; never the database.</summary>
    public const string LiveTag = "live";

    /// <summary>The checks of "ready": the database answers and the node is not stopping.</summary>
    public const string ReadyTag = "ready";

    /// <summary>
    /// Kestrel, logging, the rate limiter and the services the endpoints use. The store is opened (and
    /// migrated) before the host is built, so it comes in as an instance the host does not dispose.
    /// </summary>
    public static WebApplicationBuilder AddBackendServices(this WebApplicationBuilder builder, BackendOptions options, ResolvedSettings settings,
        IBackendStore store, TrustedProxies proxies)
    {
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.Limits.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Lets a whole creative clip go out in one flush instead of waiting on the socket every 64 KB.
            k.Limits.MaxResponseBufferSize = 1024 * 1024;
        });
        builder.WebHost.UseUrls(options.ListenUrl);
        if (options.InlineScheduling)
        {
            // Handlers on the I/O threads: they never block on the hot path (answers and small files come
            // from memory), and skipping the hop to the thread pool is worth a quarter more requests.
            builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        }
        var services = builder.Services;
        // The embedding game owns Ctrl+C and the process lifetime; the standalone host handles them itself.
        services.AddSingleton<IHostLifetime, QuietLifetime>();
        services.AddRoutingCore();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true)
            .SetMinimumLevel(options.LogToConsole ? LogLevel.Information : LogLevel.Warning)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
            // A failed start is rethrown to the caller, which says it in one sentence; not a stack trace here too.
            .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical)
            // A balancer asks "ready" every few seconds; a node that is stopping or has lost its database
            // says so in the answer, not in an error line per probe.
            .AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.None);
        AddRateLimit(services, options.RateLimit);

        // The service's own lines go out under the application's name, as the host's logger writes them.
        var name = builder.Environment.ApplicationName;
        services.AddSingleton(sp => sp.GetRequiredService<ILoggerFactory>().CreateLogger(name));
        services.AddExceptionHandler(CrashAnswer.Configure);
        services.AddSingleton(options);
        services.AddSingleton(options.Limits);
        services.AddSingleton(options.Analytics);
        services.AddSingleton(settings);
        services.AddSingleton(store);
        services.AddSingleton(proxies);
        services.Configure<ForwardedHeadersOptions>(proxies.Configure);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new Catalog(store, options.CacheAnswers, TimeSpan.FromSeconds(Math.Max(0, options.CacheRefreshSeconds)),
            sp.GetRequiredService<ILogger>(), Math.Min(StoreLimits.MaxPromotedProjects, options.Limits.MaxProjectsPerRequest), options.ChangeNotifications));
        services.AddSingleton<SignedFormFilter>();
        // The console's services: every change to configuration, every sign-in, one audit chain.
        services.AddSingleton<IAuditLog>(sp => new AuditLog(store, sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<IConfigService>(sp => new ConfigService(store, sp.GetRequiredService<IAuditLog>(), sp.GetRequiredService<TimeProvider>(),
            settings.CreativeFolder));
        services.AddSingleton<IConsoleUsers>(sp => new ConsoleUsers(store, sp.GetRequiredService<IAuditLog>(), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton(sp => new CreativeBase(sp.GetRequiredService<Catalog>(), options.PublicCreativeBase));
        services.AddSingleton(sp => new Readiness(store, sp.GetRequiredService<Catalog>(), options.Profile));
        services.AddHealthChecks()
            .AddCheck(LiveTag, static () => HealthCheckResult.Healthy(), tags: [LiveTag])
            .AddCheck<Readiness>(Readiness.Name, tags: [ReadyTag]);
        services.AddSingleton<AnalyticsWriter>();
        services.AddSingleton<AnalyticsCollector>();
        services.AddSingleton<AnalyticsDashboards>();
        services.AddSingleton(sp => RegionEndpoint.Create(options.Region, sp.GetRequiredService<ILogger>()));
        // A bad key stops the start when the routes are mapped, with the setting's name in the message.
        services.AddSingleton(_ => new ReceiptEndpoint(options.Receipts.PublicKey, options.Limits));
        services.AddSingleton<WebConsole.ConsolePages>();
        services.AddSingleton<WebConsole.ConsoleEvents>();
        services.AddSingleton<WebConsole.ConsolePreview>();
        services.AddSingleton<WebConsole.ConsoleHandlers>();
        services.AddSingleton(sp =>
        {
            // On PostgreSQL the files live in the database, so every node serves what the admin stored once.
            var files = new CreativeFileServer(settings.CreativeFolder, database: CreativeFiles.InDatabase(store) ? store : null);
            sp.GetRequiredService<Catalog>().Invalidated += files.ForgetDatabaseEntries;
            return files;
        });
        return builder;
    }

    private static void AddRateLimit(IServiceCollection services, RateLimitOptions rate)
    {
        if (rate.PermitLimit <= 0)
        {
            return;
        }
        services.AddRateLimiter(o =>
        {
            var window = TimeSpan.FromSeconds(rate.WindowSeconds > 0 ? rate.WindowSeconds : 10);
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx =>
                RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress ?? IPAddress.None, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = rate.PermitLimit,
                    Window = window,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, _) => new ValueTask(Endpoints.Write(context.HttpContext, StatusCodes.Status429TooManyRequests,
                "text/plain; charset=utf-8", System.Text.Encoding.UTF8.GetBytes(Refusals.TooManyRequests)));
        });
    }

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
