/*
 * Sends HTTP requests to a running demo service and checks the answers with the same kinds of
 * error test that the game's clients apply. ValidForm supplies a form that passes for a given
 * path; most refusal tests spoil one field of it and hand it to RefusedAsync, which posts it,
 * checks status and content type, and passes the body to AssertRefusal. One Fixture, and so one
 * server and store, serves the whole class. It adds a second developer with project 99, and the
 * one test that writes to the store touches that project alone.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>Every path of the service, against a real Kestrel with the demo store: the answers the game parses, and each refusal.</summary>
public sealed class EndpointTests(EndpointTests.Fixture fx) : IClassFixture<EndpointTests.Fixture>
{
    private const string Demo = DemoServer.DemoSignature;

    /// <summary>
    /// These paths are relative to the server root and double as the cases of ValidForm's switch. A
    /// new form path needs an arm there and an entry in AllFormPaths, or the shared refusal tests
    /// will not cover it.
    /// </summary>
    public const string ProjectPath = "orx/fetchproject.php";
    public const string PlacementsPath = "orx/fetchadplacements.php";
    public const string MediationPath = "tw/fetchServerAdIds.php";
    public const string BasePath = "utilities/fetchBaseURLs.php";
    public const string CrossPromoProjectsPath = "vornads/scripts/fetchcpproject.php";
    public const string CreativesPath = "vornads/scripts/fetchcpadurl.php";

    /// <summary>The demo server plus a second developer who owns project 99 and not project 7.</summary>
    public sealed class Fixture : IAsyncLifetime
    {
        public DemoServer Demo { get; } = new();

        /// <summary>
        /// The store is given just the hash of this value, so the plain text is kept here for tests
        /// that must sign as the second developer.
        /// </summary>
        public string OtherSignature { get; } = SignatureHash.NewSignature();

        public async Task InitializeAsync()
        {
            // The server has to be up before its Store can be used for the extra rows.
            await Demo.InitializeAsync();
            var store = Demo.Server.Store;
            var other = await store.CreateDeveloperAsync("Other Studio", SignatureHash.Of(OtherSignature).ToArray());
            // Only the project record is created. Platform switches and mediation rows are left
            // out, which the No Data test builds on.
            await store.CreateProjectAsync(new Storage.ProjectRecord(99, other, "Other Game", Protocol.Brand.Tinderbay, Protocol.ProjectCategory.Word));
        }

        public Task DisposeAsync() => Demo.DisposeAsync();
    }

    private DemoServer S => fx.Demo;

    /// <summary>A complete, valid form for each form path.</summary>
    public static (string, string)[] ValidForm(string path, string projectId = "7", string signature = Demo, string platform = "Google") => path switch
    {
        ProjectPath => [("ProjectId", projectId), ("Signature", signature), ("Version", "1.0.3"), ("Platform", platform)],
        PlacementsPath => [("ProjectId", projectId), ("Signature", signature), ("Platform", platform)],
        MediationPath => [("Signature", signature), ("ProjectId", projectId), ("Platform", platform)],
        CrossPromoProjectsPath => [("ProjectId", projectId), ("Signature", signature), ("Platform", platform), ("Brand", "Quarryhill"), ("Category", "Arcade")],
        BasePath => [("Signature", signature), ("UrlType", "VornAds")],
        CreativesPath => [("ProjectId1", "21"), ("ProjectId2", "22"), ("Signature", signature), ("Platform", platform), ("Count", "2")],
        _ => throw new ArgumentOutOfRangeException(nameof(path)),
    };

    /// <summary>
    /// Feeds both FormPaths and MissingFields. Static initialisers run in the order they are
    /// written, so this array must stay above FormPaths, which would otherwise be built from null.
    /// </summary>
    private static readonly string[] AllFormPaths = [ProjectPath, PlacementsPath, MediationPath, BasePath, CrossPromoProjectsPath, CreativesPath];

    public static readonly TheoryData<string> FormPaths = new(AllFormPaths);

    /// <summary>
    /// The forms that carry a plain ProjectId. The other two ignore ValidForm's projectId argument,
    /// so a test that varies the id would send them an unchanged, valid form.
    /// </summary>
    public static readonly TheoryData<string> ProjectPaths = [ProjectPath, PlacementsPath, MediationPath, CrossPromoProjectsPath];

    /// <summary>
    /// Parses exactly one JSON value and throws on anything after it, so the two-line answers must
    /// be split before they come here.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    /// <summary>
    /// Keeps the order in which the members were written, so comparing the result pins the names,
    /// their order and the absence of extras.
    /// </summary>
    private static string[] Members(JsonElement e) => [.. e.EnumerateObject().Select(p => p.Name)];

    /// <summary>
    /// Takes the body of a refusal from whichever path and runs it through the three client error
    /// tests. The body is passed as the assertion message, so a failure shows the sentence that
    /// slipped through.
    /// </summary>
    private static void AssertRefusal(string body)
    {
        // Every refusal must stop every one of the game's clients, whichever path it came from.
        Assert.True(GameClient.HasErrorOrx(body, ignore: true), body);
        Assert.True(GameClient.HasErrorTw(body), body);
        Assert.True(GameClient.MediationSeesError(body), body);
        // A refusal is a plain sentence; an opening brace would mean that JSON had got into it.
        Assert.DoesNotContain('{', body);
    }

    /// <summary>
    /// Posts a form that must be turned down and returns the sentence, so the caller can check its
    /// wording. The default status is 200 because the service reports a bad field in the text and
    /// not in the status code.
    /// </summary>
    private async Task<string> RefusedAsync(string path, (string, string)[] form, HttpStatusCode status = HttpStatusCode.OK)
    {
        using var response = await S.PostAsync(path, form);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Equal(status, response.StatusCode);
        // Only the start is compared, since the header may also carry a charset.
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString());
        AssertRefusal(body);
        return body;
    }

    // ---- the answers the game parses ----------------------------------------------------------------

    [Fact]
    public async Task Project_record_is_one_object_with_the_six_switches()
    {
        var body = await S.PostTextAsync(ProjectPath, ValidForm(ProjectPath));
        var json = Json(body);
        Assert.Equal(["TestAds", "ShowAds", "ShowCrossPromo", "EnableLog", "CampaignType", "CampaignOverride"], Members(json));
        Assert.True(json.GetProperty("ShowAds").GetBoolean());
        Assert.True(json.GetProperty("ShowCrossPromo").GetBoolean());
        Assert.True(json.GetProperty("EnableLog").GetBoolean());
        Assert.Equal(JsonValueKind.True, json.GetProperty("TestAds").ValueKind);
        Assert.Equal(0, json.GetProperty("CampaignType").GetInt32());
        Assert.Equal(3, json.GetProperty("CampaignOverride").GetInt32());
        Assert.False(GameClient.HasErrorOrx(body, ignore: false));
    }

    [Fact]
    public async Task Placements_cover_the_seven_names_under_Data_and_pass_the_lenient_error_test()
    {
        var body = await S.PostTextAsync(PlacementsPath, ValidForm(PlacementsPath));
        var json = Json(body);
        Assert.Equal(["Data"], Members(json));
        var rows = json.GetProperty("Data").EnumerateArray().ToList();
        // Seven rows and not fourteen: the store has placements for both Google and Apple, and a
        // row does not name its platform, so the answer must hold the asked platform's rows alone.
        // Their order is checked too.
        Assert.Equal(
            ["MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "PauseScreen", "LevelComplete", "LevelFailed"],
            rows.Select(r => r.GetProperty("Placement").GetString()));
        foreach (var row in rows)
        {
            Assert.Equal(["Placement", "PlacementType", "Use"], Members(row));
            Assert.Contains(row.GetProperty("PlacementType").GetString(), new[] { "Network", "CrossPromo", "Both" });
            Assert.Equal(JsonValueKind.Number, row.GetProperty("Use").ValueKind);
        }
        // The answer holds "LevelFailed", which the placement client's test deliberately skips.
        Assert.False(GameClient.HasErrorOrx(body, ignore: true));
    }

    [Fact]
    public async Task Mediation_answer_is_two_lines_of_banner_rows_and_key_rows()
    {
        var body = await S.PostTextAsync(MediationPath, ValidForm(MediationPath));
        Assert.False(GameClient.MediationSeesError(body));
        var lines = body.Split('\n');
        // Exactly two parts means a single line break between the lists and none at the end.
        Assert.Equal(2, lines.Length);

        var banners = Json(lines[0]).GetProperty("Data").EnumerateArray().ToList();
        // Both platforms come back although the form asks for Google, so the platform field does
        // not filter this answer.
        Assert.Equal(["Google", "Apple"], banners.Select(b => b.GetProperty("Platform").GetString()));
        foreach (var b in banners)
        {
            Assert.Equal(["Platform", "BannerSize", "BannerPosition", "AdTimer"], Members(b));
            Assert.InRange(b.GetProperty("BannerSize").GetInt32(), 1, 4);
            Assert.True(b.GetProperty("AdTimer").GetDouble() > 0);
        }

        var keys = Json(lines[1]).GetProperty("Data").EnumerateArray().ToList();
        Assert.All(keys, k => Assert.Equal(["Platform", "Network", "AdKey"], Members(k)));
        foreach (var platform in new[] { "Google", "Apple" })
        {
            // The set drops duplicates and both sides are sorted below, so this checks which
            // networks are present for a platform, not their order or number of rows.
            var networks = keys.Where(k => k.GetProperty("Platform").GetString() == platform).Select(k => k.GetProperty("Network").GetString()).ToHashSet();
            Assert.Equal(Protocol.MediationNetworks.All.Order(), networks.Select(n => n!).Order());
        }
    }

    [Fact]
    public async Task Base_url_is_the_servers_own_root_as_bare_text()
    {
        var body = await S.PostTextAsync(BasePath, ValidForm(BasePath));
        // The text must match exactly, with no quotes or line break. The game side appends a path
        // directly, as the house-ad chain test does, so the closing slash of the root matters.
        Assert.Equal(S.Server.BaseUrl.ToString(), body);
    }

    [Fact]
    public async Task Cross_promo_projects_are_two_lines_of_ids_and_promo_texts()
    {
        var body = await S.PostTextAsync(CrossPromoProjectsPath, ValidForm(CrossPromoProjectsPath));
        Assert.False(GameClient.HasErrorTw(body));
        var lines = body.Split('\n');
        Assert.Equal(2, lines.Length);
        // The member check inside the lambda runs as ToList walks the rows, so a row with the
        // wrong shape fails here.
        var ids = Json(lines[0]).GetProperty("Data").EnumerateArray().Select(r =>
        {
            Assert.Equal(["Project"], Members(r));
            return r.GetProperty("Project").GetInt32();
        }).ToList();
        Assert.True(ids.Count >= 4);
        // Project 7 is the one asking, and a game must not be offered itself.
        Assert.DoesNotContain(7, ids);
        var texts = Json(lines[1]).GetProperty("Data").EnumerateArray().ToList();
        Assert.All(texts, t => Assert.Equal(["Project", "PromoMessage"], Members(t)));
        // Every offered project has at least one promo text, since the house-ad views show one.
        Assert.All(ids, id => Assert.Contains(texts, t => t.GetProperty("Project").GetInt32() == id));
    }

    [Fact]
    public async Task Creatives_come_under_Data_in_the_order_of_the_asked_projects()
    {
        // The ids are sent in descending order on purpose: an answer sorted by id would fail the
        // order check below.
        var body = await S.PostTextAsync(CreativesPath,
            ("ProjectId1", "23"), ("ProjectId2", "21"), ("Signature", Demo), ("Platform", "Google"), ("Count", "2"));
        Assert.False(GameClient.HasErrorTw(body));
        var rows = Json(body).GetProperty("Data").EnumerateArray().ToList();
        Assert.All(rows, r => Assert.Equal(["Name", "Project", "AdType", "FileLink", "DownloadLink"], Members(r)));
        // Distinct yields values in order of first appearance, so 23 before 21 shows that the
        // order of the request was kept.
        Assert.Equal([23, 21], rows.Select(r => r.GetProperty("Project").GetInt32()).Distinct());
        foreach (var project in new[] { 21, 23 })
        {
            var mine = rows.Where(r => r.GetProperty("Project").GetInt32() == project).ToList();
            // AdType travels as a number. Each asked project must supply all four kinds, however
            // many files it has of each.
            Assert.Equal([1, 2, 4, 7], mine.Select(r => r.GetProperty("AdType").GetInt32()).Distinct().Order());
            Assert.All(mine, r => Assert.StartsWith($"{project}/", r.GetProperty("FileLink").GetString()));
            Assert.All(mine, r => Assert.StartsWith("https://", r.GetProperty("DownloadLink").GetString()));
        }
    }

    [Theory]
    [InlineData("Google", "https://play.google.com/")]
    [InlineData("Apple", "https://apps.apple.com/")]
    public async Task Download_links_follow_the_asked_platform(string platform, string prefix)
    {
        // Both cases ask for the same project, so the platform field alone decides which shop the
        // link leads to.
        var body = await S.PostTextAsync(CreativesPath, ("ProjectId1", "22"), ("Signature", Demo), ("Platform", platform), ("Count", "1"));
        Assert.All(Json(body).GetProperty("Data").EnumerateArray(), r => Assert.StartsWith(prefix, r.GetProperty("DownloadLink").GetString()));
    }

    /// <summary>
    /// A Count of 0 with no ProjectId fields is a valid request. It gets an empty list, unlike the
    /// mediation path, which answers No Data when it has no rows.
    /// </summary>
    [Fact]
    public async Task No_projects_asked_gives_an_empty_list()
    {
        var body = await S.PostTextAsync(CreativesPath, ("Signature", Demo), ("Platform", "Google"), ("Count", "0"));
        Assert.Equal("""{"Data":[]}""", body);
    }

    /// <summary>
    /// Follows the steps in which each answer feeds the next request: the base URL, then the
    /// project ids, then their creatives, then each file. It fails when two answers are fine alone
    /// but do not fit together.
    /// </summary>
    [Fact]
    public async Task The_whole_house_ad_chain_downloads_every_creative_it_lists()
    {
        var adBase = await S.PostTextAsync(BasePath, ValidForm(BasePath)) + "vornads/ads/";
        // The first line holds the ids; the second, with the promo texts, is not needed here.
        var projects = Json((await S.PostTextAsync(CrossPromoProjectsPath, ValidForm(CrossPromoProjectsPath))).Split('\n')[0])
            .GetProperty("Data").EnumerateArray().Select(r => r.GetProperty("Project").GetInt32().ToString()).ToList();
        // Field numbers start at 1 while the index starts at 0, so three projects become
        // ProjectId1 to ProjectId3 with Count 3.
        var form = projects.Select((p, i) => ("ProjectId" + (i + 1), p))
            .Concat([("Signature", Demo), ("Platform", "Google"), ("Count", projects.Count.ToString())]).ToArray();
        var creatives = Json(await S.PostTextAsync(CreativesPath, form)).GetProperty("Data").EnumerateArray().ToList();
        Assert.NotEmpty(creatives);
        foreach (var c in creatives)
        {
            var link = c.GetProperty("FileLink").GetString()!;
            // adBase is an absolute URL, which takes precedence over the client's own base
            // address, so the download really goes to the address that the service gave out.
            using var response = await S.Http.GetAsync(adBase + link);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            var expected = link.EndsWith(".png") ? "image/png" : "video/mp4";
            Assert.Equal(expected, response.Content.Headers.ContentType?.MediaType);
            // The content type comes from the header, so the first bytes are checked as well to
            // show that the right kind of file was sent.
            Assert.True(link.EndsWith(".png") ? bytes.AsSpan(1, 3).SequenceEqual("PNG"u8) : bytes.AsSpan(4, 4).SequenceEqual("ftyp"u8), link);
        }
    }

    [Fact]
    public async Task Health_answers_ok()
    {
        using var response = await S.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    // ---- refusals -----------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(ProjectPaths))]
    public async Task Unknown_project_is_refused(string path) =>
        Assert.Contains("project", await RefusedAsync(path, ValidForm(path, projectId: "4242")));

    /// <summary>
    /// Covers all the form paths, since each form carries a signature. The new signature has been
    /// given to no developer, so there is no owner to find.
    /// </summary>
    [Theory]
    [MemberData(nameof(FormPaths))]
    public async Task Unknown_signature_is_refused(string path) =>
        Assert.Contains("signature", await RefusedAsync(path, ValidForm(path, signature: SignatureHash.NewSignature())));

    /// <summary>
    /// This signature is known but its developer owns project 99, while the form asks for project
    /// 7. The answer must therefore differ from the one for an unknown signature.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProjectPaths))]
    public async Task Another_developers_signature_is_a_mismatch(string path) =>
        Assert.Contains("mismatch", await RefusedAsync(path, ValidForm(path, signature: fx.OtherSignature)));

    /// <summary>
    /// Amazon is a proper platform name, unlike those in BadPlatforms, so the form parses and the
    /// refusal comes from the missing record. The sentence names the platform.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProjectPaths))]
    public async Task A_platform_the_project_has_no_record_for_is_refused(string path) =>
        Assert.Contains("Amazon", await RefusedAsync(path, ValidForm(path, platform: "Amazon")));

    /// <summary>
    /// Names must match exactly, including case. The digits are here because Enum.TryParse accepts
    /// numbers as well as names, so parsing with it alone would let "0" and "1" through.
    /// </summary>
    public static readonly TheoryData<string, string> BadPlatforms = new()
    {
        { ProjectPath, "Windows" }, { ProjectPath, "google" }, { ProjectPath, "0" }, { PlacementsPath, "" },
        { MediationPath, "GOOGLE" }, { CrossPromoProjectsPath, "Android" }, { CreativesPath, "1" },
    };

    [Theory]
    [MemberData(nameof(BadPlatforms))]
    public async Task A_platform_name_that_is_no_platform_is_refused(string path, string platform) =>
        Assert.Contains("platform", await RefusedAsync(path, ValidForm(path, platform: platform)));

    /// <summary>
    /// Only an optional minus and digits within the int range will do. 2147483648 is one above
    /// int.MaxValue, and " 7" and "+7" are forms that int.Parse accepts by default, so the service
    /// has to parse more strictly than that.
    /// </summary>
    public static readonly TheoryData<string, string> BadProjectIds = new()
    {
        { ProjectPath, "seven" }, { ProjectPath, "7.0" }, { ProjectPath, " 7" }, { ProjectPath, "+7" }, { ProjectPath, "0x7" },
        { ProjectPath, "2147483648" }, { PlacementsPath, "" }, { PlacementsPath, "1e3" }, { MediationPath, "7;DROP TABLE projects" },
        { CrossPromoProjectsPath, "-" }, { CrossPromoProjectsPath, "99999999999999999999" },
    };

    [Theory]
    [MemberData(nameof(BadProjectIds))]
    public async Task A_project_id_that_is_not_a_decimal_int32_is_refused(string path, string id) =>
        Assert.Contains("decimal 32-bit integer", await RefusedAsync(path, ValidForm(path, projectId: id)));

    /// <summary>
    /// -1 is a well-formed number, so it passes the parsing step and is refused at the project
    /// lookup, with a different sentence from that for a malformed id.
    /// </summary>
    [Fact]
    public async Task The_no_project_id_minus_one_is_an_unknown_project() =>
        Assert.Contains("no project -1", await RefusedAsync(ProjectPath, ValidForm(ProjectPath, projectId: "-1")));

    /// <summary>
    /// Pairs each form path with each field of its valid form, 22 cases at present. A field added
    /// to ValidForm becomes a required field here without further work.
    /// </summary>
    public static IEnumerable<object[]> MissingFields() =>
        from path in AllFormPaths
        from field in ValidForm(path).Select(f => f.Item1)
        select new object[] { path, field };

    [Theory]
    [MemberData(nameof(MissingFields))]
    public async Task Every_missing_field_is_refused_by_name(string path, string field)
    {
        // The other fields stay valid, so the name in the sentence has to come from the one left
        // out.
        var body = await RefusedAsync(path, [.. ValidForm(path).Where(f => f.Item1 != field)]);
        Assert.Contains(field, body);
    }

    [Theory]
    [InlineData(ProjectPath, "Version")]
    [InlineData(PlacementsPath, "Signature")]
    [InlineData(CrossPromoProjectsPath, "Brand")]
    [InlineData(BasePath, "UrlType")]
    public async Task An_oversized_field_is_refused(string path, string field)
    {
        // 300 characters are too many for the field but leave the form below the body limit, so
        // the answer is a sentence about the field with status 200, not a 413.
        var form = ValidForm(path).Select(f => f.Item1 == field ? (f.Item1, new string('x', 300)) : f).ToArray();
        Assert.Contains(field, await RefusedAsync(path, form));
    }

    /// <summary>
    /// 34 and 56 lie directly outside the two ends of the permitted range.
    /// </summary>
    [Theory]
    [InlineData(34)]
    [InlineData(56)]
    public async Task A_signature_outside_35_to_55_characters_is_refused(int length) =>
        Assert.Contains("35 to 55", await RefusedAsync(ProjectPath, ValidForm(ProjectPath, signature: new string('s', length))));

    /// <summary>
    /// Both values are well-formed ids. The request is refused instead of letting the first or the
    /// last one win.
    /// </summary>
    [Fact]
    public async Task A_field_given_twice_is_refused() =>
        Assert.Contains("twice", await RefusedAsync(ProjectPath, [.. ValidForm(ProjectPath), ("ProjectId", "8")]));

    /// <summary>
    /// "quarryhill" differs from the accepted Quarryhill by case alone, so brands are matched
    /// exactly; "Shooter" is not a category.
    /// </summary>
    [Theory]
    [InlineData("Brand", "quarryhill")]
    [InlineData("Category", "Shooter")]
    public async Task Brand_and_category_must_be_names(string field, string value)
    {
        var form = ValidForm(CrossPromoProjectsPath).Select(f => f.Item1 == field ? (f.Item1, value) : f).ToArray();
        Assert.Contains(field, await RefusedAsync(CrossPromoProjectsPath, form));
    }

    [Fact]
    public async Task An_unknown_url_type_is_refused() =>
        Assert.Contains("URL type", await RefusedAsync(BasePath, [("Signature", Demo), ("UrlType", "Elsewhere")]));

    /// <summary>
    /// The form holds ProjectId1 and ProjectId2. 51 and -1 fail the range check, "two" is no
    /// number, and 3 sends the service looking for a ProjectId3 that is absent. The range check
    /// must come before the search for fields, or 51 would be reported as a missing field.
    /// </summary>
    [Theory]
    [InlineData("51", "out of range")]
    [InlineData("-1", "out of range")]
    [InlineData("two", "Count")]
    [InlineData("3", "ProjectId3")]
    public async Task The_creative_count_must_match_the_project_fields(string count, string expected)
    {
        var form = ValidForm(CreativesPath).Select(f => f.Item1 == "Count" ? (f.Item1, count) : f).ToArray();
        Assert.Contains(expected, await RefusedAsync(CreativesPath, form));
    }

    /// <summary>
    /// Project 21 exists, yet one unknown id is enough to refuse the whole request; no partial list
    /// is returned.
    /// </summary>
    [Fact]
    public async Task Creatives_of_an_unknown_project_are_refused() =>
        Assert.Contains("no project 4242", await RefusedAsync(CreativesPath,
            [("ProjectId1", "21"), ("ProjectId2", "4242"), ("Signature", Demo), ("Platform", "Google"), ("Count", "2")]));

    [Fact]
    public async Task A_project_without_mediation_rows_answers_No_Data()
    {
        // Without switches for Google, project 99 would be refused for having no platform record,
        // and the missing mediation rows would never be reached. The write lands in the shared
        // store, but no other test here asks for project 99.
        await S.Server.Store.SetSwitchesAsync(99, Protocol.Platform.Google,
            new Storage.ProjectSwitches(false, true, false, false, Protocol.CampaignType.LocalCampaign, Protocol.CampaignType.LocalCampaign), "test");
        var body = await S.PostTextAsync(MediationPath, ValidForm(MediationPath, projectId: "99", signature: fx.OtherSignature));
        Assert.Contains("No Data", body);
        Assert.True(GameClient.MediationSeesError(body));
    }

    /// <summary>
    /// Even with status 405 the body must be a sentence that the clients recognise as an error, not
    /// an empty or HTML page.
    /// </summary>
    [Theory]
    [MemberData(nameof(FormPaths))]
    public async Task A_get_on_a_form_path_is_refused(string path)
    {
        using var response = await S.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        AssertRefusal(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The content type decides: the second body would be a readable form, but it is labelled
    /// text/plain and so gets 415.
    /// </summary>
    [Theory]
    [InlineData("application/json", """{"ProjectId":7}""")]
    [InlineData("text/plain", "ProjectId=7")]
    public async Task A_body_that_is_not_a_url_encoded_form_is_refused(string type, string body)
    {
        using var response = await S.Http.PostAsync(ProjectPath, new StringContent(body, Encoding.UTF8, type));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        AssertRefusal(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The limit has to hold in two ways: with a Content-Length the size is known from the header,
    /// while a chunked body shows its size only as it is read.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_form_beyond_the_body_limit_is_refused(bool chunked)
    {
        // The prefix is 20 characters long, so the body comes to 20,020 bytes.
        var content = new StringContent("ProjectId=7&Version=" + new string('v', 20_000), Encoding.UTF8, "application/x-www-form-urlencoded");
        if (chunked)
        {
            content.Headers.ContentLength = null;
            // Disposing the request also disposes ChunkedContent, which in turn disposes the
            // content it wraps.
            using var request = new HttpRequestMessage(HttpMethod.Post, ProjectPath) { Content = new ChunkedContent(content) };
            using var chunkedResponse = await S.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunkedResponse.StatusCode);
            AssertRefusal(await chunkedResponse.Content.ReadAsStringAsync());
            return;
        }
        using var response = await S.Http.PostAsync(ProjectPath, content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        AssertRefusal(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Three kinds of broken escape: ZZ is not hexadecimal, C3 28 is hexadecimal but not valid
    /// UTF-8 because C3 needs a continuation byte after it, and the last one stops after the
    /// percent sign. They are answered with status 200, like other bad fields.
    /// </summary>
    [Theory]
    [InlineData("ProjectId=%ZZ&Signature=x")]
    [InlineData("ProjectId=%C3%28")]
    [InlineData("ProjectId=7%")]
    public async Task A_malformed_form_is_refused(string body)
    {
        using var response = await S.Http.PostAsync(ProjectPath, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        AssertRefusal(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Covers an unknown script, a missing file, folders instead of files, and parent steps written
    /// with encoded dots, slashes (%2f) and backslashes (%5c). They share one answer, a 404 with a
    /// sentence, whether or not something exists at the target.
    /// </summary>
    [Theory]
    [InlineData("orx/unknown.php")]
    [InlineData("vornads/ads/21/missing.png")]
    [InlineData("vornads/ads")]
    [InlineData("vornads/ads/")]
    [InlineData("vornads/ads/21")]
    [InlineData("vornads/ads/%2e%2e/backend.db")]
    [InlineData("vornads/ads/21/..%2f..%2fbackend.db")]
    [InlineData("vornads/ads/..%5c..%5cbackend.db")]
    public async Task Unknown_paths_and_escapes_from_the_creative_folder_get_a_sentence(string path)
    {
        using var response = await S.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        AssertRefusal(await response.Content.ReadAsStringAsync());
    }

    /// <summary>Hides the length so the body goes out chunked.</summary>
    private sealed class ChunkedContent : HttpContent
    {
        private readonly HttpContent inner;

        public ChunkedContent(HttpContent inner)
        {
            this.inner = inner;
            // The type must be carried over, or the service would answer 415 for the missing form
            // type before the size limit came into play. The length is deliberately not copied.
            Headers.ContentType = inner.Headers.ContentType;
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => inner.CopyToAsync(stream);

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length and uses chunked transfer. The 0 is there because an out parameter must
        /// be assigned.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        /// <summary>
        /// The wrapper owns the inner content and releases it along with itself.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
