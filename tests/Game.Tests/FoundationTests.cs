/*
 * Covers the code beneath the game: server error detection, prefixed logging, wrapped JSON, scene
 * singletons, and the OrxSettings asset with its per-platform project data. FoundationTests feeds
 * fixed inputs to the helpers and reads the results from return values or the host's log.
 * OrxSettingsTests reads the shipped asset, installs a hand-built object through Fresh, or calls
 * instance methods on a settings object it never installs. SharedUtils, OrxSettings and TWSettings
 * are static, so where a test needs both a game and its own settings, it opens the game first and
 * installs the settings after.
 */
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Game.Tests;

public class FoundationTests
{
    /// <summary>
    /// The ignore flag reaches only the Orx check. "Request FAILED" is no Orx error with the flag
    /// set and is one without it, while the next three texts are errors in spite of the flag. A
    /// "Data" array is an error for the TW check alone, and the ShowAds object passes both.
    /// </summary>
    [Theory]
    [InlineData("Request FAILED", true, false, true)]
    [InlineData("Request FAILED", false, true, true)]
    [InlineData("Sorry, unknown project.", true, true, true)]
    [InlineData("signature mismatch", true, true, true)]
    [InlineData("Invalid platform", true, true, true)]
    [InlineData("{\"Data\":[{\"Placement\":\"LevelFailed\",\"PlacementType\":\"Network\",\"Use\":1}]}", true, false, true)]
    [InlineData("{\"ShowAds\":true}", false, false, false)]
    public void Server_error_tests(string query, bool ignore, bool orx, bool tw)
    {
        Assert.Equal(orx, SharedUtils.HasError_Orx(query, ignore));
        Assert.Equal(tw, SharedUtils.HasError_TW(query));
    }

    [Fact]
    public void Prefixed_loggers_follow_the_switch()
    {
        using var game = new GameFixture(boot: false);
        // The switch is static, so it is turned on again below, which also leaves it on for
        // whatever runs next.
        SharedUtils.EnableLogs = false;
        SharedUtils.ShowError_Orx("hidden");
        SharedUtils.EnableLogs = true;
        SharedUtils.ShowWarning_Orx("shown");
        SharedUtils.ShowMessage_TW("mediation");
        var lines = game.Host.Log.Entries.Select(e => (e.Level, e.Message)).ToList();
        Assert.DoesNotContain(lines, l => l.Message.Contains("hidden"));
        // ShowWarning_Orx writes at Information level, not as a warning, and puts its own prefix
        // before the text.
        Assert.Contains((Engine.Logging.LogLevel.Information, "Orxframe: shown"), lines);
        Assert.Contains((Engine.Logging.LogLevel.Information, "Coinwell: mediation"), lines);
    }

    [Fact]
    public void JsonHelper_reads_only_wrapped_arrays()
    {
        var wrapped = JsonHelper.FromJson<AdPlacementsServer>("{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Both\",\"Use\":2}]}");
        Assert.Equal("MainMenu", Assert.Single(wrapped).Placement);
        Assert.Equal(2, wrapped[0].Use);
        // A bare array gives an empty result, not an exception: the records are read only from
        // under "Data".
        Assert.Empty(JsonHelper.FromJson<AdPlacementsServer>("[{\"Placement\":\"MainMenu\"}]"));
    }

    [Fact]
    public void GetMeta_is_none_without_a_metadata_file()
    {
        using var game = new GameFixture(boot: false);
        // Checked first, so that the null below is known to come from a missing file.
        Assert.False(File.Exists(SharedUtils.GetSavePath()));
        Assert.Null(SharedUtils.GetMeta);
        Assert.EndsWith(Path.Combine("ProjectSettings", "ProjectMeta.asset"), SharedUtils.GetSavePath());
    }

    [Fact]
    public void Singleton_finds_none_then_the_new_copy_after_a_reload()
    {
        using var game = new GameFixture(boot: false);
        var rt = game.Host.Runtime;
        rt.Scenes.Register("Empty", _ => { });
        rt.Scenes.Register("WithOne", ctx => ctx.Create("Holder").AddComponent<Probe>());
        game.Host.Boot("Empty");
        Assert.Null(Probe.Instance);
        rt.Scenes.LoadScene("WithOne");
        game.Host.Step();
        var first = Probe.Instance;
        Assert.NotNull(first);
        // Loading the scene again replaces the holder, so a reference kept from the first load
        // would point at a component that is gone. Instance has to find the new one.
        rt.Scenes.LoadScene("WithOne");
        game.Host.Step();
        Assert.NotNull(Probe.Instance);
        Assert.NotSame(first, Probe.Instance);
    }

    /// <summary>
    /// A type of its own keeps this singleton apart from those the game creates.
    /// </summary>
    private sealed class Probe : Singleton<Probe>
    {
    }
}

/// <summary>
/// Checks the static getters against the shipped asset, a hand-built one and none at all, and then
/// the validation and copy methods on objects that are never installed.
/// </summary>
public class OrxSettingsTests
{
    /// <summary>
    /// Replaces the static settings with a known object for the chosen platform. UDP alone has the
    /// Puzzle category and the Tinderbay brand, so a value taken from another platform's record
    /// shows up at once.
    /// </summary>
    private static OrxSettings Fresh(Platforms platform = Platforms.Google)
    {
        var s = new OrxSettings
        {
            Platform = platform,
            ProjectData_Google = new ProjectInfo("Game", Brands.Palewind, ProjectCategory.Casual, "com.g") { Version = "1.2", BuildCode = 7 },
            ProjectData_UDP = new ProjectInfo("Game", Brands.Tinderbay, ProjectCategory.Puzzle, "com.u") { Version = "1.0", BuildCode = 3 },
            ProjectData_Apple = new ProjectInfo("Game", Brands.Ashgrove, ProjectCategory.Casual, "com.a") { Version = "2.0", BuildCode = 4 },
            ProjectData_Amazon = new ProjectInfo("Game", Brands.Ashgrove, ProjectCategory.Casual, "com.z") { Version = "3.0", BuildCode = 5 },
        };
        OrxSettings.SetInstance(s);
        return s;
    }

    [Fact]
    public void The_shipped_asset_loads_from_its_resource_path()
    {
        using var game = new GameFixture(boot: false);
        Assert.Equal(7, OrxSettings.GetProjectID());
        Assert.Equal(Brands.Quarryhill, OrxSettings.GetBrand());
        Assert.Equal(7, OrxSettings.Instance.AdPlacement.Count);
        // The version and the build code are joined with an underscore: "1.0.0" and 1.
        Assert.Equal("1.0.0_1", OrxSettings.GetProjectVersionAndBundle(Platforms.Google));
        Assert.True(OrxSettings.Instance.BuildPrechecks().Passed);
    }

    [Fact]
    public void UDP_builds_rate_and_share_differently_and_report_Google_to_the_shared_globals()
    {
        using var game = new GameFixture(boot: false);
        Fresh(Platforms.UDP);
        // For UDP the rate link is a fixed text and there is no more-games link.
        Assert.Equal("UPD RateUs", OrxSettings.GetRateUsURL());
        Assert.Null(OrxSettings.GetMoreGamesURL());
        OrxSettings.OverrideSharedData();
        // Only the shared platform is reported as Google; TWSettings still says UDP. Brand and
        // category come from the UDP record, so they are Tinderbay and Puzzle, not Google's
        // Palewind and Casual.
        Assert.Equal(Platforms.Google, SharedUtils.Platform);
        Assert.Equal(Platforms.UDP, TWSettings.GetPlatform());
        Assert.Equal(Brands.Tinderbay, SharedUtils.Brand);
        Assert.Equal(Brands.Tinderbay, TWSettings.GetBrand());
        Assert.Equal(ProjectCategory.Puzzle, SharedUtils.Category);
    }

    [Fact]
    public void Placements_are_found_by_name_earliest_first()
    {
        using var game = new GameFixture(boot: false);
        var s = Fresh();
        // Two records share a name and differ in Use, so the false read below proves that the
        // first one wins.
        s.AdPlacement = [new(false, PlacementNames.MainMenu, PlacementTypes.Network), new(true, PlacementNames.MainMenu, PlacementTypes.Both)];
        Assert.False(OrxSettings.GetPlacementByName(PlacementNames.MainMenu)!.Use);
        Assert.Null(OrxSettings.GetPlacementByName(PlacementNames.LevelFailed));
    }

    [Fact]
    public void A_missing_asset_gives_defaults()
    {
        // The host is built directly because GameFixture has no parameter for the resource folder.
        // With a folder that does not exist, the getters must fall back to defaults and not throw.
        using var host = new Engine.Hosting.HeadlessHost(resourceFolder: Path.Combine(Path.GetTempPath(), "no-such-resources"));
        Content.GameSetup.Install(host.Runtime);
        Assert.Equal(0, OrxSettings.GetProjectID());
        Assert.Equal(1.5f, OrxSettings.GetFadeSpeed());
        Assert.Equal("Not Fetched", OrxSettings.GetFacebookURL());
        Assert.Null(OrxSettings.GetProjectInfo());
    }

    /// <summary>
    /// Lengths 35 to 55 are accepted, both ends included; 34 and 56 are the nearest lengths
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(34, false)]
    [InlineData(35, true)]
    [InlineData(55, true)]
    [InlineData(56, false)]
    public void Signature_length_bounds(int length, bool valid)
    {
        var s = new OrxSettings { UserSignature = new string('x', length) };
        var message = string.Empty;
        Assert.Equal(valid, s.ValidateSignature(s.UserSignature, ref message));
        Assert.Equal(valid ? string.Empty : "Please provide a valid user signature !", message);
        // An empty signature has a message of its own, apart from the one for a wrong length.
        Assert.False(s.ValidateSignature(string.Empty, ref message));
        Assert.Equal("Please provide your user signature !", message);
    }

    /// <summary>
    /// The columns are stage, Apple id, project id, version, whether placements exist, and the
    /// expected message, where an empty message means a pass. Each production row breaks one thing
    /// only. In testing the ids and placements may be missing, but the version is still required.
    /// </summary>
    public static TheoryData<Stage, string?, int, string, bool, string> Prechecks => new()
    {
        { Stage.PRODUCTION, "", 7, "1.0", true, "Project apple id is empty. You must enter a valid apple id in Orx Settings." },
        { Stage.PRODUCTION, "123", -1, "1.0", true, "There is no Id associated with this project. You must create this project first from Orx Settings." },
        { Stage.PRODUCTION, "123", 7, "1.0", false, "There are no Ad Placements defined. Please create ad placements first in Orx Settings." },
        { Stage.PRODUCTION, "123", 7, "", true, "Project version is empty. You must enter project version for Google in Orx Settings." },
        { Stage.TESTING, "", -1, "1.0", false, "" },
        { Stage.TESTING, "", -1, "", false, "Project version is empty. You must enter project version for Google in Orx Settings." },
    };

    [Theory]
    [MemberData(nameof(Prechecks))]
    public void Build_prechecks(Stage stage, string? appleId, int projectId, string version, bool placements, string expected)
    {
        var s = new OrxSettings
        {
            ProjectID = projectId,
            AppleID = appleId,
            ProjectData_Google = new ProjectInfo("Game", Brands.Quarryhill, ProjectCategory.Casual, "com.g") { Version = version, BuildCode = 2 },
            AdPlacement = placements ? [new(true, PlacementNames.MainMenu, PlacementTypes.Network)] : [],
        };
        s.Stage = stage;
        var (passed, message) = s.BuildPrechecks();
        Assert.Equal(expected.Length == 0, passed);
        Assert.Equal(expected, message);
    }

    [Fact]
    public void Copying_Google_data_clears_version_and_build_code()
    {
        var s = new OrxSettings
        {
            Platform = Platforms.Apple,
            ProjectData_Google = new ProjectInfo("Game", Brands.Palewind, ProjectCategory.Casual, "com.g") { Version = "1.2", BuildCode = 7 },
        };
        // The current platform is Apple, so Apple's record is created from Google's. Name and
        // brand are carried over, version and build code are left blank, and Amazon still has no
        // record.
        s.CopyGoogleSettingstoOthers();
        Assert.Equal("Game", s.ProjectData_Apple!.ProjectName);
        Assert.Equal(Brands.Palewind, s.ProjectData_Apple.Brand);
        Assert.Equal(string.Empty, s.ProjectData_Apple.Version);
        Assert.Equal(0, s.ProjectData_Apple.BuildCode);
        Assert.Null(s.ProjectData_Amazon);
    }
}
