using System.Collections;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

/// <summary>
/// Shows one house-ad format on its own once the game has reached its game scene and the house-ad layer is
/// ready, for pictures of each view and for checking a template by eye. Started by the executable's
/// "--house-ad FORMAT" flag; it enables the format and starts the mediation itself when nothing has yet.
/// </summary>
public sealed class HouseAdPreview : Component
{
    public AdTypes Format;

    /// <summary>The format named on the command line: icon, banner, interstitial, interstitial-video, video, native, native-video.</summary>
    public static AdTypes? Parse(string name) => name.ToLowerInvariant() switch
    {
        "icon" => AdTypes.ICON,
        "banner" => AdTypes.BANNER,
        "interstitial" => AdTypes.INTERSTITIAL,
        "interstitial-video" => AdTypes.INTERSTITIALVIDEO,
        "video" => AdTypes.VIDEO,
        "native" => AdTypes.NATIVE,
        "native-video" => AdTypes.NATIVEVIDEO,
        _ => null,
    };

    public static HouseAdPreview Attach(GameRuntime runtime, AdTypes format)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var obj = runtime.CreateObject("House Ad Preview");
        runtime.Scenes.DontDestroyOnLoad(obj);
        return obj.AddComponent<HouseAdPreview>(p => p.Format = format);
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitUntil(() => Runtime.Scenes.ActiveScene.Name == "GamePlay" && Tidewell.Instance is not null);
        yield return new WaitForRealSeconds(2);
        var s = TWSettings.Instance;
        s.enableIconAd = s.enableBannerAd = s.enableInterstitialAd = s.enableIntersitialVideoAd = true;
        s.enableVideoAd = s.enableNativeAd = s.enableNativeVideoAd = true;
        var tw = Tidewell.Instance!;
        if (tw._VornAds is null)
        {
            tw.StartMediation();
        }

        yield return new WaitUntil(() => tw._VornAds is { IsInitialized: true });

        // A format switched on here after the catalogue's first requests has not been asked for yet.
        if (!Ready(tw._VornAds!))
        {
            Request(tw._VornAds!);
        }

        yield return new WaitUntil(() => Ready(tw._VornAds!));
        // Shown on purpose, so an interstitial is not held back by the wait between the game's own (20 s from
        // the start, which left a window's first seconds empty).
        var vornAds = tw._VornAds!;
        Log.Info("House ad preview: showing " + Format);
        switch (Format)
        {
            case AdTypes.ICON: vornAds.ShowIconAd(); break;
            case AdTypes.BANNER: vornAds.ShowBannerAd(); break;
            case AdTypes.INTERSTITIAL: vornAds.ShowInterstitialAd(waitForTimer: false); break;
            case AdTypes.INTERSTITIALVIDEO: vornAds.ShowInterstitialVideoAd(waitForTimer: false); break;
            case AdTypes.VIDEO: vornAds.ShowVideoAd(); break;
            case AdTypes.NATIVE: vornAds.ShowNativeAd(); break;
            case AdTypes.NATIVEVIDEO: vornAds.ShowNativeVideoAd(); break;
        }
    }

    private void Request(VornAds ads)
    {
        switch (Format)
        {
            case AdTypes.ICON: ads.RequestIconAd(); break;
            case AdTypes.BANNER: ads.RequestBanneAd(); break;
            case AdTypes.INTERSTITIAL: ads.RequestInterstitialAd(); break;
            case AdTypes.INTERSTITIALVIDEO: ads.RequestInterstitialVideoAd(); break;
            case AdTypes.VIDEO: ads.RequestVideoAd(); break;
            case AdTypes.NATIVE: ads.RequestNativeAd(); break;
            case AdTypes.NATIVEVIDEO: ads.RequestNativeVideoAd(); break;
        }
    }

    private bool Ready(VornAds ads) => Format switch
    {
        AdTypes.ICON => ads.isIconAdReady,
        AdTypes.BANNER => ads.isBannerAdReady,
        AdTypes.INTERSTITIAL => ads.isInterstitialAdReady,
        AdTypes.INTERSTITIALVIDEO => ads.isInterstitialVideoAdReady,
        AdTypes.VIDEO => ads.isVideoAdReady,
        AdTypes.NATIVE => ads.isNativeAdReady,
        _ => ads.isNativeVideoAdReady,
    };
}
