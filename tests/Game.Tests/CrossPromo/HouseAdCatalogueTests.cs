/*
 * Follows the catalogue chain from the creative base, through the project list, to the creative
 * links, and checks what each answer does to the next step and to adData. Each test fixes the
 * backend's answers, starts a session and reads the forms that were sent, the log lines and the
 * lists that were built. The project answer is two JSON documents split by a newline, the projects
 * first and their promo texts second, and the chain stops if the second is missing or unreadable.
 * The last tests cover which file links are accepted and which cached folders the clean-up
 * deletes.
 */
using System.Net;
using Vornhaus.VornAds;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>The three-request catalogue chain against a fixed-answer backend.</summary>
public sealed class HouseAdCatalogueTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Gives the field names in the order they were sent, so a test can pin the order of a form as
    /// well as its content.
    /// </summary>
    private static List<string> Fields(string body) => body.Split('&').Select(p => WebUtility.UrlDecode(p.Split('=')[0])).ToList();

    /// <summary>
    /// Single throws when the field is missing or sent twice, which fails the test at once. A value
    /// is read up to the next '=', so a bare one inside it would cut it short.
    /// </summary>
    private static string Field(string body, string name) =>
        body.Split('&').Select(p => p.Split('=')).Where(p => WebUtility.UrlDecode(p[0]) == name).Select(p => WebUtility.UrlDecode(p[1])).Single();

    [Fact]
    public void The_chain_sends_its_three_forms_in_order_and_renames_Id_to_Project()
    {
        // The project records are keyed "Id" here while the promo records use "Project". Both ids
        // must still reach the next form and the project list.
        using var s = new HouseAdSession(temp.Path, b => b.Answer("vornads/scripts/fetchcpproject.php",
            "{\"Data\":[{\"Id\":21},{\"Id\":23}]}\n{\"Data\":[{\"Project\":21,\"PromoMessage\":\"Hi\"},{\"Project\":23,\"PromoMessage\":\"Yo\"}]}"));
        Assert.True(s.StartAndWaitForCatalogue(), string.Join("\n", s.Lines));

        Assert.Equal(["Signature", "UrlType"], Fields(s.Backend.Last("utilities/fetchBaseURLs.php").Body));
        Assert.Equal("VornAds", Field(s.Backend.Last("utilities/fetchBaseURLs.php").Body, "UrlType"));
        var meta = s.Backend.Last("vornads/scripts/fetchcpproject.php").Body;
        Assert.Equal(["ProjectId", "Signature", "Platform", "Brand", "Category"], Fields(meta));
        Assert.Equal(("7", "Google"), (Field(meta, "ProjectId"), Field(meta, "Platform")));
        var urls = s.Backend.Last("vornads/scripts/fetchcpadurl.php").Body;
        // The ids go out as numbered fields counted from 1, so the form grows with the list: two
        // projects give ProjectId1, ProjectId2 and a Count of 2.
        Assert.Equal(["ProjectId1", "ProjectId2", "Signature", "Platform", "Count"], Fields(urls));
        Assert.Equal(("21", "23", "2"), (Field(urls, "ProjectId1"), Field(urls, "ProjectId2"), Field(urls, "Count")));

        Assert.Equal([21, 23], s.Ads.projects);
        // The first answer, here the backend's own address, becomes the creative base once
        // "vornads/ads/" is put behind it.
        Assert.Equal(s.Backend.Url + "vornads/ads/", VornURLs.AD_BASE);
        Assert.True(s.Tidewell.IsCrosspromoInitialized);

        // A second Initialize on a ready controller sends nothing.
        static int Chain(FixedAnswerBackend b) => b.Requests.Count(r => !r.Path.StartsWith("vornads/ads/", StringComparison.Ordinal));
        // Creative downloads are left out of the count, because they may still be going out during
        // the next frames and have nothing to do with the chain.
        var sent = Chain(s.Backend);
        s.Ads.Initialize();
        s.Host.Step(5);
        Assert.Equal(sent, Chain(s.Backend));
        Assert.Equal(1, s.Backend.CountOf("utilities/fetchBaseURLs.php"));
    }

    /// <summary>
    /// The answers go wrong in different places: a message after two readable documents, a refusal
    /// in place of the second document, a refusal alone, a second document that is missing, and one
    /// that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":[{\"Project\":21}]}\n{\"Data\":[]}\nNo Promo Message Synced for the promoted projects.")]
    [InlineData("{\"Data\":[{\"Project\":21}]}\nSorry, Invalid signature: signature mismatch for this project.")]
    [InlineData("Sorry, Invalid project: there is no project 7.")]
    [InlineData("{\"Data\":[{\"Project\":21}]}")]
    [InlineData("{\"Data\":[{\"Project\":21}]}\nnot json")]
    public void A_project_answer_that_is_refused_or_malformed_ends_the_chain_silently(string answer)
    {
        using var s = new HouseAdSession(temp.Path, b => b.Answer("vornads/scripts/fetchcpproject.php", answer));
        s.Start();
        // A chain that ends silently gives nothing to wait for, so a fixed number of frames is run
        // and the missing third request is the proof.
        s.Host.Step(30);
        Assert.False(s.Ads.IsInitialized);
        Assert.Equal(0, s.Backend.CountOf("vornads/scripts/fetchcpadurl.php"));
        // Silence here means that no line with the "Coinwell: " prefix names one of the fetchcp
        // scripts.
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("Coinwell: ", StringComparison.Ordinal) && l.Contains("fetchcp", StringComparison.Ordinal));
        Assert.Empty(s.Ads.adData);
    }

    /// <summary>
    /// Each text holds words that a refusal may hold too, but inside valid JSON. A search for such
    /// words over the whole body would turn down a good catalogue.
    /// </summary>
    [Theory]
    [InlineData("Nobody has failed this level!")]
    [InlineData("Sorry, no more excuses")]
    [InlineData("An Invalid move")]
    [InlineData("Mismatch madness")]
    [InlineData("No Promo Message Synced? Not here!")]
    public void A_promo_text_holding_a_refusal_word_is_content_and_the_catalogue_is_built(string promo)
    {
        using var s = new HouseAdSession(temp.Path, b =>
        {
            HouseAdSession.ServeCatalogue(b, [21]);
            b.Answer("vornads/scripts/fetchcpproject.php", "{\"Data\":[{\"Project\":21}]}\n{\"Data\":[{\"Project\":21,\"PromoMessage\":\"" + promo + "\"}]}");
            // The creative answer sets the same trap with its name and with the end of its
            // download link. The icon file itself still comes from ServeCatalogue.
            b.Answer("vornads/scripts/fetchcpadurl.php",
                "{\"Data\":[{\"Name\":\"Invalid Mismatch\",\"Project\":21,\"AdType\":1,\"FileLink\":\"21/icon.png\",\"DownloadLink\":\"https://store.example/failed\"}]}");
        });
        Assert.True(s.StartAndWaitForCatalogue(), string.Join("\n", s.Lines));
        var entry = Assert.Single(s.Ads.adData);
        Assert.Equal([promo], entry.promoMessage!);
        Assert.True(s.Host.RunUntil(() => s.Ads.isIconAdReady, 10), string.Join("\n", s.Lines));
    }

    [Theory]
    [InlineData(429)]
    [InlineData(500)]
    public void An_error_status_for_the_creative_base_is_a_failure_not_the_base(int status)
    {
        using var s = new HouseAdSession(temp.Path, b => b.Answer("utilities/fetchBaseURLs.php", "<html>busy</html>", status));
        // AD_BASE is static and may hold a base from an earlier test, so the check compares it
        // with its value before the start and not with a fixed text.
        var before = VornURLs.AD_BASE;
        s.Start();
        s.Host.Step(30);
        Assert.Equal(before, VornURLs.AD_BASE);
        Assert.Equal(0, s.Backend.CountOf("vornads/scripts/fetchcpproject.php"));
        Assert.Contains(s.Lines, l => l.StartsWith("Coinwell: Failed to fetch URL: HTTP/1.1 " + status, StringComparison.Ordinal));
        Assert.False(s.Ads.IsInitialized);

        // The next Initialize starts a new chain.
        s.Backend.Answer("utilities/fetchBaseURLs.php", s.Backend.Url);
        // The failed chain left IsInitialized false, so this call is not held back in the way a
        // call on a ready controller is.
        s.Ads.Initialize();
        Assert.True(s.Host.RunUntil(() => s.Ads.IsInitialized, 5));
    }

    [Fact]
    public void An_empty_project_list_still_asks_for_creatives_and_initialises_without_raising_the_event()
    {
        using var s = new HouseAdSession(temp.Path, b => b.Answer("vornads/scripts/fetchcpproject.php", "{\"Data\":[]}\n{\"Data\":[]}"));
        Assert.True(s.StartAndWaitForCatalogue());
        // Two empty lists are a valid answer, unlike a missing second document, so the chain goes
        // on and sends a Count of 0.
        Assert.Equal("0", Field(s.Backend.Last("vornads/scripts/fetchcpadurl.php").Body, "Count"));
        Assert.Contains("Coinwell: No Ids Fetched. Please check the server", s.Lines);
        // The controller itself counts as initialised, but this flag stays false when no project
        // came.
        Assert.False(s.Tidewell.IsCrosspromoInitialized);
        Assert.Empty(s.Ads.adData);
    }

    [Fact]
    public void The_catalogue_takes_the_last_icon_keeps_projects_without_creatives_and_lists_only_complete_ones()
    {
        // Project 5 has two promo texts, which are kept in their order, project 9 has none and
        // ends up with null, and project 12 has one.
        const string projects = "{\"Data\":[{\"Project\":5},{\"Project\":9},{\"Project\":12}]}\n{\"Data\":[{\"Project\":5,\"PromoMessage\":\"Five\"},{\"Project\":5,\"PromoMessage\":\"Cinq\"},{\"Project\":12,\"PromoMessage\":\"Twelve\"}]}";
        // Read against the results below, AdType 1 fills the icon link, 2 the interstitial images
        // and 4 the videos. The type 3 file of project 5 is not among its interstitial images.
        const string creatives = "{\"Data\":["
            + "{\"Name\":\"Five\",\"Project\":5,\"AdType\":2,\"FileLink\":\"5/a.png\",\"DownloadLink\":\"https://s/5\"},"
            + "{\"Name\":\"Five again\",\"Project\":5,\"AdType\":1,\"FileLink\":\"5/old.png\",\"DownloadLink\":\"https://other\"},"
            + "{\"Name\":\"x\",\"Project\":5,\"AdType\":1,\"FileLink\":\"5/icon.png\",\"DownloadLink\":\"\"},"
            + "{\"Name\":\"x\",\"Project\":5,\"AdType\":3,\"FileLink\":\"5/other.png\",\"DownloadLink\":\"\"},"
            + "{\"Name\":\"Twelve\",\"Project\":12,\"AdType\":1,\"FileLink\":\"\",\"DownloadLink\":\"https://s/12\"},"
            + "{\"Name\":\"Twelve\",\"Project\":12,\"AdType\":4,\"FileLink\":\"12/v.mp4\",\"DownloadLink\":\"https://s/12\"}"
            + "]}";
        using var s = new HouseAdSession(temp.Path, b =>
        {
            b.Answer("vornads/scripts/fetchcpproject.php", projects);
            b.Answer("vornads/scripts/fetchcpadurl.php", creatives);
        });
        Assert.True(s.StartAndWaitForCatalogue());
        var (five, nine, twelve) = (s.Ads.adData[0], s.Ads.adData[1], s.Ads.adData[2]);

        Assert.Equal(("Five", "https://s/5", "5/icon.png"), (five.name, five.downloadLink, five.iconFileLink));
        Assert.Equal(["Five", "Cinq"], five.promoMessage!);
        Assert.Equal(["5/a.png"], five.interstitialFileLink!);
        // A project without creatives keeps its place in adData with empty fields, which leaves
        // project 12 at position 2.
        Assert.Equal((9, null, null, null), (nine.project, nine.name, nine.promoMessage, nine.iconFileLink));
        // An empty link is stored as an empty string, unlike the null of a project with no icon
        // record. Neither gets into the icon list.
        Assert.Equal(string.Empty, twelve.iconFileLink);
        Assert.Equal(["12/v.mp4"], twelve.videoFileLink!);

        Assert.Equal([0], s.Ads.IconAds);
        Assert.Equal([0], s.Ads.BannerAds);
        Assert.Equal([0], s.Ads.InterstitialAds);
        Assert.Equal([0], s.Ads.NativeAds);
        Assert.Equal([2], s.Ads.VideoAds);
        // Project 5 has no clip, and project 12 has a clip but neither icon nor image, so no
        // project is complete for the formats that combine them.
        Assert.Empty(s.Ads.InterstitialVideoAds);
        Assert.Empty(s.Ads.NativeVideoAds);
    }

    /// <summary>
    /// An accepted link looks like 21/icon.png: the project's own id, one slash and a file name.
    /// The cases climb out of the folder, start from the root or a web address, name another
    /// project, go one folder deeper, use a backslash or begin the name with a dot.
    /// </summary>
    [Theory]
    [InlineData("../evil.png")]
    [InlineData("21/../../evil.png")]
    [InlineData("/etc/passwd")]
    [InlineData("22/icon.png")]
    [InlineData("21/sub/icon.png")]
    [InlineData("21\\icon.png")]
    [InlineData("21/.hidden")]
    [InlineData("21/..")]
    [InlineData("http://elsewhere/21/icon.png")]
    public void A_file_link_that_is_not_the_projects_id_and_a_plain_file_name_is_skipped_with_a_warning(string link)
    {
        // The backslash is doubled to keep the JSON valid. The link 21\icon.png travels as
        // 21\\icon.png and is read back with one backslash, which is the form the warning must
        // show.
        var creatives = "{\"Data\":[{\"Name\":\"G\",\"Project\":21,\"AdType\":1,\"FileLink\":\"" + link.Replace("\\", "\\\\", StringComparison.Ordinal) + "\",\"DownloadLink\":\"https://s\"}]}";
        using var s = new HouseAdSession(temp.Path, b =>
        {
            HouseAdSession.ServeCatalogue(b, [21]);
            b.Answer("vornads/scripts/fetchcpadurl.php", creatives);
        });
        Assert.True(s.StartAndWaitForCatalogue());
        Assert.Contains("Coinwell: Skipping creative with an unusable file link: " + link, s.Lines);
        Assert.Empty(s.Ads.IconAds);
        // The project stays in the catalogue with no icon link, so one bad link costs the creative
        // and not the whole chain.
        Assert.Null(s.Ads.adData[0].iconFileLink);
        s.Host.Step(30);
        Assert.DoesNotContain(s.Backend.Requests, r => r.Path.StartsWith("vornads/ads/", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(s.DataFolder, "21")));
    }

    [Fact]
    public void Clean_up_deletes_only_cache_made_folders_of_projects_no_longer_promoted_and_follows_no_link()
    {
        using var outside = new TempFolder();
        File.WriteAllText(Path.Combine(outside.Path, "keep.txt"), "mine");
        Directory.CreateDirectory(temp.Path);
        void Folder(string name, bool marked)
        {
            var d = Path.Combine(temp.Path, name);
            Directory.CreateDirectory(d);
            File.WriteAllText(Path.Combine(d, "f.png"), "x");
            if (marked)
            {
                File.WriteAllText(Path.Combine(d, CreativeCache.MarkerFile), string.Empty);
            }
        }

        // Each folder differs from a deletable one in a single point. 12 is marked, has a number
        // for a name and is not promoted, so it goes. 12a is no project number, 13 has no marker,
        // and 21 is still promoted.
        Folder("12", marked: true);
        Folder("12a", marked: true);
        Folder("13", marked: false);
        Folder("21", marked: true);
        Directory.CreateSymbolicLink(Path.Combine(temp.Path, "14"), outside.Path);
        // The link's target carries the marker and 14 is a number that is not promoted, so nothing
        // but its being a link protects keep.txt. The marker is written after the link is made,
        // straight into the target folder.
        File.WriteAllText(Path.Combine(outside.Path, CreativeCache.MarkerFile), string.Empty);

        using var s = new HouseAdSession(temp.Path);
        Assert.True(s.StartAndWaitForCatalogue());
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "12")));
        Assert.True(Directory.Exists(Path.Combine(temp.Path, "12a")));
        Assert.True(Directory.Exists(Path.Combine(temp.Path, "13")));
        Assert.True(Directory.Exists(Path.Combine(temp.Path, "21")));
        Assert.True(File.Exists(Path.Combine(outside.Path, "keep.txt")));
    }
}
