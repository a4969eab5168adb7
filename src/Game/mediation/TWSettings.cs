using Vornhaus.Engine.Core;
using Vornhaus.Platform.Ads;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// The mediation layer's settings asset, shipped as "Vornhaus/Tidewell/TWSettings": per platform the SDK's
/// application key and the partner ids, the banner, the ad timer, the house-ad format switches, brand and
/// platform. The project settings hand it the build's platform, brand and log switch at start, and the
/// keys answer overwrites the key and banner fields in memory.
/// </summary>
[Serializable]
public partial class TWSettings
{
    public const string TWSettingsAssetName = "TWSettings";
    public const string TWSettingsPath = "Resources/Vornhaus/Tidewell";
    public const string TWSettingsAssetExtension = ".asset";
    public const string ResourcePath = "Vornhaus/Tidewell/TWSettings";

    private static readonly ProcessSlot<TWSettings> slot = new();

    public bool EnablePlugin;
    public string UserSignature = string.Empty;
    public string BundleIdentifier = string.Empty;
    public Brands Brand;
    public Platforms Platform = Platforms.Google;
    public bool EnableTimer = true;
    public float TimerValue = 20.0f;
    public string MEDKEY_Google = string.Empty;
    public string MEDKEY_Amazon = string.Empty;
    public string MEDKEY_Apple = string.Empty;
    public AdMobIDs? AdmobIDs_Google;
    public AdMobIDs? AdmobIDs_Amazon;
    public AdMobIDs? AdmobIDs_Apple;
    public string Facebook_AppID = string.Empty;
    public string FramePlay_GameID = string.Empty;
    public string FramePlay_APIKey = string.Empty;
    public string Sayollo_GoogleId = string.Empty;
    public string Sayollo_AppleId = string.Empty;
    public GameAnalyticsIDs? GameAnalyticsIDs_Google;
    public GameAnalyticsIDs? GameAnalyticsIDs_Amazon;
    public GameAnalyticsIDs? GameAnalyticsIDs_Apple;
    public bool EnableEngineAnalytics;
    public AdIds? Google_IDs;
    public AdIds? Amazon_IDs;
    public AdIds? Apple_IDs;
    public BannerData banner_Google = new();
    public BannerData banner_Apple = new();
    public BannerData banner_Amazon = new();
    public string error = string.Empty;
    public List<string> SKAdNetworkIDs = [];
    public BannerSizes BannerSize = BannerSizes.SMART;
    public BannerPosition BannerPosition = BannerPosition.BOTTOM;
    public bool enableIconAd;
    public bool enableBannerAd;
    public bool enableInterstitialAd = true;
    public bool enableIntersitialVideoAd = true;
    public bool enableVideoAd = true;
    public bool enableNativeAd = true;
    public bool enableNativeVideoAd = true;
    public bool Logs;
    public bool Validation;

    /// <summary>The largest house-ad picture (an icon or an image) taken into the cache, in bytes.</summary>
    public long creativePictureMaxBytes = DefaultCreativePictureMaxBytes;

    /// <summary>The largest house-ad clip taken into the cache, in bytes.</summary>
    public long creativeClipMaxBytes = DefaultCreativeClipMaxBytes;

    /// <summary>A picture of an ad is a few hundred kilobytes; four megabytes leaves room and stops a bomb.</summary>
    public const long DefaultCreativePictureMaxBytes = 4L * 1024 * 1024;

    /// <summary>A 30-second clip at ad quality is a few megabytes; forty leaves room for a long one.</summary>
    public const long DefaultCreativeClipMaxBytes = 40L * 1024 * 1024;

    /// <summary>The shipped asset, or a fresh one with the defaults when none is shipped.</summary>
    public static TWSettings Instance
    {
        get
        {
#pragma warning disable RS0030 // A process-wide facade with no runtime of its own: it works on the installed game.
            slot.Value ??= InstalledGame.Runtime?.Resources.Load<TWSettings>(ResourcePath) ?? new TWSettings();
#pragma warning restore RS0030
            return slot.Value;
        }
    }

    public static string GetSignature() => Instance.UserSignature;

    public static Brands GetBrand() => Instance.Brand;

    public static Platforms GetPlatform() => Instance.Platform;

    public static bool GetLogs() => Instance.Logs;

    public static bool GetValidation() => Instance.Validation;

    public static bool IsAdTimerEnabled() => Instance.EnableTimer;

    public static float GetAdTimer() => Instance.TimerValue;

    public static string GetMediationKey() => Instance.Platform switch
    {
        Platforms.Google or Platforms.Amazon or Platforms.UDP => Instance.MEDKEY_Google,
        Platforms.Apple => Instance.MEDKEY_Apple,
        _ => string.Empty,
    };

    public static string GetMediationKey_Google() => Instance.MEDKEY_Google;

    public static string GetMediationKey_Apple() => Instance.MEDKEY_Apple;

    public static string GetAdmobAppID() => Instance.Platform switch
    {
        Platforms.Google or Platforms.Amazon => Instance.AdmobIDs_Google?.AppID ?? string.Empty,
        Platforms.Apple => Instance.AdmobIDs_Apple?.AppID ?? string.Empty,
        _ => string.Empty,
    };

    public static string GetFacebookKey() => Instance.Facebook_AppID;

    public static string GetSayolloID() => Instance.Platform switch
    {
        Platforms.Google or Platforms.Amazon => Instance.Sayollo_GoogleId,
        Platforms.Apple => Instance.Sayollo_AppleId,
        _ => string.Empty,
    };

    /// <summary>The SDK's size for the build's banner size; anything unknown is the adaptive strip.</summary>
    public static BannerSize GetBannerSize() => Instance.BannerSize switch
    {
        BannerSizes.LARGE => global::Vornhaus.Platform.Ads.BannerSize.LARGE,
        BannerSizes.RECTANGLE => global::Vornhaus.Platform.Ads.BannerSize.RECTANGLE,
        BannerSizes.BANNER => global::Vornhaus.Platform.Ads.BannerSize.BANNER,
        _ => global::Vornhaus.Platform.Ads.BannerSize.SMART,
    };

    public static BannerPosition GetBannerPosition() => Instance.BannerPosition;

    /// <summary>The picture limit; a setting of zero or less means the default.</summary>
    public static long CreativePictureMaxBytes() => Instance.creativePictureMaxBytes > 0 ? Instance.creativePictureMaxBytes : DefaultCreativePictureMaxBytes;

    /// <summary>The clip limit; a setting of zero or less means the default.</summary>
    public static long CreativeClipMaxBytes() => Instance.creativeClipMaxBytes > 0 ? Instance.creativeClipMaxBytes : DefaultCreativeClipMaxBytes;

    public static bool EnableIconAd() => Instance.enableIconAd;

    public static bool EnableBannerAd() => Instance.enableBannerAd;

    public static bool EnableInterstitialAd() => Instance.enableInterstitialAd;

    public static bool EnableIntersitialVideoAd() => Instance.enableIntersitialVideoAd;

    public static bool EnableVideoAd() => Instance.enableVideoAd;

    public static bool EnableNativeAd() => Instance.enableNativeAd;

    public static bool EnableNativeVideoAd() => Instance.enableNativeVideoAd;

    public static void SetBrand(Brands brand) => Instance.Brand = brand;

    public static void SetLogs(bool logs) => Instance.Logs = logs;

    public static void SetPlatform(Platforms platform) => Instance.Platform = platform;

    /// <summary>Switches the timer on; takes the length only from a row of the build's own platform.</summary>
    public static void SetAdTimer(float timer, Platforms platform)
    {
        Instance.EnableTimer = true;
        if (platform == Instance.Platform)
        {
            Instance.TimerValue = timer;
        }
    }

    /// <summary>Writes the per-platform SDK keys of the project record; other platform words are skipped.</summary>
    public static void OverrideMediationKeys(MediationData[] data)
    {
        foreach (var d in data)
        {
            switch (d.Platform)
            {
                case "Google":
                    Instance.MEDKEY_Google = d.MediationKey;
                    break;
                case "Amazon":
                    Instance.MEDKEY_Amazon = d.MediationKey;
                    break;
                case "Apple":
                    Instance.MEDKEY_Apple = d.MediationKey;
                    break;
            }
        }
    }

    /// <summary>Switches the layer off (the build tooling also clears its define symbol).</summary>
    public static void DisablePlugin() => Instance.EnablePlugin = false;

    /// <summary>Application id of the AdMob network.</summary>
    [Serializable]
    public class AdMobIDs
    {
        public string AppID = string.Empty;

        public AdMobIDs()
        {
        }

        public AdMobIDs(string appId) => AppID = appId;
    }

    /// <summary>Game key and secret key of an analytics project.</summary>
    [Serializable]
    public class GameAnalyticsIDs
    {
        public string GameKey = string.Empty;
        public string SecretKey = string.Empty;

        public GameAnalyticsIDs()
        {
        }

        public GameAnalyticsIDs(string gameKey, string secretKey)
        {
            GameKey = gameKey;
            SecretKey = secretKey;
        }
    }
}
