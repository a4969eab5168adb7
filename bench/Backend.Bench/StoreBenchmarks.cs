using BenchmarkDotNet.Attributes;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Bench;

/// <summary>
/// The store's hot paths on the seeded demo store (SQLite, a file in a temp folder): the reads behind an
/// uncached answer and the collector's insert of one batch of 100 events.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private static readonly int[] PromotedProjects = [21, 22, 23, 24];

    private string folder = "";
    private IBackendStore store = null!;
    private AnalyticsEvent[] events = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vornhaus-store-bench-").FullName;
        store = StoreFactory.Create(DatabaseKind.Sqlite, "Data Source=" + Path.Combine(folder, "backend.db"));
        store.MigrateAsync().GetAwaiter().GetResult();
        DemoSeeder.EnsureAsync(store, Path.Combine(folder, "creatives"), BackendOptions.DefaultDemoSignature, "bench").GetAwaiter().GetResult();
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
        events = [.. Enumerable.Range(0, 100).Select(i => i % 4 == 0
            ? new AnalyticsEvent("", at, AnalyticsKind.Ad, Action: "Show", AdType: "Interstitial", AdSdkName: "VornAds", AdPlacement: "Level End")
            : new AnalyticsEvent("", at, AnalyticsKind.Progression, Status: "Start",
                Progression1: (i % 30).ToString(System.Globalization.CultureInfo.InvariantCulture)))];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>What the project record, placements and mediation keys answers read when not cached.</summary>
    [Benchmark]
    public async Task<int> LoadProjectBundle() => (await store.LoadProjectBundleAsync(7))!.Placements.Count;

    /// <summary>What the cross-promo creatives answer reads when not cached.</summary>
    [Benchmark]
    public async Task<int> ListCreativeListings() => (await store.ListCreativeListingsAsync(PromotedProjects, Platform.Google)).Count;

    /// <summary>One batch of 100 new events (a quarter house-ad events), in its own transaction.</summary>
    [Benchmark]
    public async Task<int> StoreAnalyticsBatch()
    {
        var batch = new AnalyticsBatch(Guid.NewGuid().ToString("N"), "demo", Platform.Google, "1.0.3",
            [.. events.Select(e => e with { Id = Guid.NewGuid().ToString("N") })]);
        return (await store.StoreAnalyticsBatchesAsync([(7, batch)]))[0].Stored;
    }
}
