/*
 * Feeds malformed JSON to the two ways settings come in: asset files loaded through a headless
 * host, and backend answers passed straight to the Orx_Initializer parsers. Assets must fall back
 * to defaults and log the failure. Parsers must return false with an error and hand back nothing
 * half-read. The last test fixes the other side of that line, where an empty list is a valid
 * answer.
 */
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Game.Tests;

/// <summary>Settings assets and backend answers of the wrong shape: a clear failure, the old values kept.</summary>
public class OutsideJsonTests : IDisposable
{
    private readonly string resources = Path.Combine(Path.GetTempPath(), "vh-res-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Only the asset tests create the folder; the parser tests never touch the disk.
        if (Directory.Exists(resources))
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    /// <summary>
    /// Writes the text where the resource path plus .json points, before the host is built over
    /// that folder. The path may hold subfolders, so the parent is created first. The caller
    /// disposes the host.
    /// </summary>
    private Engine.Hosting.HeadlessHost HostWithAsset(string path, string text)
    {
        var file = Path.Combine(resources, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        var host = new Engine.Hosting.HeadlessHost(resourceFolder: resources, services: DesktopSdks.Choose());
        Content.GameSetup.Install(host.Runtime);
        return host;
    }

    /// <summary>
    /// Each case spoils one thing: a string or a flag for a number, an undefined enum value, an
    /// object for a list, an unknown name in a nested object, or an array as the root.
    /// </summary>
    [Theory]
    [InlineData("""{"ProjectID": "seven"}""")]
    [InlineData("""{"FadeSpeed": true}""")]
    [InlineData("""{"Platform": 99}""")]
    [InlineData("""{"AdPlacement": {"Use": true}}""")]
    [InlineData("""{"ProjectData_Google": {"Brand": "Nobody"}}""")]
    [InlineData("""[1, 2]""")]
    public void A_project_settings_asset_with_a_member_of_the_wrong_kind_gives_defaults_and_logs_once(string text)
    {
        using var host = HostWithAsset(OrxSettings.ResourcePath, text);
        // All four values are checked in every case, so one bad member must not let the rest of
        // the asset through.
        Assert.Equal(0, OrxSettings.GetProjectID());
        Assert.Equal(1.5f, OrxSettings.GetFadeSpeed());
        Assert.Equal(Platforms.Google, OrxSettings.GetPlatform());
        Assert.Empty(OrxSettings.Instance.AdPlacement);
        // The getters above read the settings several times, yet the failure may be logged only
        // once.
        Assert.Single(host.Log.Entries, e => e.Message.Contains("Resource '" + OrxSettings.ResourcePath + "'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"TimerValue": "soon"}""")]
    [InlineData("""{"EnableTimer": [true]}""")]
    [InlineData("""{"Platform": -3}""")]
    public void A_mediation_settings_asset_with_a_member_of_the_wrong_kind_gives_defaults(string text)
    {
        using var host = HostWithAsset(TWSettings.ResourcePath, text);
        // The expected values come from a fresh instance, so a changed default needs no edit here.
        var defaults = new TWSettings();
        Assert.Equal(defaults.TimerValue, TWSettings.GetAdTimer());
        Assert.Equal(defaults.EnableTimer, TWSettings.IsAdTimerEnabled());
        Assert.Equal(defaults.Platform, TWSettings.GetPlatform());
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("Resource '" + TWSettings.ResourcePath + "'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers a wrong type, enum numbers out of range, 1e12 (beyond an int's 2,147,483,647), a
    /// wrong root and cut-off text. An empty inError is contained in any string, so those rows only
    /// require some error.
    /// </summary>
    [Theory]
    [InlineData("""{"TestAds":true,"ShowAds":"yes"}""", "")]
    [InlineData("""{"TestAds":true,"CampaignType":99}""", "campaign")]
    [InlineData("""{"TestAds":true,"CampaignOverride":-1}""", "campaign")]
    [InlineData("""{"TestAds":true,"CampaignType":1e12}""", "")]
    [InlineData("""[{"TestAds":true}]""", "")]
    [InlineData("\"TestAds\"", "")]
    [InlineData("{\"TestAds\":true", "")]
    public void A_project_record_that_does_not_fit_could_not_be_read(string answer, string inError)
    {
        Assert.False(Orx_Initializer.TryReadProjectRecord(answer, out var values, out var error));
        Assert.NotEqual(string.Empty, error);
        Assert.Contains(inError, error, StringComparison.Ordinal);
        // Most of the answers carry TestAds as true, so false here shows that nothing read before
        // the failure leaks out.
        Assert.False(values.TestAds);
    }

    /// <summary>
    /// One bad entry refuses the whole list: in the row with Lobby, the first placement lacks Use
    /// and the valid second one is dropped too. The lower-case "data" row shows that the member
    /// name is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""[{"Placement":"MainMenu","PlacementType":"Network","Use":1}]""")]
    [InlineData("""{"Data":5}""")]
    [InlineData("""{"Data":null}""")]
    [InlineData("""{"Data":[null]}""")]
    [InlineData("""{"Data":[7]}""")]
    [InlineData("""{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":"1"}]}""")]
    [InlineData("""{"Data":[{"Placement":"MainMenu","PlacementType":"Network"},{"Placement":"Lobby","PlacementType":"Both","Use":1}]}""")]
    [InlineData("""{"data":[]}""")]
    public void A_placements_answer_without_a_list_of_placements_could_not_be_read(string answer)
    {
        Assert.False(Orx_Initializer.TryReadPlacements(answer, out var list, out var error));
        Assert.NotEqual(string.Empty, error);
        Assert.Empty(list);
    }

    /// <summary>
    /// Zero placements is a successful read, unlike a missing or null Data; an entry with Use 0
    /// still counts towards the total.
    /// </summary>
    [Theory]
    [InlineData("""{"Data":[]}""", 0)]
    [InlineData("""{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"LevelFailed","PlacementType":"Both","Use":0}]}""", 2)]
    public void A_data_array_is_a_list_even_when_empty(string answer, int count)
    {
        Assert.True(Orx_Initializer.TryReadPlacements(answer, out var list, out var error), error);
        Assert.Equal(count, list.Count);
    }
}
