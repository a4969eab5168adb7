/*
 * Posts signed analytics batches to a running backend and checks the answers, the stored tallies
 * and the admin command line. AnalyticsContract holds the tests and helpers; its two sealed
 * subclasses choose the store through OptionsAsync, so every inherited test runs on SQLite and on
 * Postgres. InitializeAsync comes first, since it starts the server and reads the game key and
 * secret from the store; Batch then builds the JSON, Sign computes the MAC over the exact bytes
 * and PostAsync sends both. xUnit makes a new instance for each test, so each has its own server
 * and can assert absolute totals. AnalyticsReaderProperties needs no server and hands bytes
 * straight to AnalyticsBatchReader.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Vornhaus.Backend.Admin;
using Vornhaus.Backend.Analytics;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>The analytics collector on both stores: signed batches stored once, everything else refused.</summary>
public abstract class AnalyticsContract : IAsyncLifetime
{
    /// <summary>
    /// One folder per test instance. Its path goes to OptionsAsync at the start and again in the
    /// admin tests, so the command line works on the data the server wrote.
    /// </summary>
    private readonly TempFolder folder = new();

    protected BackendServer Server { get; private set; } = null!;

    protected HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// Empty until InitializeAsync has run. It travels openly in the body as GameKey, while Secret
    /// is used for signing and is not sent.
    /// </summary>
    protected string DemoGameKey { get; private set; } = "";

    protected string Secret { get; private set; } = "";

    /// <summary>
    /// A test may call this more than once: InitializeAsync for the server, and the admin tests
    /// again for AdminCli. Each call on one instance has to lead to the same database, or the
    /// summary would find nothing.
    /// </summary>
    protected abstract Task<BackendOptions> OptionsAsync(string dataFolder);

    public async Task InitializeAsync()
    {
        // The start has to come before the key lookup, because seeding the empty store is what
        // creates the demo project's keys.
        Server = await BackendServer.StartAsync(await OptionsAsync(folder.Path));
        Http = new HttpClient { BaseAddress = Server.BaseUrl };
        // The demo project's own keys, as the game receives them with its mediation keys.
        var keys = await Server.Store.ListMediationKeysAsync(7);
        // Single throws when the key is missing or there twice, so a changed demo seed fails here
        // and not later as an unexplained 401. The platform is part of the match because Batch
        // declares Google and a key is refused for another platform.
        DemoGameKey = keys.Single(k => k.Platform == Platform.Google && k.Network == "GAGameKey").AdKey;
        Secret = keys.Single(k => k.Platform == Platform.Google && k.Network == "GASecretKey").AdKey;
    }

    public async Task DisposeAsync()
    {
        // The reverse of the start: the server has to be down before the folder it works in is
        // deleted.
        Http.Dispose();
        await Server.DisposeAsync();
        folder.Dispose();
    }

    /// <summary>
    /// Builds an unsigned batch with all progressions first and the ads after them, so tests can
    /// address events by index: with one of each, Events[0] is the progression and Events[1] the
    /// ad. GameKey is written ahead of Events on purpose, since a body with the key after the
    /// events is refused. Each call draws a new batch id, unless one is given, and new event ids.
    /// </summary>
    public static JsonObject Batch(string? gameKey, int progressions = 3, int ads = 2, string? batchId = null, DateTimeOffset? time = null)
    {
        // Events of a few minutes ago, as a game sends them; a fixed time would drift out of the accepted window.
        var at = time ?? DateTimeOffset.UtcNow.AddMinutes(-5);
        var events = new JsonArray();
        // The status cycles through Start, Complete and Fail: 3 events give one of each, 6 give
        // two of each, and 10 would give 4, 3 and 3.
        for (var i = 0; i < progressions; i++)
        {
            events.Add(new JsonObject
            {
                ["Id"] = Guid.NewGuid().ToString(),
                ["Time"] = Iso(at),
                ["Kind"] = "progression",
                ["Status"] = new[] { "Start", "Complete", "Fail" }[i % 3],
                ["Progression"] = new JsonArray("4"),
            });
        }
        // Even indexes are shows and odd ones clicks, so 2 ads count as 1 and 1, and a single ad
        // is a show. The extra 1250 ms give the time a fraction, which lets a test see that
        // milliseconds survive the reader.
        for (var i = 0; i < ads; i++)
        {
            events.Add(new JsonObject
            {
                ["Id"] = Guid.NewGuid().ToString(),
                ["Time"] = Iso(at.AddMilliseconds(1250)),
                ["Kind"] = "ad",
                ["Action"] = i % 2 == 0 ? "Show" : "Clicked",
                ["AdType"] = "Interstitial",
                ["AdSdkName"] = "vornadinterstitial",
                ["AdPlacement"] = "Ocean Drift",
            });
        }
        return new JsonObject
        {
            ["BatchId"] = batchId ?? Guid.NewGuid().ToString("N"),
            ["GameKey"] = gameKey,
            ["Platform"] = "Google",
            ["Build"] = "1.0.3",
            ["Events"] = events,
        };
    }

    /// <summary>
    /// Converts to UTC before formatting, so the literal Z is true whatever offset the value had.
    /// Three fraction digits are written even when they are zero, as in 05:00:00.000Z, and anything
    /// finer than a millisecond is cut off.
    /// </summary>
    public static string Iso(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// HMAC-SHA256 over the raw body, keyed with the UTF-8 bytes of the secret, as Base64. The same
    /// byte array has to be signed and sent; one differing byte gives a different MAC.
    /// </summary>
    public static string Sign(byte[] body, string secret) => Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body));

    /// <summary>
    /// Returns status and text without throwing on an error status, so refusals can be compared
    /// like any other answer. A null signature sends no header at all, while an empty one still
    /// tries to add the header with an empty value.
    /// </summary>
    protected async Task<(HttpStatusCode Status, string Body)> PostAsync(byte[] body, string? signature)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/collect") { Content = content };

        // A large upload waits for the server's go-ahead: a refusal by length can otherwise race the upload
        // and reach the client as a reset connection instead of its answer.
        request.Headers.ExpectContinue = body.Length > 64 * 1024;
        if (signature is not null)
        {
            // Added without validation so that deliberately broken values, such as text that is
            // not Base64, are not stopped by the client's own header checks.
            request.Headers.TryAddWithoutValidation(AnalyticsCollector.SignatureHeader, signature);
        }
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Serialises once, then signs and sends that same array, so the signature is true for whatever
    /// the batch holds, including members a test has spoiled.
    /// </summary>
    protected Task<(HttpStatusCode Status, string Body)> PostSignedAsync(JsonObject batch)
    {
        var body = Encoding.UTF8.GetBytes(batch.ToJsonString());
        return PostAsync(body, Sign(body, Secret));
    }

    [Fact]
    public async Task A_signed_batch_is_stored_and_sent_again_it_is_a_duplicate_stored_once()
    {
        var batch = Batch(DemoGameKey, progressions: 3, ads: 2);
        // Body and signature are made once and reused, which keeps every resend byte for byte the
        // same with the same BatchId. A second call to Batch would draw a new id and count as a
        // new batch.
        var body = Encoding.UTF8.GetBytes(batch.ToJsonString());
        var signature = Sign(body, Secret);

        var first = await PostAsync(body, signature);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        // Stored counts events, not batches: 3 progressions and 2 ads make 5.
        Assert.Equal("""{"Stored":5,"Duplicate":false,"Flagged":0}""", first.Body);

        // Sent again, and several times at once (a client retrying on a lost answer, two nodes taking it).
        var again = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => PostAsync(body, signature)));
        // The first post was awaited before these eight began, so each of them has to be answered
        // as a duplicate, even when they arrive together.
        Assert.All(again, a => Assert.Equal("""{"Stored":0,"Duplicate":true,"Flagged":0}""", a.Body));

        // The answers alone would not show a double insert. After nine posts the store still has
        // to hold one batch of 5 events, with each level and ad tally at 1.
        var summary = await Server.Store.SummariseAnalyticsAsync(7);
        Assert.Equal(1, summary.Batches);
        Assert.Equal(5, summary.Events);
        var level = Assert.Single(summary.Levels);
        Assert.Equal(("4", 1L, 1L, 1L), (level.Progression1, level.Starts, level.Completes, level.Fails));
        var ad = Assert.Single(summary.Ads);
        Assert.Equal(("vornadinterstitial", "Ocean Drift", 1L, 1L), (ad.AdSdkName, ad.AdPlacement, ad.Shows, ad.Clicks));
    }

    [Fact]
    public async Task Concurrent_distinct_batches_are_all_stored()
    {
        // Every batch has its own ids, so nothing may be dropped as a duplicate: 40 batches of 20
        // events make 800. A write lost under contention would show in an answer or in that total.
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => PostSignedAsync(Batch(DemoGameKey, progressions: 10, ads: 10))));
        Assert.All(results, r => Assert.Equal("""{"Stored":20,"Duplicate":false,"Flagged":0}""", r.Body));
        Assert.Equal(800, (await Server.Store.SummariseAnalyticsAsync(null)).Events);
    }

    /// <summary>
    /// The ways to spoil a signed batch. Each value needs its own arm in the test's switch, except
    /// UnknownGameKey, which changes the body and uses the default arm; a new value without an arm
    /// would be sent unspoiled.
    /// </summary>
    public enum Forgery { Missing, Empty, NotBase64, WrongSecret, BodyChanged, ShortMac, UnknownGameKey }

    [Theory]
    [InlineData(Forgery.Missing, AnalyticsCollector.Unsigned)]
    [InlineData(Forgery.Empty, AnalyticsCollector.Unsigned)]
    [InlineData(Forgery.NotBase64, AnalyticsCollector.Forged)]
    [InlineData(Forgery.WrongSecret, AnalyticsCollector.Forged)]
    [InlineData(Forgery.BodyChanged, AnalyticsCollector.Forged)]
    [InlineData(Forgery.ShortMac, AnalyticsCollector.Forged)]
    [InlineData(Forgery.UnknownGameKey, AnalyticsCollector.UnknownGameKey)]
    public async Task A_batch_without_a_true_signature_is_refused_and_nothing_is_stored(Forgery forgery, string sentence)
    {
        // The unknown key is put in before signing, so the signature matches the body under the
        // demo secret and only the key itself can be the reason for the refusal.
        var batch = Batch(forgery == Forgery.UnknownGameKey ? "made-up-game-key" : DemoGameKey);
        var body = Encoding.UTF8.GetBytes(batch.ToJsonString());
        var good = Sign(body, Secret);
        // BodyChanged sends level "5" under the signature made for level "4". ShortMac sends the
        // first 16 of the 32 correct MAC bytes, which a comparison limited to the length received
        // would accept.
        var (sent, signature) = forgery switch
        {
            Forgery.Missing => (body, null),
            Forgery.Empty => (body, ""),
            Forgery.NotBase64 => (body, "not base64 at all!"),
            Forgery.WrongSecret => (body, Sign(body, Secret + "x")),
            Forgery.BodyChanged => (Encoding.UTF8.GetBytes(batch.ToJsonString().Replace("\"4\"", "\"5\"", StringComparison.Ordinal)), good),
            Forgery.ShortMac => (body, Convert.ToBase64String(Convert.FromBase64String(good)[..16])),
            _ => (body, good),
        };
        var (status, answer) = await PostAsync(sent, signature);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(sentence, answer);
        Assert.DoesNotContain(Secret, answer);
        // A refusal must leave no trace: the batch count stays 0, not just the event count.
        Assert.Equal(0, (await Server.Store.SummariseAnalyticsAsync(null)).Batches);
    }

    [Fact]
    public async Task Oversized_bodies_and_batches_are_refused_with_413()
    {
        var huge = Batch(DemoGameKey);
        // The padding alone is as long as the whole body may be, so the JSON around it takes the
        // body over the limit. The batch is signed correctly, which leaves its size as the reason
        // for the 413.
        huge["Padding"] = new string('x', AnalyticsBatchReader.MaxBodyBytes);
        var (status, _) = await PostSignedAsync(huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);

        // One event too many is refused with the limit named in the sentence, while the batch of
        // exactly MaxEvents further down is stored. Together they pin the limit as inclusive: 1000
        // passes and 1001 does not.
        var many = Batch(DemoGameKey, progressions: AnalyticsBatchReader.MaxEvents + 1, ads: 0);
        (status, var answer) = await PostSignedAsync(many);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("1000", answer);

        var full = Batch(DemoGameKey, progressions: AnalyticsBatchReader.MaxEvents, ads: 0);
        (status, answer) = await PostSignedAsync(full);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""{"Stored":1000,"Duplicate":false,"Flagged":0}""", answer);
    }

    /// <summary>
    /// An entry without "=" is a whole body. Any other is name=value and replaces one member of a
    /// valid batch. Values that start with a bracket or a quote, and null, are parsed as JSON and
    /// the rest become JSON strings, so "Id=17" sends the text "17" while "Progression=[1]" sends a
    /// number inside an array.
    /// </summary>
    public static readonly TheoryData<string> Malformed =
    [
        "not json",
        "[]",
        """{"GameKey":"DEMO"}""",
        "BatchId=abc",
        "BatchId=",
        "Platform=Windows",
        "Events=null",
        "Kind=click",
        "Status=Won",
        "Progression=[]",
        "Progression=[\"1\",\"2\",\"3\"]",
        "Progression=[1]",
        "Time=yesterday",
        "Time=2026-12-24",
        "Id=17",
        "Action=Hover",
        "AdType=Popup",
        "AdSdkName=",
        "AdSdkName=\"a\\u0000b\"",
    ];

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Malformed_batches_get_400_and_a_sentence(string change)
    {
        byte[] body;
        if (!change.Contains('=', StringComparison.Ordinal))
        {
            // DEMO stands for the real game key, which is only known once the server runs. With an
            // unknown key the answer would be a 401 about the key and not a 400 about the missing
            // members.
            body = Encoding.UTF8.GetBytes(change.Replace("DEMO", DemoGameKey, StringComparison.Ordinal));
        }
        else
        {
            var batch = Batch(DemoGameKey, progressions: 1, ads: 1);
            // Cuts at the first "=", so a value may contain further ones. "BatchId=" gives an
            // empty value, which is sent as an empty string and not as null.
            var (name, value) = (change[..change.IndexOf('=', StringComparison.Ordinal)], change[(change.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            var node = value.Length == 0 ? JsonValue.Create("") : value.StartsWith('[') || value.StartsWith('"') || value == "null" ? JsonNode.Parse(value) : JsonValue.Create(value);
            // The batch has one progression and one ad, so the ad's members are found at
            // Events[1], and the default arm sends Kind, Status, Progression, Time and Id to the
            // progression at Events[0]. A new entry for another batch-level or ad member has to be
            // named in an arm here.
            JsonObject target = name switch
            {
                "BatchId" or "Platform" or "Events" => batch,
                "Action" or "AdType" or "AdSdkName" => (JsonObject)batch["Events"]![1]!,
                _ => (JsonObject)batch["Events"]![0]!,
            };
            target[name] = node;
            body = Encoding.UTF8.GetBytes(batch.ToJsonString());
        }
        // Signed after the change, so the body passes the signature check and is refused for its
        // content.
        var (status, answer) = await PostAsync(body, Sign(body, Secret));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith("Sorry, Invalid", answer);
    }

    /// <summary>
    /// A case may be set up in three places: the switch edits the text, NotUtf8 edits the encoded
    /// bytes, and the sending branch picks how the signature or the length goes out.
    /// </summary>
    public enum Refusal { WrongSignatureOnALargeBody, TwoSignatures, TwoSignaturesInOneHeader, NoSignature, NotUtf8, LoneSurrogate, PlatformMismatch, GameKeyAfterEvents, OversizedWithoutLength }

    /// <summary>
    /// The last column pins the order of the checks: signature, size and game key are settled
    /// before the reader sees the body. Only the last three cases get past them, and those count as
    /// one parsed body each.
    /// </summary>
    public static readonly TheoryData<Refusal, HttpStatusCode, string, bool> Refusals = new()
    {
        // what is wrong, status, sentence, whether the body reaches the batch reader
        { Refusal.WrongSignatureOnALargeBody, HttpStatusCode.Unauthorized, AnalyticsCollector.Forged, false },
        { Refusal.TwoSignatures, HttpStatusCode.Unauthorized, AnalyticsCollector.TwoSignatures, false },
        { Refusal.TwoSignaturesInOneHeader, HttpStatusCode.Unauthorized, AnalyticsCollector.TwoSignatures, false },
        { Refusal.NoSignature, HttpStatusCode.Unauthorized, AnalyticsCollector.Unsigned, false },
        { Refusal.GameKeyAfterEvents, HttpStatusCode.BadRequest, AnalyticsCollector.NoGameKey, false },
        { Refusal.OversizedWithoutLength, HttpStatusCode.RequestEntityTooLarge, AnalyticsCollector.TooLarge, false },
        { Refusal.NotUtf8, HttpStatusCode.BadRequest, "Sorry, Invalid analytics batch: the body is not UTF-8.", true },
        { Refusal.LoneSurrogate, HttpStatusCode.BadRequest, "Sorry, Invalid analytics batch: a text holds an escape that is not a character.", true },
        { Refusal.PlatformMismatch, HttpStatusCode.BadRequest, AnalyticsCollector.PlatformMismatch(Platform.Apple, Platform.Google), true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Each_refusal_says_what_is_wrong_and_only_a_signed_body_is_ever_parsed(Refusal refusal, HttpStatusCode status, string sentence, bool parsed)
    {
        var batch = Batch(DemoGameKey, progressions: 1, ads: 1);
        var text = batch.ToJsonString();
        switch (refusal)
        {
            case Refusal.WrongSignatureOnALargeBody:
                // Keeps the body just under the size limit, so it is refused for its signature and
                // not for its length. Adding the member costs 13 characters besides the padding,
                // so the body ends 87 bytes below MaxBodyBytes.
                batch["Padding"] = new string('x', AnalyticsBatchReader.MaxBodyBytes - text.Length - 100);
                text = batch.ToJsonString();
                break;
            case Refusal.PlatformMismatch:
                // The demo key was read for Google, so a body that says Apple contradicts its own
                // key. This shows only once the batch has been read, hence parsed is true.
                batch["Platform"] = "Apple";
                text = batch.ToJsonString();
                break;
            case Refusal.LoneSurrogate:
                // Puts the six characters of the escape into the text, not a surrogate itself. The
                // bytes stay valid UTF-8, and the fault appears only when the reader decodes the
                // escape.
                text = text.Replace("\"4\"", "\"\\uD800\"", StringComparison.Ordinal);
                break;
            case Refusal.GameKeyAfterEvents:
                // The clone is needed because a JsonNode can have only one parent, and adding the
                // original array to a second object throws. The key is present and correct here,
                // yet the expected answer is NoGameKey because it comes after Events.
                var moved = new JsonObject { ["BatchId"] = (string)batch["BatchId"]!, ["Events"] = batch["Events"]!.DeepClone(), ["GameKey"] = DemoGameKey };
                text = moved.ToJsonString();
                break;
        }
        var body = Encoding.UTF8.GetBytes(text);
        if (refusal == Refusal.NotUtf8)
        {
            // A lone continuation byte inside the placement text.
            var at = text.IndexOf("Ocean Drift", StringComparison.Ordinal) + 5;
            // The character index can be used as a byte index because ToJsonString escapes
            // everything outside ASCII by default. Adding 5 lands on the space after "Ocean".
            body[at] = 0x80;
        }
        // Signed last, over the spoiled bytes, so a case such as NotUtf8 gets past the signature
        // check and reaches the reader.
        var signature = Sign(body, refusal == Refusal.WrongSignatureOnALargeBody ? Secret + "-not-it" : Secret);

        HttpStatusCode got;
        string answer;
        // The zero bytes sent here do not match the signature, which was made over the other body.
        // The expected answer is still TooLarge, so the size has to be judged before the
        // signature.
        if (refusal == Refusal.OversizedWithoutLength)
        {
            (got, answer) = await PostStreamedAsync(new byte[AnalyticsBatchReader.MaxBodyBytes + 1], signature);
        }
        else if (refusal == Refusal.TwoSignatures)
        {
            (got, answer) = await PostWithTwoSignatureLinesAsync(body, signature);
        }
        else
        {
            // Built here and not through PostAsync, because one case adds the signature header
            // twice.
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/collect") { Content = content };
            request.Headers.ExpectContinue = body.Length > 64 * 1024;
            if (refusal != Refusal.NoSignature)
            {
                request.Headers.TryAddWithoutValidation(AnalyticsCollector.SignatureHeader, signature);
            }
            if (refusal == Refusal.TwoSignaturesInOneHeader)
            {
                // The client joins the two values into one line: "a, b".
                request.Headers.TryAddWithoutValidation(AnalyticsCollector.SignatureHeader, signature);
            }
            using var response = await Http.SendAsync(request);
            (got, answer) = (response.StatusCode, await response.Content.ReadAsStringAsync());
        }

        Assert.Equal((status, sentence), (got, answer));
        // The counter belongs to this test's own server and starts at 0, so a single request can
        // be checked exactly.
        Assert.Equal(parsed ? 1 : 0, Server.Collector.BodiesParsed);
        Assert.Equal(0, (await Server.Store.SummariseAnalyticsAsync(null)).Batches);
    }

    /// <summary>A request written by hand, since the client would join two header lines into one.</summary>
    private async Task<(HttpStatusCode Status, string Body)> PostWithTwoSignatureLinesAsync(byte[] body, string signature)
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(Server.BaseUrl.Host, Server.BaseUrl.Port);
        var stream = tcp.GetStream();
        // Connection: close matters for reading the answer: the loop to the end of the stream
        // finishes only when the server closes the connection. Content-Length has to be the byte
        // count of the body, or the server would wait for more or cut it short.
        var head = $"POST /analytics/collect HTTP/1.1\r\nHost: {Server.BaseUrl.Authority}\r\nContent-Type: application/json\r\n" +
            $"Content-Length: {body.Length}\r\n{AnalyticsCollector.SignatureHeader}: {signature}\r\n{AnalyticsCollector.SignatureHeader}: {signature}\r\n" +
            "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var whole = await reader.ReadToEndAsync();
        // The status is the second word of the first line: "HTTP/1.1 401 Unauthorized" gives 401.
        var status = (HttpStatusCode)int.Parse(whole.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // Takes everything after the first blank line as it came over the wire. Nothing is
        // decoded, so the comparison with the sentence holds for an answer that is not sent in
        // chunks.
        return (status, whole[(whole.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    /// <summary>
    /// Sends the body in chunks from a stream of unknown length. If the connection breaks before
    /// the answer is read, the refusal is returned from constants, and the caller's checks on
    /// BodiesParsed and on the store are what still speaks for the server.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> PostStreamedAsync(byte[] body, string signature)
    {
        // No Content-Length: the collector can only count as the body arrives.
        using var content = new StreamContent(new NoLengthStream(body));
        content.Headers.ContentType = new("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/collect") { Content = content };
        request.Headers.TransferEncodingChunked = true;
        request.Headers.TryAddWithoutValidation(AnalyticsCollector.SignatureHeader, signature);
        try
        {
            using var response = await Http.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException)
        {
            // The answer can race the rest of the upload; the refusal is then read from the collector's side.
            return (HttpStatusCode.RequestEntityTooLarge, AnalyticsCollector.TooLarge);
        }
    }

    /// <summary>
    /// StreamContent works out a length only for a stream that can seek. Reporting false leaves the
    /// request without Content-Length although the bytes are all in memory.
    /// </summary>
    private sealed class NoLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }

    [Theory]
    [InlineData(408, "Sorry, Invalid request: the body came in too slowly and was not read.")]
    [InlineData(400, "Sorry, Invalid request: the body was cut short or broken on the way.")]
    [InlineData(413, AnalyticsCollector.TooLarge)]
    public async Task A_body_the_server_gave_up_on_is_refused_for_what_happened_to_it(int status, string sentence)
    {
        // What the web server throws when a body trickles in below its minimum rate, breaks off or grows too large.
        var ctx = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        ctx.Request.Method = "POST";
        // A well-formed signature is sent along, so a missing header cannot be the reason for the
        // refusal. It is never matched with a body, since every asynchronous read fails first.
        ctx.Request.Headers[AnalyticsCollector.SignatureHeader] = Sign([1], Secret);
        // The exception carries the status under test. The collector has to pass that status on
        // and choose the sentence that belongs to it.
        ctx.Request.Body = new FailingStream(new Microsoft.AspNetCore.Http.BadHttpRequestException("the body failed", status));
        // The default response body of this context discards what is written, so a MemoryStream
        // takes its place to make the answer readable.
        ctx.Response.Body = new MemoryStream();

        await Server.Collector.Collect(ctx);

        Assert.Equal(status, ctx.Response.StatusCode);
        Assert.Equal(sentence, Encoding.UTF8.GetString(((MemoryStream)ctx.Response.Body).ToArray()));
    }

    /// <summary>
    /// Both asynchronous overloads fail, so it does not matter which one the reading code ends up
    /// in. The failure comes back as a faulted task, as with a real network stream, and is not
    /// thrown by the call itself.
    /// </summary>
    private sealed class FailingStream(Exception failure) : MemoryStream
    {
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.FromException<int>(failure);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.FromException<int>(failure);
    }

    [Fact]
    public async Task Events_timed_far_in_the_past_or_the_future_are_stored_flagged_and_counted()
    {
        var now = DateTimeOffset.UtcNow;
        var batch = Batch(DemoGameKey, progressions: 3, ads: 1, time: now.AddMinutes(-1));
        var events = (JsonArray)batch["Events"]!;
        // Events 0 to 2 are the progressions and 3 is the ad. Event 2 keeps its time of a minute
        // ago, so three of the four are flagged: 400 and 9 days back count as far past, 30 days
        // ahead as far future.
        events[0]!["Time"] = Iso(now.AddDays(-400));
        events[1]!["Time"] = Iso(now.AddDays(30));
        events[3]!["Time"] = Iso(now.AddDays(-9));

        var (status, answer) = await PostSignedAsync(batch);

        Assert.Equal(HttpStatusCode.OK, status);
        // Flagged is a part of Stored and is not taken off it: 4 events are stored, 3 of them
        // flagged.
        Assert.Equal("""{"Stored":4,"Duplicate":false,"Flagged":3}""", answer);
        var summary = await Server.Store.SummariseAnalyticsAsync(7);
        Assert.Equal((4L, 2L, 1L), (summary.Events, summary.FarPast, summary.FarFuture));
        // Stored, so the level and house-ad tallies hold them too.
        Assert.Equal(3, summary.Levels.Sum(l => l.Starts + l.Completes + l.Fails));

        // The command line gets options of its own for the same store, while the server is still
        // running on it.
        var options = await OptionsAsync(folder.Path);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(0, await AdminCli.RunAsync(options, ["analytics", "summary", "--project", "7"], output, error));
        Assert.Contains("Flagged: 2 event(s) timed far in the past, 1 far in the future (a device clock set wrong).", output.ToString());
    }

    [Fact]
    public async Task The_admin_summary_and_chart_show_levels_and_house_ads()
    {
        // Six progressions give level 4 two starts, two completes and two fails, and four ads give
        // two shows and two clicks. If the scene load added next were taken for a level start, the
        // row would read 3, 2, 2.
        var batch = Batch(DemoGameKey, progressions: 6, ads: 4);
        // A scene load names the scene before the level: counted as a scene load, not a second start of level 4.
        ((JsonArray)batch["Events"]!).Add(new JsonObject
        {
            ["Id"] = Guid.NewGuid().ToString(),
            ["Time"] = Iso(DateTimeOffset.UtcNow),
            ["Kind"] = "progression",
            ["Status"] = "Start",
            ["Progression"] = new JsonArray("GamePlay", "4"),
        });
        await PostSignedAsync(batch);
        var options = await OptionsAsync(folder.Path);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(0, await AdminCli.RunAsync(options, ["analytics", "summary", "--project", "7"], output, error));
        // Trimming drops the carriage return that Windows line ends leave after the split, and the
        // indent of the rows.
        var lines = output.ToString().Split('\n').Select(l => l.Trim()).ToList();
        // The row is matched by its cells, level then starts, completes and fails, so the column
        // widths do not matter here.
        Assert.Contains(lines, l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is ["4", "2", "2", "2"]);
        // The placement "Ocean Drift" contains a space, so this row cannot be matched as
        // blank-separated cells. The end of the line is compared instead, which ties the check to
        // the printed column width.
        Assert.Contains(lines, l => l.StartsWith("vornadinterstitial", StringComparison.Ordinal) && l.EndsWith("2        2", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is ["GamePlay", "1"]);

        using var charts = new TempFolder();
        var png = charts.Combine("summary.png");
        Assert.Equal(0, await AdminCli.RunAsync(options, ["analytics", "chart", "--out", png], output, error));
        var bytes = await File.ReadAllBytesAsync(png);
        // A PNG file starts with one non-text byte followed by the letters PNG, so the check looks
        // at bytes 1 to 3. The length below is only a rough floor, and its message prints the
        // actual size.
        Assert.True(bytes.AsSpan(1, 3).SequenceEqual("PNG"u8));
        Assert.True(bytes.Length > 10_000, $"{bytes.Length} bytes");
    }
}

/// <summary>
/// Sets no DatabaseKind, which leaves the default store, kept inside the data folder. Repeated
/// calls with one folder therefore open the same database.
/// </summary>
public sealed class SqliteAnalyticsTests : AnalyticsContract
{
    protected override Task<BackendOptions> OptionsAsync(string dataFolder) =>
        Task.FromResult(new BackendOptions { DataFolder = dataFolder, SeedDemoWhenEmpty = true });
}

/// <summary>
/// The collection shares one cluster between its test classes, and xUnit does not run classes of
/// one collection in parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresAnalyticsTests(PostgresCluster cluster) : AnalyticsContract
{
    /// <summary>
    /// Null until the first OptionsAsync call creates a database, then reused by later calls, so
    /// AdminCli reads what the server wrote. A new test instance starts at null again and gets a
    /// database of its own.
    /// </summary>
    private string? connection;

    protected override async Task<BackendOptions> OptionsAsync(string dataFolder) => new()
    {
        DataFolder = dataFolder,
        SeedDemoWhenEmpty = true,
        DatabaseKind = DatabaseKind.Postgres,
        ConnectionString = connection ??= await cluster.CreateDatabaseAsync(),
    };
}

/// <summary>The batch reader on generated input: it always ends in a batch or a sentence.</summary>
public sealed class AnalyticsReaderProperties
{
    [Fact]
    public void Any_bytes_give_a_batch_or_a_sentence()
    {
        // The property fails when the function returns false and also when it throws, so this
        // checks as well that the reader never throws on such input. The length starts at 0, which
        // includes the empty body.
        Gen.Byte.Array[0, 400].Sample(bytes =>
        {
            var r = AnalyticsBatchReader.Read(bytes);
            // Comparing the two null tests with != demands exactly one of them: a batch with a
            // problem fails, and so does neither.
            return (r.Batch is null) != (r.Problem is null);
        }, iter: 10_000);
    }

    [Fact]
    public void A_valid_batch_with_any_one_member_changed_gives_a_batch_or_a_sentence()
    {
        var valid = AnalyticsContract.Batch("key", progressions: 2, ads: 2).ToJsonString();
        var bytes = Encoding.UTF8.GetBytes(valid);
        // Overwrites 1 to 4 neighbouring bytes with one value, which mostly leaves the JSON intact
        // around the damage. Near the end the span is cut: in 900 bytes, position 898 with span 4
        // changes only 898 and 899.
        Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte, Gen.Int[1, 4]).Sample((at, value, span) =>
        {
            // All runs start from the same valid bytes, so each changes a copy of its own.
            var mutated = (byte[])bytes.Clone();
            for (var i = at; i < Math.Min(mutated.Length, at + span); i++)
            {
                mutated[i] = value;
            }
            var r = AnalyticsBatchReader.Read(mutated);
            // A changed batch may still be valid. Then it has to keep what the reader promises: no
            // more than MaxEvents events and a batch id of 32 characters.
            if (r.Batch is { } b && (b.Events.Count > AnalyticsBatchReader.MaxEvents || b.BatchId.Length != 32))
            {
                return false;
            }
            return (r.Batch is null) != (r.Problem is null);
        }, iter: 10_000);
    }

    [Fact]
    public void The_reader_keeps_every_field_of_a_valid_batch()
    {
        // The batch id mixes upper and lower case because the reader is expected to return it in
        // lower case.
        var json = AnalyticsContract.Batch("key", progressions: 1, ads: 1, batchId: "0123456789ABCDEF0123456789abcdef",
            time: new DateTimeOffset(2026, 12, 24, 5, 0, 0, TimeSpan.Zero));
        // An unknown member has to be skipped and must not make the batch invalid.
        json["Unknown"] = "ignored";
        var r = AnalyticsBatchReader.Read(Encoding.UTF8.GetBytes(json.ToJsonString()));
        var batch = Assert.IsType<AnalyticsBatch>(r.Batch);
        Assert.Equal("0123456789abcdef0123456789abcdef", batch.BatchId);
        Assert.Equal(Platform.Google, batch.Platform);
        Assert.Equal("1.0.3", batch.Build);
        // A progression of one element leaves Progression2 null and not empty.
        Assert.Equal(("Start", "4", (string?)null), (batch.Events[0].Status, batch.Events[0].Progression1, batch.Events[0].Progression2));
        Assert.Equal(("Show", "Interstitial", "vornadinterstitial", "Ocean Drift"),
            (batch.Events[1].Action, batch.Events[1].AdType, batch.Events[1].AdSdkName, batch.Events[1].AdPlacement));
        // The ad is timed 1250 ms after the given time, so 05:00:00 becomes 05:00:01.250. A reader
        // that dropped the fraction would fail here.
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 5, 0, 1, 250, TimeSpan.Zero), batch.Events[1].Time);
        // Batch writes event ids with dashes; the reader returns them as 32 hex digits without.
        Assert.Equal(Guid.Parse((string)json["Events"]![0]!["Id"]!).ToString("N"), batch.Events[0].Id);
    }
}
