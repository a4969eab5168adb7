/*
 * Drives the console's HTTP interface with real requests and checks statuses, headers, cookies and
 * JSON, often confirming the outcome in the store or through the game's endpoints. Most tests
 * share one DemoServer, which xUnit creates once for the class, so they take unused user names
 * from NewName, read the current ETag and values first, and flip switches relative to what they
 * read. Tests that need other options, exact revision counts or a server they can stop start a
 * BackendServer on a temporary folder. EventStream reads server-sent events line by line and must
 * be opened before the change it is to report.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.WebConsole;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Publishing;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>The console's HTTP interface on a real server with the real services on SQLite: the contract's status codes, cookies, masking, the stream.</summary>
public sealed class ConsoleTests(DemoServer demo) : IClassFixture<DemoServer>
{
    private const string Config = "console/api/projects/7/platforms/Google/config";
    private const string Keys = "console/api/projects/7/platforms/Google/keys/";
    /// <summary>
    /// Static because xUnit builds a new instance for each test: an instance field would start
    /// again at zero and repeat names that are already in the shared store.
    /// </summary>
    private static int users;

    /// <summary>
    /// The number is shared by all prefixes, so the names might run "editor1", "viewer2",
    /// "editor3". Interlocked keeps two callers from getting the same number.
    /// </summary>
    private static string NewName(string role) => $"{role}{Interlocked.Increment(ref users)}";

    /// <summary>
    /// Adds a new user of the role and signs it in, so each call gives a separate session. The name
    /// comes from the enum member in lower case, for example "viewer4".
    /// </summary>
    private Task<ConsoleClient> AsAsync(ConsoleRole role) => ConsoleClient.SignedInAsync(demo.Server, NewName(role.ToString().ToLowerInvariant()), role);

    /// <summary>
    /// Gives the ETag and document that a later publish builds on. It also checks that the header
    /// and the body name the same ETag, since a client may take it from either.
    /// </summary>
    private static async Task<(string ETag, JsonObject Document)> ReadConfigAsync(ConsoleClient c, string path = Config)
    {
        using var answer = await c.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var body = await ConsoleClient.JsonAsync(answer);
        Assert.Equal(answer.Headers.ETag!.Tag, body["etag"]!.GetValue<string>());
        return (answer.Headers.ETag.Tag, body["document"]!.AsObject());
    }

    /// <summary>
    /// Returns an edited deep copy, so the document that was read stays as it was and several
    /// drafts can start from the same revision. The section must exist in the document; the key is
    /// added or replaced.
    /// </summary>
    private static JsonObject With(JsonObject document, string section, string key, JsonNode? value)
    {
        var copy = document.DeepClone().AsObject();
        copy[section]![key] = value;
        return copy;
    }

    /// <summary>
    /// Each row becomes a test case of its own. The rows mix reads, changes, the event stream and
    /// the file upload, because the session check has to come before whatever each path does.
    /// </summary>
    public static readonly TheoryData<string, string> Paths = new()
    {
        { "GET", "console/api/session" },
        { "DELETE", "console/api/session" },
        { "GET", "console/api/projects" },
        { "GET", Config },
        { "PUT", Config },
        { "GET", "console/api/projects/7/platforms/Google/revisions" },
        { "GET", "console/api/bases/config" },
        { "GET", Keys + "ISKey" },
        { "GET", "console/api/users" },
        { "GET", "console/api/audit" },
        { "GET", "console/api/events" },
        { "POST", "console/api/preview" },
        { "POST", "console/api/projects/7/creatives/files?name=a.png" },
    };

    /// <summary>
    /// The cookie has a made-up value, so the test shows that a cookie being present is not enough:
    /// its value must belong to a session. Bodies go only with PUT and POST.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Without_a_session_every_path_answers_401_as_json_with_the_console_headers(string method, string path)
    {
        using var anonymous = new ConsoleClient(demo.Server.BaseUrl) { Cookie = "vh_console=made-up" };
        using var answer = await anonymous.SendAsync(new HttpMethod(method), path, method is "GET" or "DELETE" ? null : new JsonObject());
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        // The refusal is JSON even on the paths that otherwise give an event stream or take a
        // file.
        Assert.NotNull((await ConsoleClient.JsonAsync(answer))["error"]);
        Assert.Equal("default-src 'self'; frame-ancestors 'none'", answer.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("nosniff", answer.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("no-referrer", answer.Headers.GetValues("Referrer-Policy").Single());
        // With no-store, neither the browser nor a cache in between keeps console answers.
        Assert.True(answer.Headers.CacheControl!.NoStore);
    }

    /// <summary>
    /// Follows one session from sign-in to its end. The delete without the token comes first, so
    /// the second delete also shows that the refused one left the session alive: it answers 204 and
    /// not 401.
    /// </summary>
    [Fact]
    public async Task Sign_in_sets_a_strict_http_only_cookie_on_the_console_path_and_sign_out_needs_the_token_and_ends_the_session()
    {
        var name = NewName("editor");
        var password = await ConsoleClient.AddUserAsync(demo.Server, name, ConsoleRole.Editor);
        using var c = new ConsoleClient(demo.Server.BaseUrl);
        using (var answer = await c.SignInAsync(name, password))
        {
            Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
            // Cookie attribute names are case-insensitive, so the header is lowered before it is
            // searched.
            var cookie = ConsoleClient.SetCookie(answer)!.ToLowerInvariant();
            Assert.Contains("httponly", cookie, StringComparison.Ordinal);
            Assert.Contains("samesite=strict", cookie, StringComparison.Ordinal);
            Assert.Contains("path=/console", cookie, StringComparison.Ordinal);
            // The test speaks plain HTTP with no proxy named in between, so the cookie must not be
            // marked secure: a browser would not send such a cookie back over plain HTTP.
            Assert.DoesNotContain("secure", cookie, StringComparison.Ordinal);
        }
        var session = await c.GetJsonAsync("console/api/session");
        Assert.Equal(name, session["name"]!.GetValue<string>());
        Assert.Equal("Editor", session["role"]!.GetValue<string>());

        using (var noToken = await c.SendAsync(HttpMethod.Delete, "console/api/session", withToken: false))
        {
            Assert.Equal(HttpStatusCode.Forbidden, noToken.StatusCode);
        }
        using (var signOut = await c.SendAsync(HttpMethod.Delete, "console/api/session"))
        {
            Assert.Equal(HttpStatusCode.NoContent, signOut.StatusCode);
        }
        using var after = await c.GetAsync("console/api/session");
        Assert.Equal(HttpStatusCode.Unauthorized, after.StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", "https", true)]
    [InlineData("127.0.0.1", "http", false)]
    [InlineData(null, "https", false)]
    [InlineData("10.0.0.0/8", "https", false)]
    public async Task The_cookie_is_secure_when_a_trusted_proxy_says_the_browser_came_over_https(string? trusted, string proto, bool secure)
    {
        // The trusted proxies are set when a server starts, so each case needs its own server
        // instead of the shared one.
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            Proxy = new ProxyOptions { TrustedProxies = trusted },
        });
        var password = await ConsoleClient.AddUserAsync(server, "proxied", ConsoleRole.Viewer);
        using var c = new ConsoleClient(server.BaseUrl);
        // The sign-in is sent by hand because the forwarding headers have to be on this very
        // request.
        using var answer = await c.SendAsync(HttpMethod.Post, "console/api/session", new JsonObject { ["name"] = "proxied", ["password"] = password }, r =>
        {
            r.Headers.Add("X-Forwarded-Proto", proto);
            r.Headers.Add("X-Forwarded-Host", "console.example.com");
            r.Headers.Add("X-Forwarded-For", "203.0.113.9");
        });
        Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        // The first part is the cookie's name and value, so it is skipped. The remaining parts are
        // compared whole, and an attribute that merely contains the word would not count.
        var flags = ConsoleClient.SetCookie(answer)!.Split(';').Skip(1).Select(f => f.Trim().ToLowerInvariant());
        Assert.Equal(secure, flags.Contains("secure"));
    }

    /// <summary>
    /// Uses a name of its own, since the lock falls on the name and would shut out other tests that
    /// signed in with it.
    /// </summary>
    [Fact]
    public async Task Wrong_passwords_answer_401_until_the_name_is_locked_then_429_with_retry_after_even_for_the_right_one()
    {
        var name = NewName("viewer");
        var password = await ConsoleClient.AddUserAsync(demo.Server, name, ConsoleRole.Viewer);
        using var c = new ConsoleClient(demo.Server.BaseUrl);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < ConsoleUsers.LockAfter; i++)
        {
            // A prefix on the real password is sure to be wrong, whatever password was generated.
            using var wrong = await c.SignInAsync(name, "not-" + password);
            statuses.Add(wrong.StatusCode);
            Assert.Null(ConsoleClient.SetCookie(wrong));
        }
        // Only the answers before the last wrong attempt are held to 401; the status of the
        // attempt that reaches the limit is left open.
        Assert.All(statuses.Take(ConsoleUsers.LockAfter - 1), s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        // The right password is refused as well. Otherwise someone guessing could go on during the
        // lock and still learn when a guess was right.
        using var right = await c.SignInAsync(name, password);
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        Assert.Null(ConsoleClient.SetCookie(right));
        // Delta is set only when Retry-After is given in seconds; with a date it would be null and
        // fail here. The wait is at least one second and never longer than the full lock, of which
        // some time has already passed.
        var retry = right.Headers.RetryAfter!.Delta!.Value;
        Assert.InRange(retry, TimeSpan.FromSeconds(1), ConsoleUsers.LockFor);
    }

    /// <summary>
    /// Posts a form as a browser does with scripts off, so no token can be filled in, and
    /// Sec-Fetch-Site has to tell the console's own page from another site.
    /// </summary>
    [Fact]
    public async Task The_sign_in_form_without_scripts_redirects_with_the_cookie_and_a_form_from_another_site_is_refused()
    {
        var name = NewName("viewer");
        var password = await ConsoleClient.AddUserAsync(demo.Server, name, ConsoleRole.Viewer);
        // Redirects and cookies are left to the test: a client that followed the 303 would hide
        // its status, Location and Set-Cookie.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = demo.Server.BaseUrl };
        // Builds a new message on every call, because HttpClient refuses to send the same
        // HttpRequestMessage twice.
        HttpRequestMessage Form(string pw, string? site)
        {
            var r = new HttpRequestMessage(HttpMethod.Post, "console/api/session")
            {
                Content = new FormUrlEncodedContent([new("name", name), new("password", pw), new("token", "")]),
            };
            if (site is not null)
            {
                r.Headers.Add("Sec-Fetch-Site", site);
            }
            return r;
        }
        // The password is the right one here, so only the cross-site header can be the reason for
        // the refusal.
        using (var elsewhere = await http.SendAsync(Form(password, "cross-site")))
        {
            Assert.Equal(HttpStatusCode.Forbidden, elsewhere.StatusCode);
            Assert.Null(ConsoleClient.SetCookie(elsewhere));
        }
        // A form's answer is what the browser shows next, so a wrong password leads back to the
        // entry page with a mark in the query instead of answering a bare 401.
        using (var wrong = await http.SendAsync(Form("nope", "same-origin")))
        {
            Assert.Equal(HttpStatusCode.SeeOther, wrong.StatusCode);
            Assert.Equal("/console/?signin=refused", wrong.Headers.Location!.OriginalString);
        }
        using var ok = await http.SendAsync(Form(password, "same-origin"));
        Assert.Equal(HttpStatusCode.SeeOther, ok.StatusCode);
        Assert.Equal("/console/", ok.Headers.Location!.OriginalString);
        // The part before the first semicolon is the name and value, which is what a Cookie header
        // carries. Reading the session with it shows that the form opened a real one.
        using var c = new ConsoleClient(demo.Server.BaseUrl) { Cookie = ConsoleClient.SetCookie(ok)!.Split(';')[0] };
        Assert.Equal(name, (await c.GetJsonAsync("console/api/session"))["name"]!.GetValue<string>());
    }

    /// <summary>
    /// The pages are compared by their whole text: each is fetched once as a reference, and then
    /// the entry paths must give one or the other depending on the session.
    /// </summary>
    [Fact]
    public async Task The_entry_page_is_the_sign_in_page_until_signed_in_then_the_console_and_pages_carry_the_headers()
    {
        using var anonymous = new ConsoleClient(demo.Server.BaseUrl);
        using var c = await AsAsync(ConsoleRole.Viewer);
        // Checks the status and headers on every page it fetches, so each comparison below covers
        // them too.
        async Task<string> Page(ConsoleClient who, string path)
        {
            using var answer = await who.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("default-src 'self'; frame-ancestors 'none'", answer.Headers.GetValues("Content-Security-Policy").Single());
            Assert.Equal("nosniff", answer.Headers.GetValues("X-Content-Type-Options").Single());
            return await answer.Content.ReadAsStringAsync();
        }
        var signIn = await Page(anonymous, "console/signin.html");
        var index = await Page(c, "console/index.html");
        // Without this the comparisons below would prove nothing, since they would also hold if
        // both pages were the same.
        Assert.NotEqual(signIn, index);
        Assert.Equal(signIn, await Page(anonymous, "console/"));
        // Asking for index.html by name must not get round the sign-in page.
        Assert.Equal(signIn, await Page(anonymous, "console/index.html"));
        Assert.Equal(index, await Page(c, "console/"));
        Assert.Contains("<script", await Page(anonymous, "console/"), StringComparison.Ordinal);

        // The redirect adds the trailing slash. Without it a relative link would resolve against
        // the site's root and not under /console/.
        using var bare = await anonymous.GetAsync("console");
        Assert.Equal(HttpStatusCode.MovedPermanently, bare.StatusCode);
        Assert.Equal("/console/", bare.Headers.Location!.OriginalString);
        // The headers must be on a miss too, not only on pages that exist.
        using var missing = await anonymous.GetAsync("console/nothing-here.js");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal("nosniff", missing.Headers.GetValues("X-Content-Type-Options").Single());
        // Under the API an unknown path answers JSON, so a client can read the error as it reads
        // any other.
        using var unknownApi = await c.GetAsync("console/api/nothing-here");
        Assert.Equal(HttpStatusCode.NotFound, unknownApi.StatusCode);
        Assert.NotNull((await ConsoleClient.JsonAsync(unknownApi))["error"]);
    }

    /// <summary>
    /// Every refused request is otherwise in order, so the 403 can come only from the token or the
    /// role. The ETag read at the end shows that nothing was written.
    /// </summary>
    [Fact]
    public async Task Changes_without_the_anti_forgery_token_and_a_viewers_changes_are_refused_with_403_and_write_nothing()
    {
        using var editor = await AsAsync(ConsoleRole.Editor);
        using var viewer = await AsAsync(ConsoleRole.Viewer);
        var (etag, document) = await ReadConfigAsync(editor);
        var draft = With(document, "switches", "enableLog", !document["switches"]!["enableLog"]!.GetValue<bool>());
        // The first two cases have the right role and a missing or forged token; the third has a
        // viewer's own token left in place, so only the role can refuse it.
        var cases = new (ConsoleClient Who, Action<HttpRequestMessage> Change)[]
        {
            (editor, r => r.Headers.Remove("X-Console-Token")),
            (editor, r => { r.Headers.Remove("X-Console-Token"); r.Headers.Add("X-Console-Token", "forged"); }),
            (viewer, _ => { }),
        };
        foreach (var (who, change) in cases)
        {
            // The ETag is the current one and the draft is valid, so without the check each of
            // these requests could publish. The case's change comes last, after the headers are
            // set.
            using var answer = await who.SendAsync(HttpMethod.Put, Config, draft, r =>
            {
                r.Headers.IfMatch.Add(EntityTagHeaderValue.Parse(etag));
                change(r);
            });
            Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        }
        Assert.Equal(etag, (await ReadConfigAsync(editor)).ETag);

        // These paths are for admins only. The editor's token is left as it is, and the role alone
        // leads to the refusal.
        foreach (var (method, path) in new[] { ("GET", "console/api/users"), ("POST", "console/api/users"), ("GET", Keys + "ISKey"), ("POST", "console/api/developers") })
        {
            using var answer = await editor.SendAsync(new HttpMethod(method), path, method == "POST" ? new JsonObject { ["name"] = "x", ["role"] = "admin" } : null);
            Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        }
    }

    /// <summary>
    /// Walks one document through the whole contract. The order matters: the refused and
    /// validate-only requests come first and must leave the first ETag current, then one publish
    /// makes it stale for the conflict and the merge.
    /// </summary>
    [Fact]
    public async Task A_publish_needs_if_match_and_answers_428_412_422_validate_only_and_merge_as_the_contract_says()
    {
        using var c = await AsAsync(ConsoleRole.Editor);
        var (first, document) = await ReadConfigAsync(c);
        var log = document["switches"]!["enableLog"]!.GetValue<bool>();

        // A publish with no If-Match is refused with 428, so a client cannot overwrite a revision
        // without saying which one it started from.
        using (var noMatch = await c.PutAsync(Config, With(document, "switches", "enableLog", !log), ifMatch: null))
        {
            Assert.Equal(HttpStatusCode.PreconditionRequired, noMatch.StatusCode);
        }
        // A string stands where a boolean belongs. The answer names the key, so a form can show
        // the problem beside the right field.
        using (var invalid = await c.PutAsync(Config, With(document, "switches", "showAds", "sometimes"), first))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, invalid.StatusCode);
            var problems = (await ConsoleClient.JsonAsync(invalid))["problems"]!.AsArray();
            Assert.Contains(problems, p => p!["key"]!.GetValue<string>() == "switches.showAds");
        }
        // This draft would publish as it stands, and the ETag read below shows that validateOnly
        // kept it from being written.
        using (var check = await c.PutAsync(Config + "?validateOnly=true", With(document, "switches", "enableLog", !log), first))
        {
            Assert.Equal(HttpStatusCode.OK, check.StatusCode);
            Assert.True((await ConsoleClient.JsonAsync(check))["validateOnly"]!.GetValue<bool>());
        }
        Assert.Equal(first, (await ReadConfigAsync(c)).ETag);

        string second;
        // Changes two keys at once, so that the conflict below can overlap on one of them and
        // leave the other out.
        var theirs = With(With(document, "switches", "enableLog", !log), "switches", "storeLink", "https://example.com/one");
        using (var published = await c.PutAsync(Config + "?comment=log%20flip", theirs, first))
        {
            Assert.Equal(HttpStatusCode.OK, published.StatusCode);
            second = published.Headers.ETag!.Tag;
            Assert.NotEqual(first, second);
            // The keys are sorted before comparing, because the test does not rely on the order in
            // which changes are listed.
            var changes = (await ConsoleClient.JsonAsync(published))["changes"]!.AsArray();
            Assert.Equal(["switches.enableLog", "switches.storeLink"], changes.Select(ch => ch!["key"]!.GetValue<string>()).Order(StringComparer.Ordinal));
        }
        // The list starts with the newest revision. The comment was sent as "log%20flip" and must
        // be stored decoded.
        var latest = (await c.GetJsonAsync("console/api/projects/7/platforms/Google/revisions")).AsArray()[0]!;
        Assert.Equal("log flip", latest["comment"]!.GetValue<string>());

        // Drafted on the first revision too, and changing the same key to another value.
        using (var stale = await c.PutAsync(Config, With(document, "switches", "storeLink", "https://example.com/two"), first))
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
            // The refusal carries what a client needs to resolve it: the current ETag and the
            // changes on both sides since the first revision. Only storeLink overlaps, although
            // the other publish also changed enableLog, because this draft left that switch alone.
            var body = await ConsoleClient.JsonAsync(stale);
            Assert.Equal(second, body["current"]!["etag"]!.GetValue<string>());
            Assert.Equal("switches.storeLink", Assert.Single(body["overlapping"]!.AsArray())!.GetValue<string>());
            Assert.NotEmpty(body["theirs"]!.AsArray());
            Assert.NotEmpty(body["mine"]!.AsArray());
        }

        // A different key from the first revision merges onto the second and then publishes on its ETag.
        var testAds = document["switches"]!["testAds"]!.GetValue<bool>();
        // The merge gets the draft and the ETag it started from, so the server can tell the
        // draft's own changes from values that are merely old.
        using var merge = await c.SendAsync(HttpMethod.Post, Config + "/merge",
            new JsonObject { ["draft"] = With(document, "switches", "testAds", !testAds), ["etag"] = first });
        Assert.Equal(HttpStatusCode.OK, merge.StatusCode);
        var merged = await ConsoleClient.JsonAsync(merge);
        // The ETag is still the second one: a merge only returns a document and publishes nothing.
        Assert.Equal(second, merged["etag"]!.GetValue<string>());
        var mergedDocument = merged["document"]!.AsObject();
        // The draft still held the old enableLog, yet the published value wins because the draft
        // never changed it. The next line shows that the draft's own change is kept.
        Assert.Equal(!log, mergedDocument["switches"]!["enableLog"]!.GetValue<bool>());
        Assert.Equal(!testAds, mergedDocument["switches"]!["testAds"]!.GetValue<bool>());
        using var again = await c.PutAsync(Config, mergedDocument, second);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    /// <summary>
    /// Follows keys through reading, publishing, diffing and revealing. The unmasked values come
    /// straight from the store, as the measure for what each answer may show.
    /// </summary>
    [Fact]
    public async Task Keys_are_masked_in_documents_and_diffs_kept_when_sent_back_masked_and_revealed_to_admins_only_with_an_audit_row()
    {
        using var editor = await AsAsync(ConsoleRole.Editor);
        using var admin = await AsAsync(ConsoleRole.Admin);
        var raw = (await demo.Server.Store.ListMediationKeysAsync(7)).Where(k => k.Platform == Protocol.Platform.Google).ToList();
        // Guards the check below: Assert.All passes on an empty list, so with no keys it would
        // prove nothing.
        Assert.NotEmpty(raw);

        using var read = await editor.GetAsync(Config);
        // Searches the whole answer and not just the keys section, so a key that leaked anywhere
        // in it would be found. Reading it as a string buffers the content, and it can be parsed
        // again below.
        var text = await read.Content.ReadAsStringAsync();
        Assert.All(raw, k => Assert.DoesNotContain(k.AdKey, text, StringComparison.Ordinal));
        var document = (await ConsoleClient.JsonAsync(read))["document"]!.AsObject();
        var etag = read.Headers.ETag!.Tag;
        var network = raw[0].Network;
        Assert.Equal(KeyMask.Of(raw[0].AdKey), document["keys"]![network]!.GetValue<string>());

        // The masked document sent back with one switch changed leaves every key as it was.
        var log = document["switches"]!["enableLog"]!.GetValue<bool>();
        using (var put = await editor.PutAsync(Config, With(document, "switches", "enableLog", !log), etag))
        {
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            var changes = (await ConsoleClient.JsonAsync(put))["changes"]!.AsArray();
            // Masks that came back unchanged must not be listed as changes, or every publish from
            // the console would seem to alter all keys.
            Assert.DoesNotContain(changes, ch => ch!["key"]!.GetValue<string>().StartsWith("keys.", StringComparison.Ordinal));
        }
        // The answer alone could hide a mask written over a key, so the stored values are compared
        // as well.
        Assert.Equal(raw.Select(k => k.AdKey), (await demo.Server.Store.ListMediationKeysAsync(7)).Where(k => k.Platform == Protocol.Platform.Google).Select(k => k.AdKey));

        // A changed key shows masked on both sides of a diff.
        const string replacement = "replacement-key-98765";
        // The draft itself is the body here, without the wrapper that the merge takes. Nothing is
        // published, so the key revealed below is still the first one.
        using (var diff = await editor.SendAsync(HttpMethod.Post, Config + "/diff", With(document, "keys", network, replacement)))
        {
            Assert.Equal(HttpStatusCode.OK, diff.StatusCode);
            var change = Assert.Single((await ConsoleClient.JsonAsync(diff))["changes"]!.AsArray(), ch => ch!["key"]!.GetValue<string>() == "keys." + network)!;
            Assert.Equal(KeyMask.Of(raw[0].AdKey), change["before"]!.GetValue<string>());
            Assert.Equal(KeyMask.Of(replacement), change["after"]!.GetValue<string>());
        }

        // An editor may replace a key but not read one; the reveal path is for admins.
        using (var refused = await editor.GetAsync(Keys + network))
        {
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        }
        var revealed = await admin.GetJsonAsync(Keys + network);
        Assert.Equal(raw[0].AdKey, revealed["value"]!.GetValue<string>());
        // The reveal has just happened, so its row is expected among the five listed.
        var audit = (await admin.GetJsonAsync("console/api/audit?limit=5")).AsArray();
        Assert.Contains(audit, row => row!["action"]!.GetValue<string>() == "key reveal" && row["target"]!.GetValue<string>() == "project/7/Google");
        // The audit records that a key was shown and for which scope, but must not hold the key
        // itself.
        Assert.All(audit, row => Assert.DoesNotContain(raw[0].AdKey, row!.ToJsonString(), StringComparison.Ordinal));
    }

    /// <summary>
    /// Publishes two changes in one revision, takes one back and then rolls back both. With two
    /// keys changed, a revert of one key can be told from a rollback of the whole document.
    /// </summary>
    [Fact]
    public async Task A_revision_diffs_against_the_one_before_and_rollback_and_key_revert_publish_new_revisions()
    {
        using var editor = await AsAsync(ConsoleRole.Editor);
        const string Revisions = "console/api/projects/7/platforms/Google/revisions";
        var (etag, document) = await ReadConfigAsync(editor);
        var before = document["switches"]!["storeLink"]!.GetValue<string>();
        var log = document["switches"]!["enableLog"]!.GetValue<bool>();
        var draft = With(With(document, "switches", "storeLink", "https://example.com/rolled"), "switches", "enableLog", !log);
        long changed;
        using (var put = await editor.PutAsync(Config, draft, etag))
        {
            // The number comes from the answer and is not assumed, because other tests may already
            // have published to this scope on the shared server. The revision before it is changed
            // - 1.
            changed = (await ConsoleClient.JsonAsync(put))["revision"]!.GetValue<long>();
        }
        // Only one revision is named, so the diff is against the one before it.
        var diff = (await editor.GetJsonAsync($"{Revisions}/{changed}/diff"))["changes"]!.AsArray();
        Assert.Equal(["switches.enableLog", "switches.storeLink"], diff.Select(c => c!["key"]!.GetValue<string>()).Order(StringComparer.Ordinal));
        var link = diff.Single(c => c!["key"]!.GetValue<string>() == "switches.storeLink")!;
        Assert.Equal(before, link["before"]!.GetValue<string>());
        // The diff also names who last changed the key, which is the user who made this publish.
        Assert.Equal(editor.Name, link["lastChangedBy"]!.GetValue<string>());

        // One key back to the revision before: the other change stays.
        using (var revert = await editor.SendAsync(HttpMethod.Post, $"{Revisions}/{changed - 1}/revert-key", new JsonObject { ["key"] = "switches.storeLink" }))
        {
            Assert.Equal(HttpStatusCode.OK, revert.StatusCode);
        }
        // storeLink is back while enableLog stays flipped, so the revert laid one old value over
        // the current document and did not restore the old one.
        var reverted = (await ReadConfigAsync(editor)).Document;
        Assert.Equal(before, reverted["switches"]!["storeLink"]!.GetValue<string>());
        Assert.Equal(!log, reverted["switches"]!["enableLog"]!.GetValue<bool>());

        // A rollback on a stale If-Match is refused; without one it brings the whole revision back.
        using (var stale = await editor.SendAsync(HttpMethod.Post, $"{Revisions}/{changed - 1}/rollback", new JsonObject { ["reason"] = "back" },
            r => r.Headers.IfMatch.Add(EntityTagHeaderValue.Parse(etag))))
        {
            // This ETag was read before the publish, and both the publish and the revert have
            // moved the scope on since then.
            Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        }
        using (var rollback = await editor.SendAsync(HttpMethod.Post, $"{Revisions}/{changed - 1}/rollback", new JsonObject { ["reason"] = "back" }))
        {
            Assert.Equal(HttpStatusCode.OK, rollback.StatusCode);
        }
        // enableLog was untouched by the revert and comes back only now, which shows that the
        // rollback restores the whole document.
        Assert.Equal(log, (await ReadConfigAsync(editor)).Document["switches"]!["enableLog"]!.GetValue<bool>());
        // The rollback is the newest entry in the list: it adds a revision with the old content
        // and does not remove the later ones.
        var latest = (await editor.GetJsonAsync(Revisions)).AsArray()[0]!;
        Assert.Equal("rollback", latest["kind"]!.GetValue<string>());
        // A number far beyond what these tests publish stands for a revision that does not exist.
        using var unknown = await editor.GetAsync($"{Revisions}/99999");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// The session is checked when the stream opens, but the stream may outlive it. This test shows
    /// that a sign-out also reaches a stream that is already open.
    /// </summary>
    [Fact]
    public async Task A_stream_sends_heartbeats_and_closes_once_its_session_is_signed_out()
    {
        using var folder = new TempFolder();
        // A heartbeat every 0.2 seconds comes well within the 30 seconds that EventStream allows
        // for all its reads.
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            Console = new ConsoleOptions { HeartbeatSeconds = 0.2 },
        });
        using var watcher = await ConsoleClient.SignedInAsync(server, "beat", ConsoleRole.Viewer);
        await using var stream = await EventStream.OpenAsync(watcher);
        // A line that starts with a colon is a comment in server-sent events, so heartbeats keep
        // the connection busy without raising an event in the browser.
        Assert.True(await stream.CommentAsync(": heartbeat"));
        using (var signOut = await watcher.SendAsync(HttpMethod.Delete, "console/api/session"))
        {
            Assert.Equal(HttpStatusCode.NoContent, signOut.StatusCode);
        }
        // If the server left the stream open, the reader's time would run out and the read would
        // throw, which fails the test too.
        Assert.True(await stream.EndsAsync());
    }

    /// <summary>
    /// The draft carries the mask of a key that has been replaced since. Taken literally, that mask
    /// would look like an edit and would overwrite the new key or conflict with it, so the merge
    /// has to see it as the first revision's key left unchanged.
    /// </summary>
    [Fact]
    public async Task A_masked_draft_merged_over_a_key_changed_since_takes_the_new_key_instead_of_its_mask()
    {
        using var editor = await AsAsync(ConsoleRole.Editor);
        var (first, document) = await ReadConfigAsync(editor);
        // Takes whichever network comes first, so the test does not depend on a certain name in
        // the document.
        var network = document["keys"]!.AsObject().First().Key;
        const string rotated = "rotated-key-0000111122";
        using (var rotate = await editor.PutAsync(Config, With(document, "keys", network, rotated), first))
        {
            Assert.Equal(HttpStatusCode.OK, rotate.StatusCode);
        }

        // The draft still holds every key as its mask of the first revision.
        var log = document["switches"]!["enableLog"]!.GetValue<bool>();
        using var merge = await editor.SendAsync(HttpMethod.Post, Config + "/merge",
            new JsonObject { ["draft"] = With(document, "switches", "enableLog", !log), ["etag"] = first });
        Assert.Equal(HttpStatusCode.OK, merge.StatusCode);
        var merged = await ConsoleClient.JsonAsync(merge);
        // The merged document shows the new key's mask, not the old one that the draft sent.
        Assert.Equal(KeyMask.Of(rotated), merged["document"]!["keys"]![network]!.GetValue<string>());
        // Publishes the merged document as it came, masks included, which is what a client would
        // do.
        using (var put = await editor.PutAsync(Config, merged["document"]!, merged["etag"]!.GetValue<string>()))
        {
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }
        // Reads the stored key in full, because an answer would show only its mask and could not
        // prove that the mask itself was not saved.
        var stored = (await demo.Server.Store.ListMediationKeysAsync(7)).Single(k => k.Platform == Protocol.Platform.Google && k.Network == network);
        Assert.Equal(rotated, stored.AdKey);
    }

    /// <summary>
    /// The reader is opened before the publish, so the event arrives on an open stream. The server
    /// is then stopped with that stream still open.
    /// </summary>
    [Fact]
    public async Task A_publish_reaches_an_open_event_stream_and_the_stream_ends_when_the_node_stops()
    {
        using var folder = new TempFolder();
        // A stop that waited on the stream would wait this long; the reader gives up long before.
        var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true, ShutdownTimeoutSeconds = 600 });
        // The stop is a step of the test itself, so the server is held in a plain variable and
        // disposed in the finally block, which also runs when an assertion fails.
        try
        {
            using var watcher = await ConsoleClient.SignedInAsync(server, "watcher", ConsoleRole.Viewer);
            using var editor = await ConsoleClient.SignedInAsync(server, "editor", ConsoleRole.Editor);
            await using var stream = await EventStream.OpenAsync(watcher);
            var (etag, document) = await ReadConfigAsync(editor);
            using (var put = await editor.PutAsync(Config, With(document, "switches", "enableLog", !document["switches"]!["enableLog"]!.GetValue<bool>()), etag))
            {
                Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            }
            // Skips heartbeats and other lines until the publish arrives, then checks the scope,
            // author and kind that the event carries.
            var published = await stream.NextAsync();
            Assert.Equal("project/7/Google", published["scope"]!.GetValue<string>());
            Assert.Equal(editor.Name, published["author"]!.GetValue<string>());
            Assert.Equal("publish", published["kind"]!.GetValue<string>());

            // The stop must not wait on the open stream; the stream ends.
            await server.StopGracefullyAsync();
            Assert.True(await stream.EndsAsync());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Starts its own server because the check of two revisions needs a scope that no other test
    /// has published to.
    /// </summary>
    [Fact]
    public async Task The_bases_scope_publishes_what_the_game_is_handed_as_its_creative_base()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true });
        using var editor = await ConsoleClient.SignedInAsync(server, "bases-editor", ConsoleRole.Editor);
        var (etag, document) = await ReadConfigAsync(editor, "console/api/bases/config");
        // Replaces the whole map of bases, so after the publish this is the only one left in it.
        document["bases"] = new JsonObject { ["VornAds"] = "https://cdn.example.com/vh" };
        using (var put = await editor.PutAsync("console/api/bases/config", document, etag))
        {
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }
        // Two revisions: the seed's baseline and this publish.
        Assert.Equal(2, (await editor.GetJsonAsync("console/api/bases/revisions")).AsArray().Count);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var answer = await http.PostAsync(EndpointTests.BasePath,
            new FormUrlEncodedContent(EndpointTests.ValidForm(EndpointTests.BasePath).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        // The answer is plain text and not JSON, and ends with a slash that the published value
        // lacks: ".../vh" is handed out as ".../vh/".
        Assert.Equal("https://cdn.example.com/vh/", await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Checks each change where it takes effect: signatures on a game endpoint, and roles and
    /// removals on a session that was already open.
    /// </summary>
    [Fact]
    public async Task Admins_make_developers_whose_signature_the_game_endpoints_take_and_manage_people_whose_sessions_end_with_them()
    {
        using var admin = await AsAsync(ConsoleRole.Admin);
        var developer = NewName("studio");
        using var created = await admin.SendAsync(HttpMethod.Post, "console/api/developers", new JsonObject { ["name"] = developer });
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var signature = (await ConsoleClient.JsonAsync(created))["signature"]!.GetValue<string>();
        // A developer's name can be taken only once, so the second request is refused and not
        // answered with the first one's signature.
        using (var twice = await admin.SendAsync(HttpMethod.Post, "console/api/developers", new JsonObject { ["name"] = developer }))
        {
            Assert.Equal(HttpStatusCode.Conflict, twice.StatusCode);
        }
        Assert.Contains((await admin.GetJsonAsync("console/api/developers")).AsArray(), d => d!["name"]!.GetValue<string>() == developer);
        Task<string> Base(string s) => demo.PostTextAsync(EndpointTests.BasePath, EndpointTests.ValidForm(EndpointTests.BasePath, signature: s));
        var accepted = await Base(signature);
        // Shows that the answer is an address and not a refusal, which makes it a sound reference
        // for the two comparisons below.
        Assert.StartsWith("http", accepted, StringComparison.Ordinal);
        using var renewed = await admin.SendAsync(HttpMethod.Post, $"console/api/developers/{developer}/new-signature");
        var fresh = (await ConsoleClient.JsonAsync(renewed))["signature"]!.GetValue<string>();
        // The new signature gets the same answer as the first did, and the next line shows that
        // the old one stops working as soon as it is replaced.
        Assert.Equal(accepted, await Base(fresh));
        Assert.NotEqual(accepted, await Base(signature));

        var person = NewName("person");
        using var added = await admin.SendAsync(HttpMethod.Post, "console/api/users", new JsonObject { ["name"] = person, ["role"] = "viewer" });
        Assert.Equal(HttpStatusCode.Created, added.StatusCode);
        using var c = new ConsoleClient(demo.Server.BaseUrl);
        // The password is taken from the answer that created the user and is good for signing in
        // at once.
        using (var signIn = await c.SignInAsync(person, (await ConsoleClient.JsonAsync(added))["password"]!.GetValue<string>()))
        {
            Assert.Equal(HttpStatusCode.NoContent, signIn.StatusCode);
        }
        using (var role = await admin.SendAsync(HttpMethod.Put, $"console/api/users/{person}/role", new JsonObject { ["role"] = "editor" }))
        {
            Assert.Equal(HttpStatusCode.OK, role.StatusCode);
        }
        // The session was opened as a viewer and reports the new role without another sign-in, so
        // the role is not fixed at the time of signing in.
        Assert.Equal("Editor", (await c.GetJsonAsync("console/api/session"))["role"]!.GetValue<string>());
        Assert.Contains((await admin.GetJsonAsync("console/api/users")).AsArray(), u => u!["name"]!.GetValue<string>() == person);
        using (var removed = await admin.SendAsync(HttpMethod.Delete, $"console/api/users/{person}"))
        {
            Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        }
        // Removing the user ends the open session too: it answers 401 though nobody signed out.
        using var gone = await c.GetAsync("console/api/session");
        Assert.Equal(HttpStatusCode.Unauthorized, gone.StatusCode);
        var actions = (await admin.GetJsonAsync("console/api/audit?limit=20")).AsArray().Select(r => r!["action"]!.GetValue<string>()).ToList();
        Assert.Contains("developer create", actions);
        Assert.Contains("developer signature", actions);
    }

    /// <summary>
    /// Sends files that each break one rule, then one that breaks none, and checks the answer, the
    /// file on disk and the audit.
    /// </summary>
    [Fact]
    public async Task A_creative_upload_checks_type_and_size_stores_the_file_and_is_audited()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            SeedDemoWhenEmpty = true,
            Console = new ConsoleOptions { MaxCreativeBytes = 64 * 1024 },
        });
        using var editor = await ConsoleClient.SignedInAsync(server, "uploader", ConsoleRole.Editor);
        // The pixel buffer holds 8 × 8 × 4 = 256 bytes, to match the sizes passed beside it.
        var png = Demo.PngWriter.Encode(8, 8, 4, new byte[8 * 8 * 4]);
        // A refusal before the body is read: the client waits for the go-ahead rather than sending it regardless.
        Task<HttpResponseMessage> Upload(string name, byte[] bytes, int project = 7) =>
            editor.SendAsync(HttpMethod.Post, $"console/api/projects/{project}/creatives/files?name={name}", change: r =>
            {
                r.Content = new ByteArrayContent(bytes);
                r.Headers.ExpectContinue = true;
            });

        // Each row breaks one rule: the extension, a path in the name, the size, an empty body, an
        // unknown project. The big file has 65 × 1024 = 66,560 bytes against a limit of 65,536.
        foreach (var (name, bytes, project, status) in new (string, byte[], int, HttpStatusCode)[]
        {
            ("notes.txt", png, 7, HttpStatusCode.UnsupportedMediaType),
            ("../up.png", png, 7, HttpStatusCode.BadRequest),
            ("big.png", new byte[65 * 1024], 7, HttpStatusCode.RequestEntityTooLarge),
            ("empty.png", [], 7, HttpStatusCode.BadRequest),
            ("lost.png", png, 999, HttpStatusCode.NotFound),
        })
        {
            using var refused = await Upload(name, bytes, project);
            Assert.Equal(status, refused.StatusCode);
        }
        // These are the bytes that were refused above under other names or for another project, so
        // the content was not the reason for those refusals.
        using var stored = await Upload("tiny.png", png);
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        var body = await ConsoleClient.JsonAsync(stored);
        Assert.Equal("7/tiny.png", body["file"]!.GetValue<string>());
        Assert.Equal("image/png", body["type"]!.GetValue<string>());
        Assert.Equal(png, await File.ReadAllBytesAsync(Path.Combine(server.CreativeFolder, "7", "tiny.png")));
        // No partial file may be left in any folder, neither by this upload nor by the refused
        // ones.
        Assert.Empty(Directory.EnumerateFiles(server.CreativeFolder, "*.part-*", SearchOption.AllDirectories));
        var audit = await server.Services.GetRequiredService<IAuditLog>().ListAsync(5);
        Assert.Contains(audit, a => a.Action == "creative upload" && a.Actor == "uploader");
    }

    /// <summary>
    /// A client that sends its whole body before reading can lose the answer: if the server closes
    /// while data is still arriving, the connection is reset. The test therefore uses a raw socket
    /// and expects a complete answer for each kind of refusal.
    /// </summary>
    [Fact]
    public async Task A_refused_upload_sent_without_waiting_for_a_go_ahead_gets_its_answer_rather_than_a_reset()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            SeedDemoWhenEmpty = true,
            Console = new ConsoleOptions { MaxCreativeBytes = 64 * 1024 },
        });
        using var editor = await ConsoleClient.SignedInAsync(server, "eager-uploader", ConsoleRole.Editor);
        // Far more than the socket buffers hold, so a server that stops reading is caught mid-body.
        const int Sent = 8 * 1024 * 1024;
        // The size is refused in two ways: from Content-Length before any of the body is read, or,
        // in the chunked row, only by counting, because no length is announced. The other rows
        // fail on the name alone.
        foreach (var (name, chunked, status) in new (string, bool, int)[]
        {
            ("big.png", false, 413),
            ("big.png", true, 413),
            ("notes.txt", false, 415),
            ("../up.png", false, 400),
        })
        {
            var answer = await RawUploadAsync(server.BaseUrl, editor, $"/console/api/projects/7/creatives/files?name={name}", Sent, chunked);
            // The space after the status belongs to the prefix, so the number has to match as a
            // whole.
            Assert.StartsWith($"HTTP/1.1 {status} ", answer, StringComparison.Ordinal);
            Assert.Contains("\"error\":", answer, StringComparison.Ordinal);
        }
        // The connection is still good for the next request after a drained refusal.
        using var session = await editor.GetAsync("console/api/session");
        var creatives = (await ConsoleClient.JsonAsync(session))["creatives"]!;
        // The session answer tells the client the upload limit and the accepted types, so the page
        // can check a file before sending it. The limit is the one this server was started with.
        Assert.Equal(64 * 1024, creatives["maxBytes"]!.GetValue<long>());
        Assert.Equal([".png", ".jpg", ".jpeg", ".webp", ".gif", ".mp4", ".webm"], creatives["types"]!.AsArray().Select(t => t!.GetValue<string>()));
    }

    /// <summary>Sends the whole body as a browser does, without <c>Expect: 100-continue</c>, then reads the answer.</summary>
    private static async Task<string> RawUploadAsync(Uri baseUrl, ConsoleClient client, string path, int length, bool chunked)
    {
        // HttpClient could stop sending once an early answer arrives, so the request is written by
        // hand and the test decides when reading starts.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(baseUrl.Host, baseUrl.Port);
        var stream = tcp.GetStream();
        // The cookie and token come from the signed-in client, so the upload is refused for its
        // name or size and not for want of a session. The body is framed either by chunks or by
        // its length, never by both.
        var head = $"POST {path} HTTP/1.1\r\nHost: {baseUrl.Authority}\r\nCookie: {client.Cookie}\r\nX-Console-Token: {client.Token}\r\n" +
                   (chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {length}\r\n") + "Content-Type: application/octet-stream\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var block = new byte[64 * 1024];
        // Sends whole blocks only, so the length must be a multiple of 64 KiB to agree with
        // Content-Length: 8 MiB makes 128 blocks.
        for (var sent = 0; sent < length; sent += block.Length)
        {
            if (chunked)
            {
                // A chunk starts with its size in hexadecimal, so a block of 65,536 bytes is
                // announced as "10000".
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{block.Length:x}\r\n"));
                await stream.WriteAsync(block);
                await stream.WriteAsync("\r\n"u8.ToArray());
            }
            else
            {
                await stream.WriteAsync(block);
            }
        }
        if (chunked)
        {
            // A chunk of size zero ends the body; without it the server would go on waiting for
            // more.
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        }
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        // The connection may stay open after the answer, so waiting for its end could hang.
        // Reading stops once the text holds a quote followed by a closing brace, as at the end of
        // the error's JSON, or when the server closes and the read gives 0 bytes.
        while (!answer.ToString().Contains("\"}", StringComparison.Ordinal) && await stream.ReadAsync(buffer) is var n and > 0)
        {
            answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return answer.ToString();
    }

    /// <summary>
    /// The admin's preview is compared with the real endpoints' answers and the viewer's is
    /// searched for keys, so one test covers both that the preview is true and that it is masked.
    /// </summary>
    [Fact]
    public async Task The_preview_gives_the_games_own_answers_with_keys_masked_for_all_but_admins()
    {
        using var viewer = await AsAsync(ConsoleRole.Viewer);
        using var admin = await AsAsync(ConsoleRole.Admin);
        var request = new JsonObject { ["projectId"] = 7, ["platform"] = "Google", ["version"] = "1.0.3", ["region"] = "eea" };
        async Task<Dictionary<string, string>> Preview(ConsoleClient c)
        {
            using var answer = await c.SendAsync(HttpMethod.Post, "console/api/preview", request.DeepClone());
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // Turns the list into bodies by endpoint. Each body is the endpoint's answer as text,
            // and an endpoint listed twice would throw here.
            return (await ConsoleClient.JsonAsync(answer)).AsArray().ToDictionary(e => e!["endpoint"]!.GetValue<string>(), e => e!["body"]!.GetValue<string>());
        }
        var seen = await Preview(admin);
        foreach (var path in new[] { EndpointTests.ProjectPath, EndpointTests.PlacementsPath, EndpointTests.MediationPath, EndpointTests.CrossPromoProjectsPath })
        {
            // The texts must be equal character for character. For the mediation endpoint this
            // also shows that an admin sees the keys unmasked.
            Assert.Equal(await demo.PostTextAsync(path, EndpointTests.ValidForm(path)), seen[path]);
        }
        // The region "eea" in the request is what makes this answer true.
        Assert.Equal("{\"is_request_in_eea_or_unknown\":true}", seen["getconfig/pubvendors"]);
        Assert.Contains("vornads/scripts/fetchcpadurl.php", seen.Keys);

        var masked = (await Preview(viewer))[EndpointTests.MediationPath];
        var raw = await demo.Server.Store.ListMediationKeysAsync(7);
        Assert.All(raw, k => Assert.DoesNotContain(k.AdKey, masked, StringComparison.Ordinal));
        // Finding the mask shows that the keys were replaced; the check above would also pass if
        // the section were simply missing.
        Assert.Contains(KeyMask.Of(raw[0].AdKey), masked, StringComparison.Ordinal);
    }
}

/// <summary>A console event stream read line by line.</summary>
internal sealed class EventStream : IAsyncDisposable
{
    /// <summary>
    /// Kept for as long as the stream is read, because disposing the response closes the connection
    /// under the reader.
    /// </summary>
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;
    /// <summary>
    /// The 30 seconds start when the object is built and cover all reads together, not each one.
    /// After that a read throws, so a silent server fails the test instead of hanging it.
    /// </summary>
    private readonly CancellationTokenSource timeout = new(TimeSpan.FromSeconds(30));

    /// <summary>
    /// Private, so an EventStream comes only from OpenAsync, which has checked the answer and read
    /// past the greeting.
    /// </summary>
    private EventStream(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    /// <summary>Opens the stream and waits for its first comment, after which every publish is sent on it.</summary>
    public static async Task<EventStream> OpenAsync(ConsoleClient c)
    {
        // The stream's body has no end of its own, so the call must return once the headers are
        // in; waiting for the whole content would block until the server closed.
        var response = await c.SendAsync(HttpMethod.Get, "console/api/events", completion: HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType!.MediaType);
        var stream = new EventStream(response, new StreamReader(await response.Content.ReadAsStreamAsync(), Encoding.UTF8));
        // Reads up to and including the greeting, so later reads start after it. A publish made
        // once this returns cannot come too early for the stream.
        while (await stream.reader.ReadLineAsync(stream.timeout.Token) is { } line && line != ": connected")
        {
        }
        return stream;
    }

    /// <summary>The data of the next "published" event.</summary>
    public async Task<JsonNode> NextAsync()
    {
        // An event comes as an "event: published" line followed by a "data: " line. The flag lets
        // only data after such a line count, so heartbeats and data that comes earlier are passed
        // over. The next call goes on where this one stopped.
        var isPublished = false;
        while (await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line == "event: published")
            {
                isPublished = true;
            }
            else if (isPublished && line.StartsWith("data: ", StringComparison.Ordinal))
            {
                // Cuts off the six characters of "data: " and parses the rest, so an event's JSON
                // has to stand on a single line.
                return JsonNode.Parse(line["data: ".Length..])!;
            }
        }
        throw new EndOfStreamException("The event stream ended before a published event.");
    }

    /// <summary>True when the comment comes before the stream ends.</summary>
    public async Task<bool> CommentAsync(string comment)
    {
        // Lines before the match are read and dropped, so an event that arrives ahead of the
        // comment can no longer be had from NextAsync.
        while (await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line == comment)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True once the server has closed the stream.</summary>
    public async Task<bool> EndsAsync()
    {
        // Reads and drops whatever is left. A clean end gives null and a connection cut off by the
        // server throws; both count as closed. Running out of time is not caught, so a stream that
        // stays open fails the test with an exception and never gives false.
        try
        {
            while (await reader.ReadLineAsync(timeout.Token) is not null)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (HttpRequestException)
        {
            return true;
        }
    }

    /// <summary>
    /// Nothing here waits, so the task is already complete. Disposing the reader also closes the
    /// body stream it wraps.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        reader.Dispose();
        response.Dispose();
        timeout.Dispose();
        return ValueTask.CompletedTask;
    }
}
