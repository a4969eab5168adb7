using System.Buffers;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vornhaus.Backend.Bench;

/// <summary>
/// Signed batches whose dashboards are known in advance. Of every thousand installs (by their position k
/// in the thousand) all play on their day 0, 400 (k &lt; 400) again on day 1 and 150 (k &lt; 150) on day 7;
/// each active day brings one session of 300 s and 3 impressions (4 when k is a multiple of 10, so 3.1
/// per daily user), and 2 % (k % 50 == 1) buy once on day 0. Day 0 also holds the tutorial (step 1 for
/// all, step 2 for three in four), level 1 (a start for all, won by half, lost by the rest) and one house
/// ad shown (clicked by one in ten). Mixed in: a twentieth of the batches sent twice, one batch's events
/// again under a new batch id, one event far in the past (the one batch of an install more), forged
/// signatures, and everything in shuffled order, so late days arrive before early ones.
/// </summary>
public sealed class KnownAnswers
{
    public const int PerThousandDay1 = 400;
    public const int PerThousandDay7 = 150;
    public const int BuyersPerThousand = 20;
    public const double Price = 4.0;
    public const double SessionSeconds = 300;
    public const int Forged = 30;
    public const int QueueingPerThousand = 10;

    public sealed record Post(byte[] Body, string Signature, string Expect);

    public sealed record Sent(int Posts, int Answered, int Unexpected, string? FirstUnexpected);

    public int Installs { get; }

    public int InstallDays { get; }

    public DateOnly Day0 { get; }

    public IReadOnlyList<Post> Posts { get; }

    /// <summary>Fresh batches stored (every install day, the far-past one, and the replay under a new id).</summary>
    public int FreshBatches { get; }

    public int DuplicateBatches { get; }

    /// <summary>The posts at the end that send something again: the duplicates and the replay.</summary>
    public int Again { get; }

    /// <summary>Events sent again: those of the duplicated batches and of the replay.</summary>
    public long DuplicateEvents { get; }

    public long StoredEvents { get; }

    /// <summary>
    /// The posts for <paramref name="installs"/> installs (a multiple of 1,000) starting on
    /// <paramref name="installDays"/> days from <paramref name="day0"/> in turn, with
    /// <paramref name="padding"/> extra scene events per batch for volume, signed for
    /// <paramref name="gameKey"/> under <paramref name="secret"/>; <paramref name="seed"/> fixes the ids.
    /// </summary>
    public KnownAnswers(string gameKey, string secret, DateOnly day0, int installs = 1000, int installDays = 1, int padding = 0, int seed = 7)
    {
        if (installs <= 0 || installs % 1000 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(installs), "a multiple of 1,000");
        }
        Installs = installs;
        InstallDays = installDays;
        Day0 = day0;
        var key = Encoding.UTF8.GetBytes(secret);
        var random = new Random(seed);
        var posts = new List<Post>();
        var fresh = new List<(byte[] Body, List<Event> Events, string Install)>();
        long stored = 0;
        for (var i = 0; i < installs; i++)
        {
            var k = i % 1000;
            var install = Hex(random);
            var start = day0.AddDays(i % installDays);
            foreach (var offset in new[] { 0, 1, 7 })
            {
                if ((offset == 1 && k >= PerThousandDay1) || (offset == 7 && k >= PerThousandDay7))
                {
                    continue;
                }
                var events = DayEvents(random, start.AddDays(offset), offset, k, padding);
                var queueing = offset == 0 && k is >= PerThousandDay1 and < PerThousandDay1 + QueueingPerThousand;
                fresh.Add((Batch(gameKey, install, events, random, queueing), events, install));
                stored += events.Count;
            }
        }
        // A device clock far behind: stored and flagged, not in the days, and its install in none of them either.
        var far = new List<Event> { Impression(random, DateTimeOffset.UtcNow.AddDays(-60), "interstitial") };
        fresh.Add((Batch(gameKey, Hex(random), far, random, false), far, ""));
        stored += 1;

        var all = new List<Post>();
        long duplicateEvents = 0;
        var duplicates = 0;
        foreach (var (body, events, _) in fresh)
        {
            var expect = $$"""{"Stored":{{events.Count}},"Duplicate":false,"Flagged":{{(ReferenceEquals(events, far) ? 1 : 0)}}}""";
            all.Add(new Post(body, Sign(key, body), expect));
            if (random.Next(20) == 0)
            {
                all.Add(new Post(body, Sign(key, body), """{"Stored":0,"Duplicate":true,"Flagged":0}"""));
                duplicates++;
                duplicateEvents += events.Count;
            }
        }
        // A game that lost the answer and sent its events again under a new batch id: nothing new is stored.
        var (_, again, owner) = fresh[^2];
        var replay = Batch(gameKey, owner, again, random, false);
        var replayPost = new Post(replay, Sign(key, replay), $$"""{"Stored":0,"Duplicate":false,"Flagged":0}""");
        duplicateEvents += again.Count;
        for (var f = 0; f < Forged; f++)
        {
            var body = fresh[random.Next(fresh.Count)].Body;
            all.Add(new Post(body, Sign(Encoding.UTF8.GetBytes(secret + "x"), body), "Sorry, Invalid signature: the signature does not match the batch."));
        }
        // What is sent again goes after every first post (or it would be the first): shuffle each part.
        Shuffle(all, random);
        var later = all.Where(p => p.Expect.Contains("\"Duplicate\":true", StringComparison.Ordinal)).Append(replayPost).ToList();
        Shuffle(later, random);
        Posts = [.. all.Where(p => !p.Expect.Contains("\"Duplicate\":true", StringComparison.Ordinal)), .. later];
        Again = later.Count;
        FreshBatches = fresh.Count + 1;
        DuplicateBatches = duplicates;
        DuplicateEvents = duplicateEvents;
        StoredEvents = stored;
    }

    /// <summary>The answers the dashboards must give, per thousand installs scaled to <see cref="Installs"/>.</summary>
    public long Day0Installs => Installs / InstallDays;

    public long ActiveDay1 => Installs / 1000 * PerThousandDay1;

    public long ActiveDay7 => Installs / 1000 * PerThousandDay7;

    public long Buyers => Installs / 1000 * BuyersPerThousand;

    public static long ImpressionsOf(long dailyUsers) => dailyUsers * 31 / 10;

    /// <summary>Sends every post, <paramref name="parallel"/> at a time, and counts the answers that were not the expected one.</summary>
    public async Task<Sent> SendAsync(HttpClient http, int parallel = 16, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(http);
        var answered = 0;
        var unexpected = 0;
        string? first = null;
        var next = -1;
        // Duplicates go last, after every first post has been answered.
        var split = Posts.Count - Again;
        foreach (var (from, to) in new[] { (0, split), (split, Posts.Count) })
        {
            next = from - 1;
            await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < to)
                {
                    var post = Posts[i];
                    using var content = new ByteArrayContent(post.Body);
                    content.Headers.ContentType = new("application/json");
                    using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/collect") { Content = content };
                    request.Headers.TryAddWithoutValidation("X-Signature", post.Signature);
                    using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
                    var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                    Interlocked.Increment(ref answered);
                    var ok = post.Expect.StartsWith('{') ? response.StatusCode == HttpStatusCode.OK && text == post.Expect
                        : response.StatusCode == HttpStatusCode.Unauthorized && text == post.Expect;
                    if (!ok)
                    {
                        Interlocked.Increment(ref unexpected);
                        Interlocked.CompareExchange(ref first, $"{(int)response.StatusCode} {text} (expected {post.Expect})", null);
                    }
                }
            })).ConfigureAwait(false);
        }
        return new Sent(Posts.Count, answered, unexpected, first);
    }

    internal sealed record Event(string Kind, DateTimeOffset Time, Action<Utf8JsonWriter> Members)
    {
        public string Id { get; } = Guid.NewGuid().ToString();
    }

    private static List<Event> DayEvents(Random random, DateOnly day, int offset, int k, int padding)
    {
        // Mid-day, a second per install apart, so that no event strays into the next day.
        var at = new DateTimeOffset(day.ToDateTime(new TimeOnly(10, 0)), TimeSpan.Zero).AddSeconds(k);
        var events = new List<Event>
        {
            new("session", at, w => { w.WriteString("Status", "Start"); w.WriteNumber("Length", 0); }),
        };
        var shown = 3 + (k % 10 == 0 ? 1 : 0);
        for (var s = 0; s < shown; s++)
        {
            events.Add(Impression(random, at.AddSeconds(1), s % 2 == 0 ? "interstitial" : "banner"));
        }
        if (offset == 0)
        {
            events.Add(Progression(at, "Start", "tutorial 1"));
            events.Add(Progression(at, "Complete", "tutorial 1"));
            if (k % 4 != 3)
            {
                events.Add(Progression(at, "Start", "tutorial 2"));
                events.Add(Progression(at, "Complete", "tutorial 2"));
            }
            events.Add(Progression(at, "Start", "1"));
            events.Add(Progression(at, k % 2 == 0 ? "Complete" : "Fail", "1"));
            events.Add(HouseAd(at, "Show"));
            if (k % 10 == 0)
            {
                events.Add(HouseAd(at, "Clicked"));
            }
            if (k % 50 == 1)
            {
                var transaction = Hex(random);
                events.Add(new Event("purchase", at.AddSeconds(2), w =>
                {
                    w.WriteString("Product", "coins_500");
                    w.WriteNumber("Price", Price);
                    w.WriteString("Currency", "EUR");
                    w.WriteString("Transaction", transaction);
                }));
            }
        }
        for (var p = 0; p < padding; p++)
        {
            events.Add(Progression(at.AddSeconds(3), "Start", "2", scene: "Harbour"));
        }
        events.Add(new("session", at.AddSeconds(SessionSeconds), w => { w.WriteString("Status", "End"); w.WriteNumber("Length", SessionSeconds); }));
        return events;
    }

    internal static Event Impression(Random random, DateTimeOffset at, string format) => new("impression", at, w =>
    {
        w.WriteString("Format", format);
        w.WriteString("Placement", format == "banner" ? "menu" : "level end");
        w.WriteString("Network", random.Next(2) == 0 ? "house" : "partner");
    });

    private static Event Progression(DateTimeOffset at, string status, string level, string? scene = null) => new("progression", at, w =>
    {
        w.WriteString("Status", status);
        w.WriteStartArray("Progression");
        if (scene is not null)
        {
            w.WriteStringValue(scene);
        }
        w.WriteStringValue(level);
        w.WriteEndArray();
    });

    internal static Event HouseAd(DateTimeOffset at, string action) => new("ad", at, w =>
    {
        w.WriteString("Action", action);
        w.WriteString("AdType", "Interstitial");
        w.WriteString("AdSdkName", "vornadinterstitial");
        w.WriteString("AdPlacement", "Ocean Drift");
    });

    internal static byte[] Batch(string gameKey, string install, List<Event> events, Random random, bool queueing)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("BatchId", Hex(random));
            w.WriteString("GameKey", gameKey);
            w.WriteString("Platform", "Google");
            w.WriteString("Build", "1.0.3");
            if (install.Length > 0)
            {
                w.WriteString("InstallId", install);
            }
            w.WriteString("Os", "linux-x64");
            w.WriteNumber("QueueLength", queueing ? 2 : 0);
            w.WriteNumber("Evicted", queueing ? 1 : 0);
            w.WriteStartArray("Events");
            var session = Hex(random);
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteString("Id", e.Id);
                w.WriteString("Time", e.Time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                w.WriteString("Kind", e.Kind);
                w.WriteString("SessionId", session);
                w.WriteNumber("SessionNumber", 1);
                e.Members(w);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    internal static string Hex(Random random)
    {
        Span<byte> bytes = stackalloc byte[16];
        random.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    internal static string Sign(byte[] key, byte[] body) => Convert.ToBase64String(HMACSHA256.HashData(key, body));

    internal static void Shuffle<T>(List<T> list, Random random)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
