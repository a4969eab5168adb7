/*
 * Creates, tracks and removes the ad views. CacheAdTemplates must run first, as Initialize does,
 * because NewView can only instantiate a loaded template. The show methods obtain views through
 * View, which reuses a live one, or NewView, which makes another, and keep the result in a field
 * per format. DestroyAd does not rely on those fields: it searches the scene objects by view type
 * and leaves the fields pointing at destroyed views, so readers test them with IsAlive.
 * OnSceneChanged drops references into the scene being replaced.
 */
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Shared;
using Vornhaus.VornAds;

/// <summary>The views on screen: their templates, the one live view per format, and their removal.</summary>
public partial class VornAds
{
    public const string TemplateRoot = "Vornhaus/Tidewell/VornAds/Prefabs/";

    /// <summary>
    /// Null until CacheAdTemplates has run, and afterwards if nothing was loaded at the path;
    /// NewView then warns and the show fails.
    /// </summary>
    internal ObjectTemplate? IconAdTemplate;
    internal ObjectTemplate? BannerAdTemplate;
    internal ObjectTemplate? InterstitialAdTemplate;
    internal ObjectTemplate? InterstitialVideoAdTemplate;
    internal ObjectTemplate? NativeAdTemplate;
    internal ObjectTemplate? NativeVideoAdTemplate;
    internal ObjectTemplate? VideoAdTemplate;

    /// <summary>
    /// May refer to a view that has since been destroyed, so test it with IsAlive rather than for
    /// null.
    /// </summary>
    internal VornAdsIcon? iconAdView;
    internal VornAdsBanner? bannerAdView;
    internal VornAdsInterstitial? interstitialAdView;
    internal VornAdsInterstitialVideo? interstitialVideoAdView;

    /// <summary>A house interstitial, still or video, is on screen.</summary>
    internal bool IsInterstitialOnScreen => Component.IsAlive(interstitialAdView) || Component.IsAlive(interstitialVideoAdView);
    internal VornAdsNative? nativeAdView;
    internal VornAdsNativeVideo? nativeVideoAdView;
    internal VornAdsVideo? videoAdView;

    /// <summary>Loads the seven view templates of the game's orientation.</summary>
    public void CacheAdTemplates()
    {
        // The orientation is a folder level of the path, and NewView names it in its warning when
        // a template is missing.
        var root = TemplateRoot + SharedUtils.GameOrientation;
        IconAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/IconAd");
        BannerAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/BannerAd");
        InterstitialAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/InterstitialAd");
        InterstitialVideoAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/InterstitialVideoAd");
        NativeAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/NativeAd");
        NativeVideoAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/NativeVideoAd");
        VideoAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/VideoAd");
    }

    /// <summary>Removes every live view of the format and the textures it showed.</summary>
    public void DestroyAd(AdTypes adType)
    {
        // An ad type without a case here is ignored.
        switch (adType)
        {
            case AdTypes.ICON:
                RemoveViews<VornAdsIcon>();
                icon = null;
                break;
            case AdTypes.BANNER:
                RemoveViews<VornAdsBanner>();
                bannerIcon = null;
                break;
            case AdTypes.INTERSTITIAL:
                // Removal by type also catches interstitials the field no longer points to, since
                // each show makes a new instance.
                RemoveViews<VornAdsInterstitial>();
                interstitialIcon = null;
                interstitialAdImage = null;
                break;
            case AdTypes.INTERSTITIALVIDEO:
                RemoveViews<VornAdsInterstitialVideo>();
                interstitialIcon = null;
                interstitialAdImage = null;
                break;
            case AdTypes.NATIVE:
                RemoveViews<VornAdsNative>();
                nativeIcon = null;
                nativeAdImage = null;
                break;
            // Not done through RemoveViews because each player has to release its target texture
            // before its object is destroyed.
            case AdTypes.NATIVEVIDEO:
                foreach (var v in Runtime.FindObjectsOfType<VornAdsNativeVideo>(includeInactive: true))
                {
                    v.player?.ReleaseTargetTexture();
                    Destroy(v.SceneObject);
                }

                nativeIcon = null;
                nativeAdImage = null;
                break;
            case AdTypes.VIDEO:
                // Cancels a waiting show too; otherwise the next ready event would bring back the
                // format just destroyed.
                OnVideoAdReady -= ShowVideoAd;
                foreach (var v in Runtime.FindObjectsOfType<VornAdsVideo>(includeInactive: true))
                {
                    v.player?.ReleaseTargetTexture();
                    Destroy(v.SceneObject);
                }

                break;
        }
    }

    /// <summary>A pending video show never follows the player out of the main menu.</summary>
    public void OnSceneChanged(Scene current, Scene next)
    {
        // Throws before any field is changed, so a null scene leaves the state as it was.
        ArgumentNullException.ThrowIfNull(next);
        // This object outlives scenes: views shown in the one being replaced must not keep it alive.
        iconAdView = Kept(iconAdView, current);
        bannerAdView = Kept(bannerAdView, current);
        interstitialAdView = Kept(interstitialAdView, current);
        interstitialVideoAdView = Kept(interstitialVideoAdView, current);
        nativeAdView = Kept(nativeAdView, current);
        nativeVideoAdView = Kept(nativeVideoAdView, current);
        videoAdView = Kept(videoAdView, current);
        // Entering MainMenu keeps a pending video show subscribed; entering any other scene falls
        // through to the removal below.
        if (next.Name == "MainMenu")
        {
            return;
        }

        OnVideoAdReady -= ShowVideoAd;
    }

    /// <summary>
    /// Keeps a view only if it is alive and belongs to a scene other than the replaced one, so a
    /// dead view's reference is dropped here as well.
    /// </summary>
    private static T? Kept<T>(T? view, Scene replaced)
        where T : Component =>
        Component.IsAlive(view) && view!.SceneObject.Scene != replaced ? view : null;

    /// <summary>
    /// Returns the live view in the field or replaces it. The field is passed by ref so that the
    /// new view is stored, and a failed creation stores null instead of the dead reference.
    /// </summary>
    private T? View<T>(ref T? field, ObjectTemplate? template)
        where T : Component
    {
        if (IsAlive(field))
        {
            return field;
        }

        field = NewView<T>(template);
        return field;
    }

    /// <summary>
    /// Instantiates the template and returns the T on its root object, or null after a warning.
    /// Callers treat null as a failed show.
    /// </summary>
    private T? NewView<T>(ObjectTemplate? template)
        where T : Component
    {
        if (template is null)
        {
            SharedUtils.ShowWarning_TW("No " + typeof(T).Name + " template for " + SharedUtils.GameOrientation);
            return null;
        }

        var root = Instantiate(template);
        var view = root.GetComponent<T>();
        if (view is null)
        {
            // Without this the instantiated object would stay in the scene with no view to control
            // or remove it.
            Destroy(root);
            SharedUtils.ShowWarning_TW("The " + typeof(T).Name + " template has no view on its root");
        }
        else
        {
            // Raised when a view is created, not when View hands back a live one. The format comes
            // from the class name with its seven-letter prefix cut off: VornAdsBanner gives
            // BANNER.
            Vornhaus.Tidewell.MediationTrace.Raise(Runtime, "house", HouseFormatOf(typeof(T).Name), () => "show");
        }

        return view;
    }

    /// <summary>
    /// Inactive objects are included, so a hidden view is removed as well.
    /// </summary>
    private void RemoveViews<T>()
        where T : Component
    {
        foreach (var v in Runtime.FindObjectsOfType<T>(includeInactive: true))
        {
            Destroy(v.SceneObject);
        }
    }

    // The view's class names its format: VornAdsInterstitialVideo is INTERSTITIALVIDEO.
    private static string HouseFormatOf(string view) => view.StartsWith("VornAds", StringComparison.Ordinal) ? view[7..].ToUpperInvariant() : view;
}
