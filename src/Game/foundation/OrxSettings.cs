/*
 * Holds one set of project settings in a process slot and serves it through static getters that
 * read the current object on each call. The first access loads the settings asset through the
 * installed game's runtime, or builds defaults. Later changes go into that same object: the
 * override methods replace switches, placements and stage, and the getters see them at once.
 * SharedUtils and TWSettings hold copies instead, which change when OverrideSharedData runs, so it
 * has to follow any override they should see. The selected Platform decides which project record
 * and which store links are returned.
 */
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Json;
using Vornhaus.Engine.Rendering;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Orxframe.Settings;

/// <summary>
/// The framework's project configuration, shipped as the settings asset "Vornhaus/Orxframe/OrxSettings".
/// The backend's answers overwrite a few switches and the placements in memory; the shipped asset is
/// never written by the game.
/// </summary>
[Serializable]
public partial class OrxSettings
{
    public const string ResourcePath = "Vornhaus/Orxframe/OrxSettings";
    /// <summary>
    /// Ends with a slash because GetBrandLogo appends the enumerator name directly, giving for
    /// example "Vornhaus/BrandLogo/Palewind". Renaming a Brands member therefore changes which
    /// resource is looked up.
    /// </summary>
    public const string BrandLogoPath = "Vornhaus/BrandLogo/";

    private static readonly ProcessSlot<OrxSettings> slot = new();

    public string? UserSignature;
    public int ProjectID;
    /// <summary>
    /// Selects among the four project records below and among the per-store links; changing it
    /// changes what GetProjectInfo, GetBrand and the link getters return.
    /// </summary>
    public Platforms Platform = Platforms.Google;
    public Orientation ProjectOrientation = Orientation.Landscape;
    /// <summary>
    /// Each of these four records may be null, which readers treat as the Quarryhill brand, the
    /// Action category and version text "_0".
    /// </summary>
    public ProjectInfo? ProjectData_Google;
    public ProjectInfo? ProjectData_Apple;
    public ProjectInfo? ProjectData_Amazon;
    public ProjectInfo? ProjectData_UDP;
    public string? PublicKey;
    public string? AppleID;

    [NonSerialized]
    public Texture? Icon;

    public bool EnableAdvertisements;
    public bool EnableTestAds;
    public bool EnableCrossPromo;

    /// <summary>
    /// Private but serialized, so that code elsewhere reads it through CurrentCampaignType;
    /// OverrideProjectSettings replaces it together with the field below.
    /// </summary>
    [Serialized]
    private CampaignType CampaignType = CampaignType.LocalCampaign;

    [Serialized]
    private CampaignType ReceiveUniversalAds = CampaignType.UniversalCampaign;

    public bool EnableLogs;
    /// <summary>
    /// The link getters hand this placeholder on unchanged. It is neither null nor empty, so a
    /// caller that tests only for those takes "Not Fetched" for a link.
    /// </summary>
    public string RateUs_Google = "Not Fetched";
    public string RateUs_Amazon = "Not Fetched";
    public string RateUs_Apple = "Not Fetched";
    public string MoreGames_Google = "Not Fetched";
    public string MoreGames_Amazon = "Not Fetched";
    public string MoreGames_Apple = "Not Fetched";
    public string SocialMedia_Facebook = "Not Fetched";
    public string SocialMedia_Instagram = "Not Fetched";
    public string SocialMedia_Youtube = "Not Fetched";
    public string? PromoText_1;
    public string? PromoText_2;
    public string? PromoText_3;

    /// <summary>
    /// The ad media lists and the icon are left out of serialization: they start empty in each run
    /// and are emptied again by ResetAdvertisementsData.
    /// </summary>
    [NonSerialized]
    public List<Texture> InterstitialAds = [];

    /// <summary>House-ad clips kept with the project, as file paths.</summary>
    [NonSerialized]
    public List<string> InterstitialVideoAds = [];

    [NonSerialized]
    public List<string> VideoAds = [];

    public bool FadeTransition = true;
    public float FadeSpeed = 1.5f;
    public float DefaultTimeScale = 1.0f;
    public float PauseTimeScale = 0.01f;
    public bool LockLevels = true;
    public int PlayableLevels = 10;
    public bool LockPlayers = true;
    public int TotalPlayers = 3;
    public List<AdPlacements> AdPlacement = [];

    [Serialized]
    private string ProjectName = string.Empty;

    [Serialized]
    private string SVNPath = string.Empty;

    [Serialized]
    private string BuildPath = string.Empty;

    [Serialized]
    private Stage ProjectStage = Stage.TESTING;

    [Serialized]
    private BuildTypes BuildType = BuildTypes.AppBundle;

    public enum BuildTypes
    {
        AppBundle = 0,
        APK = 1,
    }

    /// <summary>The settings, loaded from the resource path on first use, or defaults when it is missing.</summary>
    public static OrxSettings Instance
    {
        get
        {
            if (slot.Value is null)
            {
#pragma warning disable RS0030 // A process-wide facade with no runtime of its own: it works on the installed game.
                // Both a missing runtime and a failed load end in defaults, and the result stays
                // in the slot. The game must therefore be installed before the first access: a
                // read made earlier stores the defaults, and later reads return them without
                // trying the asset again.
                slot.Value = InstalledGame.Runtime?.Resources.Load<OrxSettings>(ResourcePath) ?? new OrxSettings();
#pragma warning restore RS0030
            }

            return slot.Value;
        }
    }

    /// <summary>Replaces the cached settings (tests, tools).</summary>
    internal static void SetInstance(OrxSettings settings) => slot.Value = settings;

    /// <summary>
    /// Reads the live settings, unlike SharedUtils.ProjectID, which stays at -1 until
    /// OverrideSharedData copies this value.
    /// </summary>
    public static int GetProjectID() => Instance.ProjectID;

    public static string? GetSignature() => Instance.UserSignature;

    public static Platforms GetPlatform() => Instance.Platform;

    public static Stage GetProjectStage() => Instance.ProjectStage;

    /// <summary>Puts the loaded settings in another stage for this run (a developer's testing run of the shipped build).</summary>
    public static void OverrideProjectStage(Stage stage) => Instance.ProjectStage = stage;

    public static bool IsAdvertisementsEnabled() => Instance.EnableAdvertisements;

    public static bool IsCrossPromoEnabled() => Instance.EnableCrossPromo;

    public static bool EnableFadeTransition() => Instance.FadeTransition;

    public static float GetFadeSpeed() => Instance.FadeSpeed;

    public static float GetDefaultTimeScale() => Instance.DefaultTimeScale;

    public static float GetPauseTimeScale() => Instance.PauseTimeScale;

    public static int GetPlayableLevels() => Instance.PlayableLevels;

    public static bool GetLockLevels() => Instance.LockLevels;

    public static int GetTotalPlayers() => Instance.TotalPlayers;

    public static bool GetLockPlayers() => Instance.LockPlayers;

    public static string GetFacebookURL() => Instance.SocialMedia_Facebook;

    public static string GetInstagramURL() => Instance.SocialMedia_Instagram;

    public static string GetYoutubeURL() => Instance.SocialMedia_Youtube;

    public static ProjectInfo? GetProjectInfo() => GetProjectInfoExplicit(Instance.Platform);

    /// <summary>
    /// A known platform without a record yields null, while a value outside the enum yields a new
    /// blank record that is not stored, so changes made to it are lost.
    /// </summary>
    public static ProjectInfo? GetProjectInfoExplicit(Platforms platform) => platform switch
    {
        Platforms.Google => Instance.ProjectData_Google,
        Platforms.Apple => Instance.ProjectData_Apple,
        Platforms.Amazon => Instance.ProjectData_Amazon,
        Platforms.UDP => Instance.ProjectData_UDP,
        _ => new ProjectInfo(),
    };

    /// <summary>Version, "_" and build code of the platform's record, e.g. "1.2_7".</summary>
    public static string GetProjectVersionAndBundle(Platforms platform)
    {
        // A missing record gives "_0", the same text a blank record produces from its empty
        // version and build code 0, so the two cannot be told apart by the result.
        var info = GetProjectInfoExplicit(platform);
        return info is null ? "_0" : info.Version + "_" + info.BuildCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static Brands GetBrand() => GetProjectInfo()?.Brand ?? Brands.Quarryhill;

    /// <summary>The brand's logo texture, or none when it is missing or not a texture.</summary>
    public static Texture? GetBrandLogo(GameRuntime runtime)
    {
        // The texture comes from the runtime passed in, but the brand comes from the process-wide
        // settings.
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Resources.Load<Texture>(BrandLogoPath + GetBrand().ToString());
    }

    public static string GetRateUsURL() => Instance.Platform switch
    {
        Platforms.Google => Instance.RateUs_Google,
        Platforms.Apple => Instance.RateUs_Apple,
        Platforms.Amazon => Instance.RateUs_Amazon,
        Platforms.UDP => "UPD RateUs",
        _ => string.Empty,
    };

    /// <summary>
    /// UDP has no link field here and falls into the default case with unknown values, so callers
    /// must handle null.
    /// </summary>
    public static string? GetMoreGamesURL() => Instance.Platform switch
    {
        Platforms.Google => Instance.MoreGames_Google,
        Platforms.Apple => Instance.MoreGames_Apple,
        Platforms.Amazon => Instance.MoreGames_Amazon,
        _ => null,
    };

    /// <summary>The first placement with the name, in list order; none when there is none.</summary>
    public static AdPlacements? GetPlacementByName(PlacementNames placementName)
    {
        // Later entries with the same name are ignored. The Use flag is not tested, so a placement
        // that is switched off is returned too and the caller has to check it.
        foreach (var p in Instance.AdPlacement)
        {
            if (p.PlacementName == placementName)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// Four neighbouring bools make swapped arguments compile silently: test ads come first, then
    /// advertisements, cross-promotion and logs. The log switch reaches the loggers only after
    /// OverrideSharedData, since SharedUtils tests its own copy.
    /// </summary>
    public static void OverrideProjectSettings(bool enableTestAds, bool enableAdvertismenets, bool enableCrosspromo, bool enableLogs, CampaignType campaignType, CampaignType campaignOverride)
    {
        var s = Instance;
        s.EnableTestAds = enableTestAds;
        s.EnableAdvertisements = enableAdvertismenets;
        s.EnableCrossPromo = enableCrosspromo;
        s.EnableLogs = enableLogs;
        s.CampaignType = campaignType;
        s.ReceiveUniversalAds = campaignOverride;
    }

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so later changes to it show up in lookups. It
    /// must not be null, because GetPlacementByName enumerates it unchecked.
    /// </summary>
    public static void OverridePlacements(List<AdPlacements> placements) => Instance.AdPlacement = placements;

    /// <summary>Copies the project globals into the shared globals and the mediation settings.</summary>
    public static void OverrideSharedData()
    {
        var s = Instance;
        // Null when the current platform has no record, hence the fallbacks for brand and category
        // below.
        var info = GetProjectInfo();
        SharedUtils.ProjectID = s.ProjectID;
        SharedUtils.Signature = s.UserSignature ?? string.Empty;
        SharedUtils.EnableLogs = s.EnableLogs;
        SharedUtils.TestAds = s.EnableTestAds;
        SharedUtils.Brand = info?.Brand ?? Brands.Quarryhill;
        SharedUtils.GameOrientation = s.ProjectOrientation;
        // A UDP build counts as Google in the shared globals, while TWSettings below receives UDP
        // unchanged.
        SharedUtils.Platform = s.Platform == Platforms.UDP ? Platforms.Google : s.Platform;
        SharedUtils.Category = info?.Category ?? ProjectCategory.Action;
        TWSettings.SetPlatform(s.Platform);
        TWSettings.SetLogs(s.EnableLogs);
        TWSettings.SetBrand(info?.Brand ?? Brands.Quarryhill);
    }

    public static void SetTotalPlayers(int PlayersCount) => Instance.TotalPlayers = PlayersCount;

    public static void ResetAdvertisementsData()
    {
        var s = Instance;
        s.Icon = null;
        s.InterstitialAds.Clear();
        // Clear alone keeps the list's capacity; trimming the emptied list releases its backing
        // array as well. The list objects stay the same, so anyone holding one sees it emptied.
        s.InterstitialAds.TrimExcess();
        s.VideoAds.Clear();
        s.VideoAds.TrimExcess();
        s.InterstitialVideoAds.Clear();
        s.InterstitialVideoAds.TrimExcess();
    }

    internal CampaignType CurrentCampaignType => CampaignType;

    internal CampaignType CurrentCampaignOverride => ReceiveUniversalAds;

    /// <summary>
    /// Reaches the stage of this particular object, including one not yet passed to SetInstance,
    /// whereas GetProjectStage and OverrideProjectStage work on the current Instance.
    /// </summary>
    internal Stage Stage
    {
        get => ProjectStage;
        set => ProjectStage = value;
    }
}
