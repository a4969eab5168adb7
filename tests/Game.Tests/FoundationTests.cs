/*
 * Pins down the shared helpers and the project settings: how a refusal is told from a JSON answer,
 * the prefixed loggers, the wrapped-array reader, scene singletons, and the lookups and build
 * checks of OrxSettings. Tests that need a runtime mostly open a GameFixture without booting it,
 * and boot small scenes of their own where a scene matters. The log switch and the current
 * settings are reached through static members, so a test sets them after its fixture is made and
 * before it reads anything that depends on them.
 */
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Game.Tests;

public class FoundationTests
{
    /// <summary>
    /// The ignore flag goes to the Orx test alone and excuses only the word "failed": "Request
    /// FAILED" with ignore set is no error to Orx but still one to TW, while "unknown", "mismatch"
    /// and "Invalid" sentences stay errors with the flag set. A null answer is no error to either
    /// test.
    /// </summary>
    [Theory]
    [InlineData("Request FAILED", true, false, true)]
    [InlineData("Request FAILED", false, true, true)]
    [InlineData("Sorry, unknown project.", true, true, true)]
    [InlineData("signature mismatch", true, true, true)]
    [InlineData("Invalid platform", true, true, true)]
    [InlineData("{\"ShowAds\":true}", false, false, false)]
    [InlineData(null, false, false, false)]
    // Broken or partial JSON is no answer the requests expect: the words count again.
    [InlineData("{\"Data\":[{\"Placement\":\"Invalid\"", true, true, true)]
    [InlineData("{\"Data\":[{\"Project\":21}]}\nSorry, Invalid request.", true, true, true)]
    public void Server_error_tests(string? query, bool ignore, bool orx, bool tw)
    {
        Assert.Equal(orx, SharedUtils.HasError_Orx(query!, ignore));
        Assert.Equal(tw, SharedUtils.HasError_TW(query!));
    }

    /// <summary>Answers that parse as the JSON their requests expect, whose publisher texts hold the refusal words.</summary>
    public static readonly TheoryData<string> ContentWithRefusalWords =
    [
        "{\"TestAds\":false,\"ShowAds\":true,\"ShowCrossPromo\":true,\"EnableLog\":false,\"CampaignType\":0,\"CampaignOverride\":0}",
        "{\"Data\":[{\"Placement\":\"LevelFailed\",\"PlacementType\":\"Network\",\"Use\":1}]}",
        "{\"Data\":[{\"Project\":21},{\"Project\":23}]}\n{\"Data\":[{\"Project\":21,\"PromoMessage\":\"Nobody has failed this level!\"},{\"Project\":23,\"PromoMessage\":\"Sorry, Invalid excuses: mismatch them all\"}]}",
        "{\"Data\":[{\"Name\":\"Mismatch Mania\",\"Project\":21,\"AdType\":1,\"FileLink\":\"21/icon.png\",\"DownloadLink\":\"https://store.example/failed\"}]}\n",
        "{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":1,\"AdTimer\":12}]}\r\n{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"SORRY-INVALID\"}]}",
        "{\"Data\":[{\"Project\":21,\"PromoMessage\":\"Failed? // never\"},]}",
    ];

    [Theory]
    [MemberData(nameof(ContentWithRefusalWords))]
    public void An_answer_that_parses_as_its_JSON_is_never_a_refusal_whatever_its_texts_say(string answer)
    {
        // The samples hold more than one plain JSON document: two objects on separate lines, with
        // \n or \r\n between them, a newline at the end, a comma before a closing bracket, and //
        // inside a text. IsJsonAnswer has to accept them all, because an answer it turns down is
        // searched for refusal words again.
        Assert.True(SharedUtils.IsJsonAnswer(answer));
        Assert.False(SharedUtils.HasError_Orx(answer, false));
        Assert.False(SharedUtils.HasError_Orx(answer, true));
        Assert.False(SharedUtils.HasError_TW(answer));
    }

    /// <summary>The refusal sentences the backend sends: plain text, each recognised by both tests.</summary>
    public static readonly TheoryData<string> BackendRefusals =
    [
        Backend.Protocol.Refusals.NotAFormPost,
        Backend.Protocol.Refusals.FormMalformed,
        Backend.Protocol.Refusals.UnknownSignature,
        Backend.Protocol.Refusals.SignatureMismatch,
        Backend.Protocol.Refusals.BadSignatureLength,
        Backend.Protocol.Refusals.TooManyRequests,
        Backend.Protocol.Refusals.UnknownPath,
        Backend.Protocol.Refusals.ServerFault,
        Backend.Protocol.Refusals.MissingField("ProjectId"),
        Backend.Protocol.Refusals.UnknownProject(7),
        Backend.Protocol.Refusals.NoPlatformRecord(7, Backend.Protocol.Platform.Apple),
    ];

    [Theory]
    [MemberData(nameof(BackendRefusals))]
    public void The_backends_refusal_sentences_are_errors_to_both_tests(string sentence)
    {
        // The sentences are taken from the backend's own protocol class, so a new wording there is
        // checked here at once. Orx is asked with both flag values: a sentence whose only telling
        // word is "failed" would pass as a good answer when ignore is true.
        Assert.False(SharedUtils.IsJsonAnswer(sentence));
        Assert.True(SharedUtils.HasError_Orx(sentence, false));
        Assert.True(SharedUtils.HasError_Orx(sentence, true));
        Assert.True(SharedUtils.HasError_TW(sentence));
    }

    [Fact]
    public void Prefixed_loggers_follow_the_switch()
    {
        using var game = new GameFixture(boot: false);
        // The first message is written while the switch is off and must be dropped for good;
        // turning the switch on later does not bring it back.
        SharedUtils.EnableLogs = false;
        SharedUtils.ShowError_Orx("hidden");
        SharedUtils.EnableLogs = true;
        SharedUtils.ShowWarning_Orx("shown");
        SharedUtils.ShowMessage_TW("mediation");
        var lines = game.Host.Log.Entries.Select(e => (e.Level, e.Message)).ToList();
        Assert.DoesNotContain(lines, l => l.Message.Contains("hidden"));
        // Level and text are compared as a pair: ShowWarning_Orx also writes at Information level,
        // and each family of loggers puts its own prefix before the message.
        Assert.Contains((Engine.Logging.LogLevel.Information, "Orxframe: shown"), lines);
        Assert.Contains((Engine.Logging.LogLevel.Information, "Coinwell: mediation"), lines);
    }

    [Fact]
    public void JsonHelper_reads_only_wrapped_arrays()
    {
        // The reader wants an object with a "Data" array. A bare array gives an empty result, not
        // null or an exception, so callers can loop over it without a check.
        var wrapped = JsonHelper.FromJson<AdPlacementsServer>("{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Both\",\"Use\":2}]}");
        Assert.Equal("MainMenu", Assert.Single(wrapped).Placement);
        Assert.Equal(2, wrapped[0].Use);
        Assert.Empty(JsonHelper.FromJson<AdPlacementsServer>("[{\"Placement\":\"MainMenu\"}]"));
    }

    [Fact]
    public void GetMeta_is_none_without_a_metadata_file()
    {
        using var game = new GameFixture(boot: false);
        // Proves the precondition first: the null below means "no file" only if nothing lies at
        // the save path.
        Assert.False(File.Exists(SharedUtils.GetSavePath()));
        Assert.Null(SharedUtils.GetMeta);
        Assert.EndsWith(Path.Combine("ProjectSettings", "ProjectMeta.asset"), SharedUtils.GetSavePath());
    }

    [Fact]
    public void Singleton_finds_none_then_the_new_copy_after_a_reload()
    {
        using var game = new GameFixture(boot: false);
        var rt = game.Host.Runtime;
        // Both scenes are made here so that Probe exists in just one of them. The empty scene
        // comes first, to show that Instance is null, without an exception, when no copy is in the
        // scene.
        rt.Scenes.Register("Empty", _ => { });
        rt.Scenes.Register("WithOne", ctx => ctx.Create("Holder").AddComponent<Probe>());
        game.Host.Boot("Empty");
        Assert.Null(Probe.Instance);
        rt.Scenes.LoadScene("WithOne");
        game.Host.Step();
        var first = Probe.Instance;
        Assert.NotNull(first);
        rt.Scenes.LoadScene("WithOne");
        game.Host.Step();
        // Null would also count as "not the same" as the first copy, so the new one must be shown
        // to exist before the two are compared.
        Assert.NotNull(Probe.Instance);
        Assert.NotSame(first, Probe.Instance);
    }

    /// <summary>
    /// Needs no members: Instance comes from the base class, and a type of its own keeps the test
    /// apart from the game's singletons.
    /// </summary>
    private sealed class Probe : Singleton<Probe>
    {
    }
}

/// <summary>
/// Covers OrxSettings in two ways: the static getters, which answer from the current instance, and
/// the checks and copying, which are called on an object the test builds and does not install.
/// </summary>
public class OrxSettingsTests
{
    /// <summary>
    /// Builds settings with a record for each of four platforms and makes them the current
    /// instance, so the static getters read them. Versions, build codes and package names differ
    /// between the records, and UDP alone has the Puzzle category, so a value read from the wrong
    /// record shows up. Call it after the fixture is made.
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
        // These are the values of the shipped asset itself, so an edit to its project id, brand,
        // placements, version or stage has to be matched here.
        Assert.Equal(7, OrxSettings.GetProjectID());
        Assert.Equal(Brands.Quarryhill, OrxSettings.GetBrand());
        Assert.Equal(7, OrxSettings.Instance.AdPlacement.Count);
        Assert.Equal("1.0.0_1", OrxSettings.GetProjectVersionAndBundle(Platforms.Google));
        // Shipped as a release: the production stage, whose pre-checks it passes.
        Assert.Equal(Stage.PRODUCTION, OrxSettings.GetProjectStage());
        Assert.True(OrxSettings.Instance.BuildPrechecks().Passed, OrxSettings.Instance.BuildPrechecks().Message);
    }

    [Fact]
    public void UDP_builds_rate_and_share_differently_and_report_Google_to_the_shared_globals()
    {
        using var game = new GameFixture(boot: false);
        Fresh(Platforms.UDP);
        Assert.Equal("UPD RateUs", OrxSettings.GetRateUsURL());
        Assert.Null(OrxSettings.GetMoreGamesURL());
        OrxSettings.OverrideSharedData();
        // The shared globals see Google while TWSettings keeps UDP. Only the platform name is
        // swapped: brand and category still come from the UDP record, Tinderbay and Puzzle, where
        // Google's record would give Palewind and Casual.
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
        // Two entries share a name and differ in Use, so a false Use proves that the first one was
        // returned. It also shows that an entry switched off is still found; the caller has to
        // look at Use. A name that is not listed gives null.
        s.AdPlacement = [new(false, PlacementNames.MainMenu, PlacementTypes.Network), new(true, PlacementNames.MainMenu, PlacementTypes.Both)];
        Assert.False(OrxSettings.GetPlacementByName(PlacementNames.MainMenu)!.Use);
        Assert.Null(OrxSettings.GetPlacementByName(PlacementNames.LevelFailed));
    }

    [Fact]
    public void A_missing_asset_gives_defaults()
    {
        // The host is built directly because GameFixture has no parameter for the resource folder.
        // With nothing to load, the getters must fall back to fixed defaults and not throw; only
        // the project info comes back as null.
        using var host = new Engine.Hosting.HeadlessHost(resourceFolder: Path.Combine(Path.GetTempPath(), "no-such-resources"), services: DesktopSdks.Choose());
        Content.GameSetup.Install(host.Runtime);
        Assert.Equal(0, OrxSettings.GetProjectID());
        Assert.Equal(1.5f, OrxSettings.GetFadeSpeed());
        Assert.Equal("Not Fetched", OrxSettings.GetFacebookURL());
        Assert.Null(OrxSettings.GetProjectInfo());
    }

    /// <summary>
    /// Both ends count as valid: 35 and 55 pass, 34 and 56 are refused.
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
        // The same message variable is passed again, so after a refused length the empty signature
        // has to overwrite the earlier text. An accepted signature leaves the message as it was.
        Assert.False(s.ValidateSignature(string.Empty, ref message));
        Assert.Equal("Please provide your user signature !", message);
    }

    /// <summary>
    /// Each production row breaks one thing, so the rows fix the message for each fault but not the
    /// order of the checks. The testing stage skips the apple id, project id and placements: its
    /// first row lacks all three and passes. A version is needed in both stages.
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
        // Platform is left unset, and the expected version messages name Google, so only Google's
        // record is filled in.
        var s = new OrxSettings
        {
            ProjectID = projectId,
            AppleID = appleId,
            ProjectData_Google = new ProjectInfo("Game", Brands.Quarryhill, ProjectCategory.Casual, "com.g") { Version = version, BuildCode = 2 },
            AdPlacement = placements ? [new(true, PlacementNames.MainMenu, PlacementTypes.Network)] : [],
        };
        s.Stage = stage;
        var (passed, message) = s.BuildPrechecks();
        // An empty expected text stands for a pass, so the result and the message are checked from
        // one value: passed must be true exactly when there is nothing to report.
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
        // With Apple as the current platform, its missing record is made from Google's name and
        // brand, while the Amazon record stays null.
        s.CopyGoogleSettingstoOthers();
        Assert.Equal("Game", s.ProjectData_Apple!.ProjectName);
        Assert.Equal(Brands.Palewind, s.ProjectData_Apple.Brand);
        Assert.Equal(string.Empty, s.ProjectData_Apple.Version);
        Assert.Equal(0, s.ProjectData_Apple.BuildCode);
        Assert.Null(s.ProjectData_Amazon);
    }
}
