/*
 * Hand-written answer texts go straight to the static readers for keys, promoted projects,
 * creatives and the creative base. Each call passes WebRequestResult.Success, so the body alone
 * decides the outcome and no request is made. Answers with two lists hold two JSON documents
 * separated by a line break. Two tests carry the result further, into TWSettings or a VornAds
 * catalogue, to show that the rows kept can be used there.
 */
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Net;
using Vornhaus.Tidewell;
using Vornhaus.VornAds;

namespace Vornhaus.Game.Tests;

/// <summary>Answers of the mediation and house-ad requests that the fuzz run found mishandled.</summary>
public sealed class AnswerReaderTests : IDisposable
{
    private readonly HeadlessHost host = new(services: DesktopSdks.Choose());

    public AnswerReaderTests() => Content.GameSetup.Install(host.Runtime);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The first document of each body holds the banners and the second the keys. " k-1 " is
    /// expected back without its spaces, and a body of null rows alone must give empty lists, not
    /// null ones, and an empty key.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":[null]}\n{\"Data\":[null,{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\" k-1 \"}]}", "k-1")]
    [InlineData("{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":3},null]}\n{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"k-2\"},null]}", "k-2")]
    [InlineData("{\"Data\":[null,null]}\n{\"Data\":[null]}", "")]
    public void A_null_row_of_the_keys_answer_is_skipped_and_the_other_rows_are_stored(string body, string key)
    {
        // A null row used to throw while the rows were stored, so the mediation never started.
        var answer = Tidewell.Tidewell.ReadKeysAnswer(WebRequestResult.Success, string.Empty, body);
        Assert.NotNull(answer.Banners);
        Assert.NotNull(answer.Keys);
        Assert.DoesNotContain(null, answer.Banners);
        Assert.DoesNotContain(null, answer.Keys);

        TWSettings.SetMediationDataFromServer(answer.Banners, answer.Keys);
        Assert.Equal(key, TWSettings.Instance.MEDKEY_Google);
    }

    /// <summary>
    /// A null row disappears, but a null message only becomes empty text: project 21 keeps its
    /// place, so the texts read "" and then "Hi".
    /// </summary>
    [Fact]
    public void A_null_project_or_text_is_left_out_of_the_promoted_projects_and_a_null_message_is_none()
    {
        var answer = global::VornAds.ReadPromotedProjects(WebRequestResult.Success, string.Empty,
            "{\"Data\":[{\"Id\":21},null,{\"Id\":22}]}\n{\"Data\":[null,{\"Project\":21,\"PromoMessage\":null},{\"Project\":22,\"PromoMessage\":\"Hi\"}]}");

        Assert.NotNull(answer.Value);
        Assert.Equal([21, 22], answer.Value.Projects);
        Assert.Equal(["", "Hi"], answer.Value.Texts.Select(t => t.PromoMessage));
    }

    [Fact]
    public void Creative_records_with_null_texts_read_as_records_without_them_and_list_no_null_file()
    {
        var answer = global::VornAds.ReadCreatives(WebRequestResult.Success, string.Empty,
            "{\"Data\":[null,{\"Name\":null,\"Project\":21,\"AdType\":2,\"FileLink\":null,\"DownloadLink\":null},"
            + "{\"Name\":\"Game 21\",\"Project\":21,\"AdType\":4,\"FileLink\":\"21/v.mp4\",\"DownloadLink\":\"https://store.example/21\"},"
            + "{\"Project\":21,\"AdType\":4,\"FileLink\":null}]}");
        // Four rows go in and three come out: the null row is dropped, while records with null or
        // absent fields stay.
        Assert.NotNull(answer.Value);
        Assert.Equal(3, answer.Value.Length);

        var ads = new global::VornAds();
        // The three records share project 21 and so make one entry. Its name and download link are
        // the empty texts of the first record, not the "Game 21" of the second, and the files are
        // split by AdType, 2 to interstitials and 4 to videos.
        ads.BuildCatalogue([21], [new PromoText { Project = 21, PromoMessage = "Play!" }], answer.Value);
        var entry = Assert.Single(ads.adData);
        Assert.Equal(("", ""), (entry.name, entry.downloadLink));
        Assert.Equal([""], entry.interstitialFileLink!);
        Assert.Equal(["21/v.mp4", ""], entry.videoFileLink!);
        // These lists hold positions in adData. Entry 0 counts as a video ad because it has
        // "21/v.mp4" beside an empty link; its only interstitial link is empty, so it is not
        // listed there.
        Assert.Equal([0], ads.VideoAds);
        Assert.Empty(ads.InterstitialAds);
    }

    /// <summary>
    /// The ads path is added after whatever path the base has, as "/base/" shows. A line break at
    /// the end, a file address and an empty text are all turned down with a null value.
    /// </summary>
    [Theory]
    [InlineData("http://backend.example/", "http://backend.example/vornads/ads/")]
    [InlineData("https://cdn.example/base/", "https://cdn.example/base/vornads/ads/")]
    [InlineData("https://backend.example\n", null)]
    [InlineData("http://backend.example:8080\r\n", null)]
    [InlineData("file:///etc/", null)]
    [InlineData("", null)]
    public void The_creative_base_is_taken_only_when_the_download_addresses_it_makes_are_web_addresses(string text, string? adBase)
    {
        var answer = global::VornAds.ReadCreativeBase(WebRequestResult.Success, string.Empty, text);

        Assert.Equal(adBase, answer.Value);
        // Value and log line exclude each other: an accepted base has no line, and a refused one
        // has exactly this text.
        Assert.Equal(adBase is null ? "Failed to fetch URL: the answer is not a web address" : null, answer.Line);
    }
}
