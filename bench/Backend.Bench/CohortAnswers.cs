using System.Text;
using System.Text.Json;

namespace Vornhaus.Backend.Bench;

/// <summary>
/// A month of daily cohorts for pictures of the dashboards: one cohort installs on each of
/// <see cref="Days"/> days, its size changing from day to day (more at weekends), and each install comes
/// back on day n (1 to 30) with a chance that decays as n^-0.55 from about 42 % on day 1, a little better
/// for later cohorts. Every active day has one session of 2 to 10 minutes, 1 to 4 impressions and, half the time, a house ad (clicked one time in twelve); about
/// 3 % buy on their first day and some again later. The figures are drawn from a seeded random, so only
/// <see cref="Sizes"/> and <see cref="Active"/> say what they are. One batch per install holds all its days,
/// so the collector must accept events as old as the first cohort (its past-days window).
/// </summary>
public sealed class CohortAnswers
{
    public const int Days = 30;

    public const int LastOffset = 30;

    /// <summary>The first cohort's day; the last cohort installs <see cref="Days"/> - 1 days later.</summary>
    public DateOnly Day0 { get; }

    /// <summary>Installs per cohort.</summary>
    public IReadOnlyList<int> Sizes { get; }

    /// <summary>Per cohort, the installs active on each day since installing, as far as the day it was made for.</summary>
    public IReadOnlyList<IReadOnlyList<int>> Active { get; }

    public IReadOnlyList<KnownAnswers.Post> Posts { get; }

    public CohortAnswers(string gameKey, string secret, DateOnly today, int seed = 11)
    {
        Day0 = today.AddDays(1 - Days);
        var key = Encoding.UTF8.GetBytes(secret);
        var random = new Random(seed);
        var sizes = new List<int>();
        var active = new List<IReadOnlyList<int>>();
        var posts = new List<KnownAnswers.Post>();
        for (var c = 0; c < Days; c++)
        {
            var start = Day0.AddDays(c);
            var weekend = start.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;
            var size = 180 + (weekend ? 90 : 0) + 15 * ((c * 7) % 9);
            var last = Math.Min(LastOffset, today.DayNumber - start.DayNumber);
            var counts = new int[last + 1];
            for (var i = 0; i < size; i++)
            {
                var events = new List<KnownAnswers.Event>();
                for (var n = 0; n <= last; n++)
                {
                    var chance = n == 0 ? 1 : 0.42 * Math.Pow(n, -0.55) * (1 + 0.006 * c);
                    if (random.NextDouble() >= chance)
                    {
                        continue;
                    }
                    counts[n]++;
                    events.AddRange(DayEvents(random, start.AddDays(n), n, i));
                }
                var body = KnownAnswers.Batch(gameKey, KnownAnswers.Hex(random), events, random, false);
                posts.Add(new KnownAnswers.Post(body, KnownAnswers.Sign(key, body), $$"""{"Stored":{{events.Count}},"Duplicate":false,"Flagged":0}"""));
            }
            sizes.Add(size);
            active.Add(counts);
        }
        KnownAnswers.Shuffle(posts, random);
        Sizes = sizes;
        Active = active;
        Posts = posts;
    }

    /// <summary>Sends every post, <paramref name="parallel"/> at a time; answers the first post answered otherwise than expected, or null.</summary>
    public async Task<string?> SendAsync(HttpClient http, int parallel = 16, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(http);
        string? first = null;
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < Posts.Count)
            {
                var post = Posts[i];
                using var content = new ByteArrayContent(post.Body);
                content.Headers.ContentType = new("application/json");
                using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/collect") { Content = content };
                request.Headers.TryAddWithoutValidation("X-Signature", post.Signature);
                using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                if (text != post.Expect)
                {
                    Interlocked.CompareExchange(ref first, $"{(int)response.StatusCode} {text} (expected {post.Expect})", null);
                }
            }
        })).ConfigureAwait(false);
        return first;
    }

    private static IEnumerable<KnownAnswers.Event> DayEvents(Random random, DateOnly day, int offset, int i)
    {
        // Spread over the day's middle, so that no session strays into the next day.
        var at = new DateTimeOffset(day.ToDateTime(new TimeOnly(8, 0)), TimeSpan.Zero).AddSeconds(i * 17 % 36000);
        var length = 120 + random.Next(481);
        yield return new("session", at, w => { w.WriteString("Status", "Start"); w.WriteNumber("Length", 0); });
        var shown = 1 + random.Next(4);
        for (var s = 0; s < shown; s++)
        {
            yield return KnownAnswers.Impression(random, at.AddSeconds(1 + s), s % 2 == 0 ? "interstitial" : "banner");
        }
        if (random.Next(2) == 0)
        {
            yield return KnownAnswers.HouseAd(at.AddSeconds(2), "Show");
            if (random.Next(12) == 0)
            {
                yield return KnownAnswers.HouseAd(at.AddSeconds(3), "Clicked");
            }
        }
        if (random.NextDouble() < (offset == 0 ? 0.03 : 0.01))
        {
            var transaction = KnownAnswers.Hex(random);
            var price = random.Next(3) == 0 ? 9.99 : 1.99;
            yield return new("purchase", at.AddSeconds(5), w =>
            {
                w.WriteString("Product", price > 5 ? "coins_2000" : "coins_500");
                w.WriteNumber("Price", price);
                w.WriteString("Currency", "EUR");
                w.WriteString("Transaction", transaction);
            });
        }
        yield return new("session", at.AddSeconds(length), w => { w.WriteString("Status", "End"); w.WriteNumber("Length", length); });
    }
}
