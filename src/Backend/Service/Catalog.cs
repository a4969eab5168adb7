using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

using Vornhaus.Backend.Hosting;

namespace Vornhaus.Backend.Service;

/// <summary>
/// Reads the store on behalf of the endpoints and keeps the encoded answers in memory. A write through this
/// process clears the caches at once; writes by other processes (the admin command line, other nodes) are
/// noticed through the store's revision counter, polled every few seconds.
/// </summary>
internal sealed class Catalog : IAsyncDisposable
{
    private const int MaxCreativeAnswers = 10_000;
    private const int MaxProjects = 100_000;

    private readonly IBackendStore store;
    private readonly bool cacheAnswers;
    private readonly TimeSpan refreshInterval;
    private readonly ILogger logger;

    // Each cached value carries the generation it was read in; a bump of the generation retires them all,
    // even one that a slow read stores after the bump.
    private long generation;
    private long seenRevision = -1;
    private readonly ConcurrentDictionary<SignatureHash, Cached<int>> developers = new();
    private readonly ConcurrentDictionary<int, Cached<ProjectSnapshot>> projects = new();
    private readonly ConcurrentDictionary<string, Cached<byte[]>> creativeAnswers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Cached<string?>> urlBases = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Cached<AnalyticsKey[]>> analyticsKeys = new(StringComparer.Ordinal);

    /// <summary>A project and platform an analytics game key belongs to, with the secret its batches are signed with.</summary>
    public sealed record AnalyticsKey(int ProjectId, Platform Platform, byte[] Secret);

    private readonly CancellationTokenSource stopping = new();

    // Requests that miss together share one load per key and generation.
    private readonly SingleFlight<SignatureHash, int?> developerLoads = new();
    private readonly SingleFlight<int, ProjectSnapshot?> projectLoads = new();
    private readonly SingleFlight<string, (byte[]? Answer, int UnknownProject)> creativeLoads = new();
    private readonly SingleFlight<string, string?> urlBaseLoads = new();
    private readonly SingleFlight<string, AnalyticsKey[]> analyticsKeyLoads = new();
    private Task? watcher;

    private readonly record struct Cached<T>(long Generation, T Value);

    private readonly int maxOffered;

    private readonly bool listen;

    public Catalog(IBackendStore store, bool cacheAnswers, TimeSpan refreshInterval, ILogger logger, int maxOffered = StoreLimits.MaxPromotedProjects,
        bool listen = true)
    {
        this.listen = listen;
        this.maxOffered = maxOffered;
        this.store = store;
        this.cacheAnswers = cacheAnswers;
        this.refreshInterval = refreshInterval;
        this.logger = logger;
        store.Changed += Invalidate;
    }

    /// <summary>
    /// Starts listening for changes made elsewhere (PostgreSQL notifications) and polling the store's
    /// revision as the fallback, so that they reach this node.
    /// </summary>
    public async Task StartAsync(CancellationToken ct)
    {
        Interlocked.Exchange(ref seenRevision, await store.GetRevisionAsync(ct).ConfigureAwait(false));
        MarkRevisionSeen();
        if (cacheAnswers && listen)
        {
            listener = Task.Run(() => store.ListenForChangesAsync(OnNotified, m => logger.ListenerProblem(m), stopping.Token), CancellationToken.None);
        }
        if (cacheAnswers && refreshInterval > TimeSpan.Zero)
        {
            watcher = WatchAsync(stopping.Token);
        }
    }

    /// <summary>
    /// Encodes the answers of the first projects before the node takes requests, so that a node joining a
    /// fleet under load answers its first requests (and the next change) as fast as the others.
    /// </summary>
    public async Task WarmAsync(int maxProjects, CancellationToken ct)
    {
        if (!cacheAnswers)
        {
            return;
        }
        foreach (var project in (await store.ListProjectsAsync(ct).ConfigureAwait(false)).Take(maxProjects))
        {
            await GetProjectAsync(project.Id, ct).ConfigureAwait(false);
        }
    }

    private Task? listener;
    private long revisionSeenAt;

    /// <summary>The newest store revision this node has seen, and how long ago it last confirmed it.</summary>
    public (long Revision, TimeSpan Age) LastRevision =>
        (Interlocked.Read(ref seenRevision), TimeSpan.FromMilliseconds(Environment.TickCount64 - Interlocked.Read(ref revisionSeenAt)));

    private void MarkRevisionSeen() => Interlocked.Exchange(ref revisionSeenAt, Environment.TickCount64);

    /// <summary>Moves to <paramref name="revision"/>, dropping every cached answer if it is new; true if it was.</summary>
    private bool Advance(long revision)
    {
        MarkRevisionSeen();
        var before = Interlocked.Exchange(ref seenRevision, revision);
        if (before == revision)
        {
            return false;
        }
        Invalidate();
        return true;
    }

    private void OnNotified(long? revision)
    {
        if (revision is { } r)
        {
            Advance(r);
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                Advance(await store.GetRevisionAsync(stopping.Token).ConfigureAwait(false));
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.RevisionUnreadable(ex.Message);
            }
            catch (OperationCanceledException)
            {
            }
        }, CancellationToken.None);
    }

    /// <summary>Raised after every drop of the cached answers (a change here, a notification, a poll).</summary>
    public event Action? Invalidated;

    public void Invalidate()
    {
        Interlocked.Increment(ref generation);
        Invalidated?.Invoke();
        developers.Clear();
        projects.Clear();
        creativeAnswers.Clear();
        urlBases.Clear();
        analyticsKeys.Clear();
    }

    /// <summary>Every project and platform whose analytics game key is <paramref name="gameKey"/>; empty when none.</summary>
    public async ValueTask<AnalyticsKey[]> FindAnalyticsKeysAsync(string gameKey, CancellationToken ct)
    {
        var gen = Volatile.Read(ref generation);
        if (cacheAnswers && analyticsKeys.TryGetValue(gameKey, out var hit) && hit.Generation == gen)
        {
            return hit.Value;
        }
        return await analyticsKeyLoads.RunAsync(gameKey, gen, async token =>
        {
            var rows = await store.FindAnalyticsSecretsAsync(gameKey, token).ConfigureAwait(false);
            var keys = rows.Select(r => new AnalyticsKey(r.ProjectId, r.Platform, Encoding.UTF8.GetBytes(r.SecretKey))).ToArray();
            if (cacheAnswers)
            {
                // Unknown keys are remembered too, so made-up ones do not reach the database each time.
                if (analyticsKeys.Count >= MaxCreativeAnswers)
                {
                    analyticsKeys.Clear();
                }
                analyticsKeys[gameKey] = new Cached<AnalyticsKey[]>(gen, keys);
            }
            return keys;
        }, stopping.Token, ct).ConfigureAwait(false);
    }

    /// <summary>The developer id owning the signature with this hash, or null.</summary>
    public async ValueTask<int?> FindDeveloperAsync(SignatureHash hash, CancellationToken ct)
    {
        var gen = Volatile.Read(ref generation);
        if (cacheAnswers && developers.TryGetValue(hash, out var hit) && hit.Generation == gen)
        {
            return hit.Value;
        }
        return await developerLoads.RunAsync(hash, gen, async token =>
        {
            var developer = await store.FindDeveloperBySignatureHashAsync(hash.ToArray(), token).ConfigureAwait(false);
            // The index found it by hash; confirm in constant time all the same.
            if (developer is null || !hash.FixedTimeEquals(developer.SignatureHash))
            {
                return null;
            }
            if (cacheAnswers)
            {
                developers[hash] = new Cached<int>(gen, developer.Id);
            }
            return (int?)developer.Id;
        }, stopping.Token, ct).ConfigureAwait(false);
    }

    public async ValueTask<ProjectSnapshot?> GetProjectAsync(int projectId, CancellationToken ct)
    {
        var gen = Volatile.Read(ref generation);
        if (cacheAnswers && projects.TryGetValue(projectId, out var hit) && hit.Generation == gen)
        {
            return hit.Value;
        }
        return await projectLoads.RunAsync(projectId, gen, async token =>
        {
            var snapshot = await LoadProjectAsync(projectId, token).ConfigureAwait(false);
            if (snapshot is not null && cacheAnswers)
            {
                if (projects.Count >= MaxProjects)
                {
                    projects.Clear();
                }
                projects[projectId] = new Cached<ProjectSnapshot>(gen, snapshot);
            }
            return snapshot;
        }, stopping.Token, ct).ConfigureAwait(false);
    }

    /// <summary>The creative answer for the given projects, or the first id that names no project.</summary>
    public async ValueTask<(byte[]? Answer, int UnknownProject)> GetCreativesAsync(int[] projectIds, Platform platform, CancellationToken ct)
    {
        var gen = Volatile.Read(ref generation);
        var key = CreativeKey(projectIds, platform);
        if (cacheAnswers && creativeAnswers.TryGetValue(key, out var hit) && hit.Generation == gen)
        {
            return (hit.Value, 0);
        }
        return await creativeLoads.RunAsync(key, gen, async token =>
        {
            var existing = await store.FindExistingProjectsAsync(projectIds, token).ConfigureAwait(false);
            foreach (var id in projectIds)
            {
                if (!existing.Contains(id))
                {
                    return ((byte[]?)null, id);
                }
            }
            var listings = await store.ListCreativeListingsAsync(projectIds, platform, token).ConfigureAwait(false);
            // The game builds its catalogue in the order of the project list it was given; keep that order.
            var order = new Dictionary<int, int>();
            for (var i = 0; i < projectIds.Length; i++)
            {
                order.TryAdd(projectIds[i], i);
            }
            var answer = AnswerWriter.Creatives(listings.OrderBy(c => order[c.ProjectId]));
            if (cacheAnswers)
            {
                if (creativeAnswers.Count >= MaxCreativeAnswers)
                {
                    creativeAnswers.Clear();
                }
                creativeAnswers[key] = new Cached<byte[]>(gen, answer);
            }
            return (answer, 0);
        }, stopping.Token, ct).ConfigureAwait(false);
    }

    /// <summary>The base URL an operator stored for a URL type, or null.</summary>
    public async ValueTask<string?> GetStoredUrlBaseAsync(string urlType, CancellationToken ct)
    {
        var gen = Volatile.Read(ref generation);
        if (cacheAnswers && urlBases.TryGetValue(urlType, out var hit) && hit.Generation == gen)
        {
            return hit.Value;
        }
        return await urlBaseLoads.RunAsync(urlType, gen, async token =>
        {
            var value = await store.GetUrlBaseAsync(urlType, token).ConfigureAwait(false);
            if (cacheAnswers)
            {
                urlBases[urlType] = new Cached<string?>(gen, value);
            }
            return value;
        }, stopping.Token, ct).ConfigureAwait(false);
    }

    private async Task<ProjectSnapshot?> LoadProjectAsync(int projectId, CancellationToken ct)
    {
        var bundle = await store.LoadProjectBundleAsync(projectId, ct).ConfigureAwait(false);
        if (bundle is null)
        {
            return null;
        }
        var answers = new PlatformAnswers?[Enum.GetValues<Platform>().Length];
        foreach (var p in bundle.Platforms)
        {
            answers[(int)p.Platform] = new PlatformAnswers(
                AnswerWriter.Project(p.Switches),
                AnswerWriter.Placements(bundle.Placements.Where(x => x.Platform == p.Platform)));
        }

        // A promoted project without a promo text cannot fill the formats that show one, so it is not offered.
        var texts = bundle.PromoTexts;
        var withText = texts.Select(t => t.ProjectId).ToHashSet();
        // The game asks for the creatives of every offered project in one request, which takes at most
        // maxOffered; a campaign stored before that cap existed is served its first ones.
        var offered = bundle.Promotions.Where(withText.Contains).Take(maxOffered).ToList();
        byte[]? promotedAnswer = bundle.Promotions.Count > 0 && offered.Count == 0
            ? null
            : AnswerWriter.PromotedProjects(offered, offered.SelectMany(id => texts.Where(t => t.ProjectId == id)));

        return new ProjectSnapshot
        {
            ProjectId = projectId,
            OwnerHash = bundle.OwnerSignatureHash,
            Platforms = answers,
            Mediation = bundle.Banners.Count == 0 && bundle.Keys.Count == 0 ? null : AnswerWriter.Mediation(bundle.Banners, bundle.Keys),
            PromotedProjects = promotedAnswer,
            OfferedProjects = promotedAnswer is null ? [] : [.. offered],
        };
    }

    private static string CreativeKey(int[] ids, Platform platform)
    {
        var sb = new StringBuilder(ids.Length * 4 + 2);
        sb.Append((int)platform);
        foreach (var id in ids)
        {
            sb.Append(',').Append(id);
        }
        return sb.ToString();
    }

    private async Task WatchAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(refreshInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                try
                {
                    Advance(await store.GetRevisionAsync(ct).ConfigureAwait(false));
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // A database hiccup must not stop the polling; the cached answers stay until it recovers.
                    logger.RevisionUnreadable(ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        store.Changed -= Invalidate;
        await stopping.CancelAsync().ConfigureAwait(false);
        if (watcher is not null)
        {
            await watcher.ConfigureAwait(false);
        }
        if (listener is not null)
        {
            await listener.ConfigureAwait(false);
        }
        stopping.Dispose();
    }
}
