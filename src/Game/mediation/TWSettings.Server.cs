using Vornhaus.Platform.Analytics;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The server's keys answer: stored per platform, then turned into the key and banner fields.</summary>
public partial class TWSettings
{
    /// <summary>Stores the banner rows and key rows of the answer, then derives the key fields.</summary>
    public static void SetMediationDataFromServer(BannerData[] bannerData, AdIdData[] adIdData)
    {
        var s = Instance;
        // Fresh rows keep an earlier answer from lingering: a platform the answer leaves out ends
        // with size 0 and position 0.
        s.banner_Google = new BannerData();
        s.banner_Apple = new BannerData();
        s.banner_Amazon = new BannerData();
        foreach (var row in bannerData)
        {
            // Names match by exact case, other words are skipped, and of two rows for one platform
            // the later wins.
            switch (row.Platform)
            {
                case "Google":
                    s.banner_Google = row;
                    SetAdTimer(row.AdTimer, Platforms.Google);
                    break;
                case "Apple":
                    s.banner_Apple = row;
                    SetAdTimer(row.AdTimer, Platforms.Apple);
                    break;
                case "Amazon":
                    s.banner_Amazon = row;
                    SetAdTimer(row.AdTimer, Platforms.Amazon);
                    break;
            }
        }

        s.Google_IDs = AdIds.Empty();
        s.Amazon_IDs = AdIds.Empty();
        s.Apple_IDs = AdIds.Empty();
        foreach (var row in adIdData)
        {
            // UDP rows land in the Amazon record; a platform word outside these four gives null
            // and its row is dropped.
            var target = row.Platform switch
            {
                "Google" => s.Google_IDs,
                "Apple" => s.Apple_IDs,
                "Amazon" or "UDP" => s.Amazon_IDs,
                _ => null,
            };
            target?.Set(row.Network, row.AdKey);
        }

        SetMediationIDs();
    }

    /// <summary>Derives the key fields (trimmed) from the stored per-platform records, then the banner values.</summary>
    public static void SetMediationIDs()
    {
        var s = Instance;
        var google = s.Google_IDs ?? AdIds.Empty();
        var amazon = s.Amazon_IDs ?? AdIds.Empty();
        var apple = s.Apple_IDs ?? AdIds.Empty();
        s.MEDKEY_Google = Trim(google.ISKey);
        s.MEDKEY_Amazon = Trim(amazon.ISKey);
        s.MEDKEY_Apple = Trim(apple.ISKey);
        s.AdmobIDs_Google = new AdMobIDs(Trim(google.AdmobAppId));
        s.AdmobIDs_Amazon = new AdMobIDs(Trim(amazon.AdmobAppId));
        s.AdmobIDs_Apple = new AdMobIDs(Trim(apple.AdmobAppId));
        // The Facebook and FramePlay fields are shared by the platforms, so the last non-empty
        // record wins: with "111" for Google and "333" for Apple the field ends as "333". If no
        // record has an id, the former value stays.
        foreach (var ids in (AdIds[])[google, amazon, apple])
        {
            if (ids.FBAppId != string.Empty)
            {
                s.Facebook_AppID = Trim(ids.FBAppId);
            }

            if (ids.FPGameId != string.Empty)
            {
                // Id and key come from the same record, so the pair never mixes two platforms.
                s.FramePlay_GameID = Trim(ids.FPGameId);
                s.FramePlay_APIKey = Trim(ids.FPAPIKey);
            }
        }

        s.GameAnalyticsIDs_Google = new GameAnalyticsIDs(Trim(google.GAGameKey), Trim(google.GASecretKey));
        s.GameAnalyticsIDs_Amazon = new GameAnalyticsIDs(Trim(amazon.GAGameKey), Trim(amazon.GASecretKey));
        s.GameAnalyticsIDs_Apple = new GameAnalyticsIDs(Trim(apple.GAGameKey), Trim(apple.GASecretKey));
        WriteAnalyticsSettings();
        SetBannerValues();
    }

    /// <summary>Copies the banner size and position of the build's platform; a UDP build keeps its own.</summary>
    public static void SetBannerValues()
    {
        var s = Instance;
        var row = s.Platform switch
        {
            Platforms.Google => s.banner_Google,
            Platforms.Amazon => s.banner_Amazon,
            Platforms.Apple => s.banner_Apple,
            _ => null,
        };
        if (row is null)
        {
            return;
        }

        // The casts check no range: 2 becomes RECTANGLE, while 0 names no member and GetBannerSize
        // answers SMART for it.
        s.BannerSize = (BannerSizes)row.BannerSize;
        s.BannerPosition = (global::Vornhaus.Platform.Ads.BannerPosition)row.BannerPosition;
    }

    /// <summary>
    /// Takes only the analytics keys of a keys answer fetched again because the collector refused the ones in
    /// force: the stored records' GameAnalytics members and fields, then the analytics SDK's settings. The
    /// SDK keys, banner and timer of the session are left as they are.
    /// </summary>
    public static void SetAnalyticsKeysFromServer(AdIdData[] adIdData)
    {
        var s = Instance;
        var fresh = new Dictionary<string, AdIds> { ["Google"] = AdIds.Empty(), ["Apple"] = AdIds.Empty(), ["Amazon"] = AdIds.Empty() };
        foreach (var row in adIdData)
        {
            var target = row.Platform switch
            {
                "Google" => fresh["Google"],
                "Apple" => fresh["Apple"],
                "Amazon" or "UDP" => fresh["Amazon"],
                _ => null,
            };
            if (row.Network is nameof(AdIds.GAGameKey) or nameof(AdIds.GASecretKey))
            {
                target?.Set(row.Network, row.AdKey);
            }
        }

        s.Google_IDs ??= AdIds.Empty();
        s.Apple_IDs ??= AdIds.Empty();
        s.Amazon_IDs ??= AdIds.Empty();
        foreach (var (ids, from) in (ReadOnlySpan<(AdIds, AdIds)>)[(s.Google_IDs, fresh["Google"]), (s.Apple_IDs, fresh["Apple"]), (s.Amazon_IDs, fresh["Amazon"])])
        {
            ids.GAGameKey = from.GAGameKey;
            ids.GASecretKey = from.GASecretKey;
        }

        s.GameAnalyticsIDs_Google = new GameAnalyticsIDs(Trim(s.Google_IDs.GAGameKey), Trim(s.Google_IDs.GASecretKey));
        s.GameAnalyticsIDs_Amazon = new GameAnalyticsIDs(Trim(s.Amazon_IDs.GAGameKey), Trim(s.Amazon_IDs.GASecretKey));
        s.GameAnalyticsIDs_Apple = new GameAnalyticsIDs(Trim(s.Apple_IDs.GAGameKey), Trim(s.Apple_IDs.GASecretKey));
        WriteAnalyticsSettings();
    }

    /// <summary>
    /// The analytics SDK's settings entry a build reports with: iOS (the Apple keys) for Apple builds, Android
    /// (the Google keys) for the others, as the mediation key is chosen. The desktop build reports as the
    /// store platform it is configured for.
    /// </summary>
    public static AnalyticsPlatform AnalyticsPlatformOf(Platforms platform) => platform == Platforms.Apple ? AnalyticsPlatform.IOS : AnalyticsPlatform.Android;

    /// <summary>The analytics SDK reports for Android (the Google keys) and iOS (the Apple keys).</summary>
    internal static void WriteAnalyticsSettings()
    {
        var s = Instance;
        var analytics = AnalyticsSettings.Instance;
        analytics.View = AnalyticsSettingsView.Basic;
        // The indexes below follow the order of adding, 0 for Android and 1 for iOS, so clearing
        // first keeps them right on a repeated call.
        analytics.ClearPlatforms();
        analytics.AddPlatform(AnalyticsPlatform.Android);
        analytics.AddPlatform(AnalyticsPlatform.IOS);
        analytics.UseApplicationBuild = true;
        analytics.UpdateGameKey(0, s.GameAnalyticsIDs_Google?.GameKey ?? string.Empty);
        analytics.UpdateSecretKey(0, s.GameAnalyticsIDs_Google?.SecretKey ?? string.Empty);
        analytics.UpdateGameKey(1, s.GameAnalyticsIDs_Apple?.GameKey ?? string.Empty);
        analytics.UpdateSecretKey(1, s.GameAnalyticsIDs_Apple?.SecretKey ?? string.Empty);
    }

    private static string Trim(string? value) => (value ?? string.Empty).Trim();
}
