using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Analytics;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend;

/// <summary>
/// A running backend service: the game starts one in its own process, the standalone executable runs one
/// until it is stopped. Disposing it stops listening and closes the store.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const string CreativePath = "/vornads/ads";

    private readonly WebApplication app;
    private readonly Catalog catalog;
    private readonly AnalyticsWriter analytics;
    private readonly IBackendStore store;
    private int disposed;

    private BackendServer(WebApplication app, Catalog catalog, AnalyticsWriter analytics, IBackendStore store, Uri baseUrl, string creativeFolder)
    {
        this.app = app;
        this.catalog = catalog;
        this.analytics = analytics;
        this.store = store;
        BaseUrl = baseUrl;
        CreativeFolder = creativeFolder;
    }

    /// <summary>The root every request path is relative to; ends with "/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>The folder the creative files are served from.</summary>
    public string CreativeFolder { get; }

    internal IBackendStore Store => store;

    internal AnalyticsCollector Collector { get; private init; } = null!;

    /// <summary>Where a damaged store's file was moved when this start made the store anew; null when it did not.</summary>
    public string? KeptAsideStore { get; private init; }

    /// <summary>Opens (and migrates) the store, seeds the demo publisher if asked and the store is empty, and starts listening.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!RegionOptions.IsKnown(options.Region.Answer))
        {
            throw new ArgumentException($"Backend:Region:Answer must be \"{RegionOptions.Outside}\", \"{RegionOptions.Eea}\", \"{RegionOptions.Unreachable}\" or left out (place the client by its address).",
                nameof(options));
        }
        CheckProfile(options);
        var forwarded = ForwardedHeaders.From(options.Proxy.TrustedProxies);
        var settings = ResolvedSettings.From(options);
        try
        {
            Directory.CreateDirectory(settings.DataFolder);
            Directory.CreateDirectory(settings.CreativeFolder);
        }
        catch (Exception ex) when (StoreFolderException.Explain(settings.DataFolder, ex) is { } folder)
        {
            throw folder;
        }

        var store = settings.OpenStore();
        WebApplication? app = null;
        Catalog? catalog = null;
        AnalyticsWriter? analytics = null;
        string? keptAside = null;
        try
        {
            DemoSeeder.Outcome? seeded = null;
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    await DatabaseWait.RunAsync(options, async token =>
                    {
                        if (options.ReplaceDamagedStore && store is SqliteStore sqlite)
                        {
                            await sqlite.CheckIntegrityAsync(token).ConfigureAwait(false);
                        }
                        await store.MigrateAsync(token).ConfigureAwait(false);
                        seeded = options.SeedDemoWhenEmpty
                            ? await DemoSeeder.EnsureAsync(store, settings.CreativeFolder, options.DemoSignature, "seed-demo", token).ConfigureAwait(false)
                            : null;
                    }, ct).ConfigureAwait(false);
                    break;
                }
                catch (Exception ex) when (attempt == 0 && options.ReplaceDamagedStore && settings.SqliteFile is { } file && File.Exists(file) && SqliteStore.IsDamaged(ex))
                {
                    await store.DisposeAsync().ConfigureAwait(false);
                    try
                    {
                        keptAside = SqliteStore.KeepAside(file);
                    }
                    catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
                    {
                        throw StoreFolderException.Explain(Path.GetDirectoryName(file)!, moving) ?? new IOException($"The damaged store {file} could not be moved aside: {moving.Message}", ex);
                    }
                    store = settings.OpenStore();
                }
                catch (Exception ex) when (settings.SqliteFile is { } file && StoreFolderException.Explain(Path.GetDirectoryName(file)!, ex) is { } folder)
                {
                    throw folder;
                }
            }
            var staleParts = CreativeFiles.RemoveStaleParts(settings.CreativeFolder);

            app = Build(options, settings, store, forwarded, out catalog, out var endpoints, out analytics, out var readiness, out var collector);
            if (keptAside is not null)
            {
                app.Logger.LogWarning("The store's file was damaged; it was kept aside as {Kept} and the store was made anew", keptAside);
            }
            if (seeded == DemoSeeder.Outcome.Repaired)
            {
                app.Logger.LogWarning("The store held a demo publisher an interrupted start had left half written; it was written again in full");
            }
            else if (seeded == DemoSeeder.Outcome.Seeded && app.Logger.IsEnabled(LogLevel.Information))
            {
                app.Logger.LogInformation("Seeded the empty store with the demo publisher");
            }
            if (staleParts > 0)
            {
                app.Logger.LogWarning("Removed {Count} unfinished creative upload(s) from {Folder}", staleParts, settings.CreativeFolder);
            }
            await catalog.StartAsync(ct).ConfigureAwait(false);
            await catalog.WarmAsync(1000, ct).ConfigureAwait(false);
            try
            {
                await app.StartAsync(ct).ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                // Kestrel's bind failure wraps a socket error, which must not read as an unreachable database.
                throw ListenFailedException.From(options.ListenUrl, ex);
            }

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The server reports no address.");
            var baseUrl = new Uri(address.TrimEnd('/') + "/");
            endpoints.UseListeningAddress(baseUrl);
            if (app.Logger.IsEnabled(LogLevel.Information))
            {
                app.Logger.LogInformation("Backend listening on {BaseUrl} with {Kind} store, creatives in {Folder}", baseUrl, store.Kind, settings.CreativeFolder);
            }
            return new BackendServer(app, catalog, analytics, store, baseUrl, settings.CreativeFolder) { options = options, readiness = readiness, Collector = collector, KeptAsideStore = keptAside };
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
            if (analytics is not null)
            {
                await analytics.DisposeAsync().ConfigureAwait(false);
            }
            if (catalog is not null)
            {
                await catalog.DisposeAsync().ConfigureAwait(false);
            }
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static WebApplication Build(BackendOptions options, ResolvedSettings settings, IBackendStore store, ForwardedHeaders forwarded,
        out Catalog catalog, out Endpoints endpoints, out AnalyticsWriter analytics, out Readiness readiness, out AnalyticsCollector collector)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendServer).Assembly.GetName().Name,
            ContentRootPath = settings.DataFolder,
        });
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
        // The embedding game owns Ctrl+C and the process lifetime; the standalone host handles them itself.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.AddRoutingCore();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true)
            .SetMinimumLevel(options.LogToConsole ? LogLevel.Information : LogLevel.Warning)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
            // A failed start is rethrown to the caller, which says it in one sentence; not a stack trace here too.
            .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        var rate = options.RateLimit;
        if (rate.PermitLimit > 0)
        {
            builder.Services.AddRateLimiter(o =>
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

        var app = builder.Build();
        var logger = app.Logger;
        catalog = new Catalog(store, options.CacheAnswers, TimeSpan.FromSeconds(Math.Max(0, options.CacheRefreshSeconds)), logger,
            Math.Min(StoreLimits.MaxPromotedProjects, options.Limits.MaxProjectsPerRequest), options.ChangeNotifications);
        endpoints = new Endpoints(catalog, options.Limits, options.PublicCreativeBase, logger);

        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nobody is left to answer.
            }
            catch (BadHttpRequestException ex)
            {
                // A body cut short or malformed on the wire: the client's fault, not worth an error line.
                if (logger.IsEnabled(LogLevel.Debug))
                {
                    logger.LogDebug("Bad request to {Path}: {Reason}", ctx.Request.Path, ex.Message);
                }
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    await Endpoints.Write(ctx, ex.StatusCode, "text/plain; charset=utf-8",
                        System.Text.Encoding.UTF8.GetBytes(Refusals.ForBadBody(ex.StatusCode))).ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                logger.LogError(ex, "Request to {Path} failed", ctx.Request.Path);
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    await Endpoints.Write(ctx, StatusCodes.Status500InternalServerError, "text/plain; charset=utf-8",
                        System.Text.Encoding.UTF8.GetBytes(Refusals.ServerFault)).ConfigureAwait(false);
                }
            }
        });
        if (forwarded.Enabled)
        {
            // Before the rate limit, so that it counts players rather than the load balancer.
            app.Use((ctx, next) =>
            {
                forwarded.Apply(ctx);
                return next(ctx);
            });
        }
        if (rate.PermitLimit > 0)
        {
            app.UseRateLimiter();
        }
        app.UseRouting();
        // On PostgreSQL the files live in the database, so every node serves what the admin stored once.
        var files = new CreativeFileServer(settings.CreativeFolder, database: CreativeFiles.InDatabase(store) ? store : null);
        catalog.Invalidated += files.ForgetDatabaseEntries;
        app.Map(CreativePath + "/{**file}", ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            return files.ServeAsync(ctx, path.Length > CreativePath.Length + 1 ? path[(CreativePath.Length + 1)..] : "");
        });
        app.MapGet("/health", endpoints.Health);
        readiness = new Readiness(store, catalog, options.Profile);
        app.MapGet("/ready", readiness.Answer);
        analytics = new AnalyticsWriter(store, logger);
        collector = new AnalyticsCollector(catalog, analytics, logger, options.Analytics, TimeProvider.System);
        app.Map(AnalyticsCollector.Path, collector.Collect);
        var region = RegionEndpoint.Create(options.Region, logger);
        app.Lifetime.ApplicationStopped.Register(region.Dispose);
        app.MapGet("/getconfig/pubvendors", region.Answer);
        app.Map("/orx/fetchproject.php", endpoints.FetchProject);
        app.Map("/orx/fetchadplacements.php", endpoints.FetchPlacements);
        app.Map("/tw/fetchServerAdIds.php", endpoints.FetchMediation);
        app.Map("/utilities/fetchBaseURLs.php", endpoints.FetchBaseUrls);
        app.Map("/vornads/scripts/fetchcpproject.php", endpoints.FetchCrossPromoProjects);
        app.Map("/vornads/scripts/fetchcpadurl.php", endpoints.FetchCrossPromoCreatives);
        // A bad key stops the start here, with the setting's name in the message.
        var receipts = new ReceiptEndpoint(options.Receipts.PublicKey, options.Limits);
        app.Map(ReceiptEndpoint.Path, receipts.Verify);
        // The default fallback skips paths that look like files; this one answers every unknown path.
        app.MapFallback("{**path}", endpoints.UnknownPath);
        return app;
    }

    private BackendOptions options = new();
    private Readiness? readiness;

    private static void CheckProfile(BackendOptions options)
    {
        if (string.IsNullOrEmpty(options.Profile))
        {
            return;
        }
        if (options.Profile != BackendOptions.FleetProfile)
        {
            throw new ArgumentException($"Backend:Profile \"{options.Profile}\" is not known; the one profile is \"{BackendOptions.FleetProfile}\".");
        }
        if (options.DatabaseKind != DatabaseKind.Postgres || string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            throw new ArgumentException("The fleet profile runs on the shared PostgreSQL only: give --database postgres and --connection.");
        }
    }

    /// <summary>
    /// Stops as a fleet node should: answers "not ready" for DrainSeconds, so that the balancer moves on,
    /// then stops taking connections and lets the requests in flight finish (at most ShutdownTimeoutSeconds).
    /// </summary>
    public async Task StopGracefullyAsync()
    {
        if (readiness is not null)
        {
            readiness.Draining = true;
        }
        if (options.DrainSeconds > 0)
        {
            await Task.Delay(TimeSpan.FromSeconds(options.DrainSeconds)).ConfigureAwait(false);
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0, options.ShutdownTimeoutSeconds)));
        await app.StopAsync(timeout.Token).ConfigureAwait(false);
    }

    /// <summary>Completes when the host is asked to stop from inside (not used by the game).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        try
        {
            await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await analytics.DisposeAsync().ConfigureAwait(false);
            await catalog.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
        }
    }

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
