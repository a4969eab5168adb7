/*
 * Checks how the backend copes with odd files on disk, rows written past its own checks, forged
 * headers, settings and arbitrary form bytes. A test that needs a server makes its own temporary
 * folder, starts a BackendServer on it and talks to it over HTTP; the using declarations end in
 * reverse order, so client and server are gone before the folder is deleted. Some tests first
 * change the disk or the SQLite file behind the server's back. The settings test and the form
 * tests call SettingsLoader and FormReader directly, the latter with generated input.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using CsCheck;
using Microsoft.Data.Sqlite;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>What the service does with links, leftovers, made-up headers and overfull campaigns.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Sent as the Signature form field. It is a constant and does not depend on the other fields.
    /// </summary>
    private const string Demo = DemoServer.DemoSignature;

    /// <summary>
    /// Takes pairs and not a dictionary, so the fields keep their order and a name could be sent
    /// twice.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    [Fact]
    public async Task Links_inside_the_creative_folder_are_not_followed()
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        var secret = Path.Combine(outside.Path, "secret.png");
        // The last word of this text is what the loop below looks for in the answers, so leaked
        // content would be noticed.
        await File.WriteAllTextAsync(secret, "not for the players");
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true });
        // The links are made after the start because seeding the demo is what creates folder 21.
        // They cover a linked file, a plain file reached through a linked folder, and a link whose
        // target does not exist.
        File.CreateSymbolicLink(Path.Combine(server.CreativeFolder, "21", "leak.png"), secret);
        Directory.CreateSymbolicLink(Path.Combine(server.CreativeFolder, "77"), outside.Path);
        File.CreateSymbolicLink(Path.Combine(server.CreativeFolder, "21", "dangling.png"), Path.Combine(outside.Path, "gone.png"));
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        foreach (var link in new[] { "21/leak.png", "77/secret.png", "21/dangling.png" })
        {
            using var response = await http.GetAsync("vornads/ads/" + link);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.DoesNotContain("players", await response.Content.ReadAsStringAsync());
        }
        // The counterpart: a real file from the same folder is served, so the 404s above come from
        // the links and not from a wrong path.
        using var real = await http.GetAsync("vornads/ads/21/icon.png");
        Assert.Equal(HttpStatusCode.OK, real.StatusCode);
    }

    [Fact]
    public async Task Parts_of_killed_uploads_are_removed_at_start_and_one_being_written_is_kept()
    {
        using var folder = new TempFolder();
        // The project folder and both part files have to exist before the server starts, since the
        // cleanup under test runs during the start.
        var project = Directory.CreateDirectory(Path.Combine(folder.Path, "creatives", "21")).FullName;
        var stale = Path.Combine(project, "clip.mp4" + CreativeFiles.PartMarker + "0a1b");
        var busy = Path.Combine(project, "other.mp4" + CreativeFiles.PartMarker + "2c3d");
        await File.WriteAllBytesAsync(stale, new byte[4096]);
        // The handle stays open, with sharing refused, for the whole life of the server below.
        // That is what marks this part as being written, in contrast to the leftover one that
        // nobody holds.
        await using (var writer = new FileStream(busy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            await writer.WriteAsync(new byte[16]);
            await using (await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path }))
            {
                Assert.False(File.Exists(stale));
                Assert.True(File.Exists(busy));
            }
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:0", false)]
    [InlineData("http://0.0.0.0:0", true)]
    public async Task The_creative_base_is_the_listening_address_whatever_Host_the_client_sends(string listen, bool wildcard)
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true, ListenUrl = listen });
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{server.BaseUrl.Port}/utilities/fetchBaseURLs.php")
        {
            Content = Form(("Signature", Demo), ("UrlType", "VornAds")),
        };
        request.Headers.Host = "attacker.example:666";
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Equal($"http://127.0.0.1:{server.BaseUrl.Port}/", body);
        Assert.Equal(wildcard ? $"http://0.0.0.0:{server.BaseUrl.Port}/" : body, server.BaseUrl.AbsoluteUri);
    }

    [Fact]
    public async Task A_campaign_stored_beyond_the_cap_is_served_as_its_first_fifty_which_the_creatives_request_accepts()
    {
        using var folder = new TempFolder();
        // The short refresh makes the server notice the changed revision soon, which keeps the
        // polling below brief.
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, SeedDemoWhenEmpty = true, CacheRefreshSeconds = 0.05 });
        // Written past the store's own check, as an older build could.
        await using (var connection = new SqliteConnection("Data Source=" + Path.Combine(folder.Path, "backend.db")))
        {
            await connection.OpenAsync();
            await using var cmd = connection.CreateCommand();
            var sql = new StringBuilder();
            // Adds 51 campaigns, ids 100 to 150, to the four seeded ones. That makes 55, above the
            // cap of fifty. Using the id as sort order puts them behind the seeded four.
            for (var id = 100; id < 151; id++)
            {
                // Selecting from project 7 borrows its developer_id, so the new rows belong to a
                // developer that exists.
                sql.Append(CultureInfo($"INSERT INTO projects (id, developer_id, name, brand, category, created_at) SELECT {id}, developer_id, 'G{id}', 0, 0, 0 FROM projects WHERE id = 7;"));
                sql.Append(CultureInfo($"INSERT INTO promo_texts (project_id, message) VALUES ({id}, 'Play {id}');"));
                sql.Append(CultureInfo($"INSERT INTO campaigns (project_id, promoted_project_id, sort_order) VALUES (7, {id}, {id});"));
            }
            // As another process would: the revision moves, so the server's cached answers go.
            sql.Append("UPDATE store_revision SET revision = revision + 1 WHERE id = 1;");
            cmd.CommandText = sql.ToString();
            await cmd.ExecuteNonQueryAsync();
        }
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        List<int> ids = [];
        // Four ids mean the answer still comes from before the insert, so the loop asks again
        // until there are more. It gives up after 200 tries of 50 ms, about ten seconds, and the
        // count check then fails.
        for (var tries = 0; tries < 200 && ids.Count <= 4; tries++)
        {
            var answer = await (await http.PostAsync("vornads/scripts/fetchcpproject.php",
                Form(EndpointTests.ValidForm(EndpointTests.CrossPromoProjectsPath)))).Content.ReadAsStringAsync();
            // Only the first line of the answer is parsed as JSON; anything after the line break
            // is left out.
            ids = [.. JsonDocument.Parse(answer.Split('\n')[0]).RootElement.GetProperty("Data").EnumerateArray().Select(e => e.GetProperty("Project").GetInt32())];
            await Task.Delay(50);
        }
        Assert.Equal(StoreLimits.MaxPromotedProjects, ids.Count);
        Assert.Equal([21, 22, 23, 24], ids.Take(4));

        // Numbers the fields from 1, so fifty ids become ProjectId1 to ProjectId50 with Count 50.
        // This feeds the first answer into the second request as it stands, which shows that the
        // two limits agree.
        var fields = ids.Select((id, i) => ($"ProjectId{i + 1}", id.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Concat([("Signature", Demo), ("Platform", "Google"), ("Count", ids.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))]).ToArray();
        var creatives = await (await http.PostAsync("vornads/scripts/fetchcpadurl.php", Form(fields))).Content.ReadAsStringAsync();
        Assert.False(GameClient.HasErrorTw(creatives), creatives);
    }

    /// <summary>
    /// Formats without regard to the machine's culture, so the SQL reads the same everywhere.
    /// Inside this class the name hides the framework's CultureInfo, which is why other lines write
    /// the full namespace.
    /// </summary>
    private static string CultureInfo(FormattableString s) => FormattableString.Invariant(s);

    [Fact]
    public void The_standalone_service_starts_empty_with_a_real_limit_unless_told_otherwise()
    {
        // With no arguments the limit lies between 1 and 10,000, while a plain BackendOptions
        // allows over a million. The strict limit therefore comes from the loader and not from the
        // class default.
        var (plain, _) = SettingsLoader.Load([]);
        Assert.False(plain.SeedDemoWhenEmpty);
        Assert.InRange(plain.RateLimit.PermitLimit, 1, 10_000);
        Assert.Equal(BackendOptions.DefaultDemoSignature, plain.DemoSignature);
        // No fixed region answer unless told: the client is placed by its address.
        Assert.True(string.IsNullOrEmpty(plain.Region.Answer), plain.Region.Answer);
        Assert.Equal("countries.mmdb", SettingsLoader.Load(["--country-database", "countries.mmdb"]).Options.Region.CountryDatabase);

        // Mixes a full configuration path with short options. The empty rest shows that each
        // argument was recognised and none was handed back.
        var (raised, rest) = SettingsLoader.Load(["--Backend:RateLimit:PermitLimit", "5000000", "--seed-demo", "true", "--region", "eea"]);
        Assert.Empty(rest);
        Assert.Equal(5_000_000, raised.RateLimit.PermitLimit);
        Assert.True(raised.SeedDemoWhenEmpty);
        Assert.Equal("eea", raised.Region.Answer);

        // The game's embedded server keeps its demo seed (it asks for it) and no real limit.
        Assert.True(new BackendOptions().RateLimit.PermitLimit > 1_000_000);
    }

    [Theory]
    [InlineData("outside", HttpStatusCode.OK, false)]
    [InlineData("eea", HttpStatusCode.OK, true)]
    [InlineData("unreachable", HttpStatusCode.ServiceUnavailable, null)]
    public async Task The_region_answer_follows_the_setting(string setting, HttpStatusCode status, bool? inEea)
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, Region = new RegionOptions { Answer = setting } });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var response = await http.GetAsync("getconfig/pubvendors");
        Assert.Equal(status, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // A null expectation marks the unreachable case, whose body is a plain sentence and must
        // not be parsed as JSON.
        if (inEea is { } expected)
        {
            Assert.Equal(expected, JsonDocument.Parse(body).RootElement.GetProperty("is_request_in_eea_or_unknown").GetBoolean());
        }
        else
        {
            Assert.Equal(RegionEndpoint.UnreachableSentence, body);
        }
    }

    [Fact]
    public async Task An_unknown_region_setting_stops_the_start_with_a_sentence()
    {
        using var folder = new TempFolder();
        // The start itself has to throw, so there is no server to dispose. The message must name
        // the setting, so that whoever runs the service can find it.
        var refused = await Assert.ThrowsAsync<ArgumentException>(() =>
            BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Path, Region = new RegionOptions { Answer = "mars" } }));
        Assert.Contains("Backend:Region:Answer", refused.Message);
    }

    [Fact]
    public void The_form_reader_ends_with_fields_or_a_refusal_for_any_bytes()
    {
        var limits = new RequestLimits();
        Gen.Byte.Array[0, 600].Sample(bytes =>
        {
            var result = FormReader.Parse(bytes, limits);
            // Exactly one of the two is set, for an empty body as well as for random bytes. An
            // exception from Parse would fail the property too.
            return (result.Fields is null) != (result.Refusal is null);
        }, iter: 10_000);
    }

    [Fact]
    public void Any_fields_the_game_could_send_come_back_exactly()
    {
        // The limit of 64 is above the 20 pairs generated at most, so no body is refused for its
        // number of fields.
        var limits = new RequestLimits { MaxFields = 64 };
        var text = Gen.String[Gen.Char, 0, 40];
        Gen.Select(text, text).Array[0, 20].Sample(pairs =>
        {
            // Lone surrogates cannot be sent as UTF-8; the game never has them.
            if (pairs.Any(p => !IsWellFormed(p.Item1) || !IsWellFormed(p.Item2)))
            {
                return true;
            }
            // Escaping turns "&", "=", "%" and all non-ASCII characters into percent codes, so the
            // separators stay unambiguous and the ASCII encoding below loses nothing.
            var body = string.Join('&', pairs.Select(p => Uri.EscapeDataString(p.Item1) + "=" + Uri.EscapeDataString(p.Item2)));
            var result = FormReader.Parse(Encoding.ASCII.GetBytes(body), limits);
            // Holds every pair, including those with an empty name or value; the reader has to
            // return them all.
            var nonEmpty = pairs.ToList();
            if (result.Fields is null || result.Fields.Count != nonEmpty.Count)
            {
                return false;
            }
            // A name sent once must be found with its exact value. One sent more often, as in
            // a=1&a=2, must be reported as Duplicate, and its value is then not compared.
            return nonEmpty.GroupBy(p => p.Item1).All(g =>
                result.Fields.Find(g.Key, out var value) == (g.Count() == 1 ? FieldLookup.Found : FieldLookup.Duplicate) &&
                (g.Count() > 1 || value == g.First().Item2));
        }, iter: 10_000);
    }

    /// <summary>
    /// True when each high surrogate is directly followed by a low one. A high one at the end of
    /// the text, or a low one without a high one before it, makes it false.
    /// </summary>
    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // Steps over the low half of a valid pair, which the next round would otherwise
                // take for a lone surrogate.
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return false;
            }
        }
        return true;
    }
}
