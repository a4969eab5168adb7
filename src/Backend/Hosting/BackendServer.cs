using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Analytics;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend;

/// <summary>
/// A running backend service: the game starts one in its own process, the standalone executable runs one
/// until it is stopped. Disposing it stops listening and closes the store.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    /// <summary>
    /// Without a trailing slash: Build adds one for the route and counts it when it cuts the prefix
    /// off a request path.
    /// </summary>
    public const string CreativePath = "/vornads/ads";

    private readonly WebApplication app;
    private readonly IBackendStore store;
    /// <summary>
    /// 0 until the first DisposeAsync call, then 1; changed only through Interlocked.
    /// </summary>
    private int disposed;

    private BackendServer(WebApplication app, IBackendStore store, Uri baseUrl, string creativeFolder)
    {
        this.app = app;
        this.store = store;
        BaseUrl = baseUrl;
        CreativeFolder = creativeFolder;
    }

    /// <summary>The root every request path is relative to; ends with "/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>The folder the creative files are served from.</summary>
    public string CreativeFolder { get; }

    internal IBackendStore Store => store;

    /// <summary>The host's services, for tests that reach the console's users or audit log directly.</summary>
    internal IServiceProvider Services => app.Services;

    internal AnalyticsCollector Collector => app.Services.GetRequiredService<AnalyticsCollector>();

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
        var proxies = TrustedProxies.From(options.Proxy.TrustedProxies);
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

            app = Build(options, settings, store, proxies);
            var catalog = app.Services.GetRequiredService<Catalog>();
            if (keptAside is not null)
            {
                app.Logger.StoreKeptAside(keptAside);
            }
            if (seeded == DemoSeeder.Outcome.Repaired)
            {
                app.Logger.DemoRepaired();
            }
            else if (seeded == DemoSeeder.Outcome.Seeded && app.Logger.IsEnabled(LogLevel.Information))
            {
                app.Logger.DemoSeeded();
            }
            if (staleParts > 0)
            {
                app.Logger.StaleUploadsRemoved(staleParts, settings.CreativeFolder);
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
            app.Services.GetRequiredService<CreativeBase>().UseListeningAddress(baseUrl);
            if (app.Logger.IsEnabled(LogLevel.Information))
            {
                app.Logger.Listening(baseUrl, store.Kind, settings.CreativeFolder);
            }
            return new BackendServer(app, store, baseUrl, settings.CreativeFolder) { options = options, KeptAsideStore = keptAside };
        }
        catch
        {
            // The host disposes the services it made (the analytics queue, the catalogue); the store is ours.
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static WebApplication Build(BackendOptions options, ResolvedSettings settings, IBackendStore store, TrustedProxies proxies)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendServer).Assembly.GetName().Name,
            ContentRootPath = settings.DataFolder,
        });
        builder.AddBackendServices(options, settings, store, proxies);
        var app = builder.Build();
        app.UseBackendPipeline();
        app.MapBackendRoutes();
        return app;
    }

    private BackendOptions options = new();

    /// <summary>
    /// No profile passes unchecked. Otherwise the name must be exactly "fleet", case included, and
    /// the options must name PostgreSQL with a connection string that isn't blank; this runs before
    /// any folder or store is touched.
    /// </summary>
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
        app.Services.GetRequiredService<Readiness>().Draining = true;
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
            // The host's services go first (the analytics queue is written out), then the store under them.
            await app.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
        }
    }
}
