using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Shared;
using Vornhaus.Tidewell;
using Vornhaus.VornAds;

/// <summary>The display side: templates, textures of the creatives on screen, and the show and destroy operations.</summary>
public partial class VornAds
{
    public const string TemplateRoot = "Vornhaus/Tidewell/VornAds/Prefabs/";

    public Texture2D? icon;
    public Texture2D? bannerIcon;
    public Texture2D? interstitialIcon;
    public Texture2D? interstitialAdImage;
    public Texture2D? nativeIcon;
    public Texture2D? nativeAdImage;

    internal ObjectTemplate? IconAdTemplate;
    internal ObjectTemplate? BannerAdTemplate;
    internal ObjectTemplate? InterstitialAdTemplate;
    internal ObjectTemplate? InterstitialVideoAdTemplate;
    internal ObjectTemplate? NativeAdTemplate;
    internal ObjectTemplate? NativeVideoAdTemplate;
    internal ObjectTemplate? VideoAdTemplate;

    internal VornAdsIcon? iconAdView;
    internal VornAdsBanner? bannerAdView;
    internal VornAdsInterstitial? interstitialAdView;
    internal VornAdsInterstitialVideo? interstitialVideoAdView;
    internal VornAdsNative? nativeAdView;
    internal VornAdsNativeVideo? nativeVideoAdView;
    internal VornAdsVideo? videoAdView;

    private readonly Dictionary<string, int> fileVersions = new(StringComparer.Ordinal);

    /// <summary>Loads the seven view templates of the game's orientation.</summary>
    public void CacheAdTemplates()
    {
        var root = TemplateRoot + SharedUtils.GameOrientation;
        IconAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/IconAd");
        BannerAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/BannerAd");
        InterstitialAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/InterstitialAd");
        InterstitialVideoAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/InterstitialVideoAd");
        NativeAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/NativeAd");
        NativeVideoAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/NativeVideoAd");
        VideoAdTemplate = Runtime.Resources.Load<ObjectTemplate>(root + "/VideoAd");
    }

    /// <summary>One promo message of the project, drawn at random.</summary>
    public string GetPromoText(int adIndex)
    {
        var messages = adData[adIndex].promoMessage;
        return messages is { Length: > 0 } ? messages[Runtime.Random.Next(0, messages.Length)] : string.Empty;
    }

    public void ShowIconAd()
    {
        if (!TWSettings.EnableIconAd() || !isIconAdReady)
        {
            SharedUtils.ShowWarning_TW("Icon Ad either not enabled or not ready!");
            return;
        }

        var (p, _) = CurrentOf(AdTypes.ICON);
        if (LoadPicture(p.iconFileLink) is not { } picture)
        {
            return;
        }

        icon = picture;
        if (View(ref iconAdView, IconAdTemplate) is not { } view)
        {
            return;
        }

        view.CreateAd(this, p.name ?? string.Empty, p.downloadLink ?? string.Empty);
        RequestIconAd();
    }

    public void ShowBannerAd()
    {
        if (!TWSettings.EnableBannerAd() || !isBannerAdReady)
        {
            SharedUtils.ShowWarning_TW("Banner Ad either not enabled or not ready!");
            return;
        }

        var (p, index) = CurrentOf(AdTypes.BANNER);
        bannerIcon = null;
        if (LoadPicture(p.iconFileLink) is not { } picture)
        {
            return;
        }

        bannerIcon = picture;
        if (View(ref bannerAdView, BannerAdTemplate) is not { } view)
        {
            return;
        }

        view.CreateAd(bannerIcon, p.name ?? string.Empty, GetPromoText(index), p.downloadLink ?? string.Empty);
        RequestBanneAd();
    }

    public bool ShowInterstitialAd()
    {
        if (!global::Vornhaus.Tidewell.Tidewell.CanShowAd())
        {
            SharedUtils.ShowMessage_TW("Cannot show interstitial before 30 seconds !");
            return false;
        }

        if (!TWSettings.EnableInterstitialAd() || !isInterstitialAdReady)
        {
            SharedUtils.ShowWarning_TW("Interstitial Ad either not enabled or not ready!");
            return false;
        }

        var (p, index) = CurrentOf(AdTypes.INTERSTITIAL);
        interstitialIcon = null;
        interstitialAdImage = null;
        if (LoadPicture(p.iconFileLink) is not { } iconPicture || LoadPicture(At(p.interstitialFileLink, p.interstitialFileCounter)) is not { } image)
        {
            return false;
        }

        interstitialIcon = iconPicture;
        interstitialAdImage = image;
        if (NewView<VornAdsInterstitial>(InterstitialAdTemplate) is not { } view)
        {
            return false;
        }

        interstitialAdView = view;
        view.CreateAd(p.name ?? string.Empty, GetPromoText(index), p.downloadLink ?? string.Empty, this);
        RequestInterstitialAd();
        return true;
    }

    public bool ShowInterstitialVideoAd()
    {
        if (!global::Vornhaus.Tidewell.Tidewell.CanShowAd())
        {
            SharedUtils.ShowMessage_TW("Cannot show interstitial before 30 seconds !");
            return false;
        }

        if (!TWSettings.EnableIntersitialVideoAd() || !isInterstitialVideoAdReady)
        {
            SharedUtils.ShowWarning_TW("Interstitial Video Ad either not enabled or not ready!");
            return false;
        }

        var (p, index) = CurrentOf(AdTypes.INTERSTITIALVIDEO);
        interstitialIcon = null;
        interstitialAdImage = null;
        var clip = ClipPath(At(p.interstitialVideoLink, p.interstitialVideoCounter));
        if (clip is null || LoadPicture(p.iconFileLink) is not { } iconPicture || LoadPicture(At(p.interstitialFileLink, p.interstitialFileCounter)) is not { } image)
        {
            return false;
        }

        interstitialIcon = iconPicture;
        interstitialAdImage = image;
        if (NewView<VornAdsInterstitialVideo>(InterstitialVideoAdTemplate) is not { } view)
        {
            return false;
        }

        interstitialVideoAdView = view;
        view.CreateAd(p.name ?? string.Empty, GetPromoText(index), p.downloadLink ?? string.Empty, clip, this);
        RequestInterstitialVideoAd();
        return true;
    }

    public void ShowVideoAd() => ShowVideo(null, "Video Ad either not enabled or not ready!");

    public void ShowVideoWithPosition(float PosX, float PosY) => ShowVideo((PosX, PosY), "Video Ad not enabled !");

    public bool ShowNativeAd() => ShowNative(null);

    public bool ShowNativeAdWithPosition(float PosX, float PosY) => ShowNative((PosX, PosY));

    public bool ShowNativeVideoAd()
    {
        if (!TWSettings.EnableNativeVideoAd() || !isNativeVideoAdReady)
        {
            SharedUtils.ShowWarning_TW("Native Video Ad either not enabled or not ready!");
            return false;
        }

        var (p, index) = CurrentOf(AdTypes.NATIVEVIDEO);
        nativeIcon = null;
        var clip = ClipPath(At(p.interstitialVideoLink, p.interstitialVideoCounter));
        if (clip is null || LoadPicture(p.iconFileLink) is not { } iconPicture)
        {
            return false;
        }

        nativeIcon = iconPicture;
        if (View(ref nativeVideoAdView, NativeVideoAdTemplate) is not { } view)
        {
            return false;
        }

        view.CreateAd(this, p.name ?? string.Empty, GetPromoText(index), clip, p.downloadLink ?? string.Empty);
        RequestNativeVideoAd();
        return true;
    }

    /// <summary>Removes every live view of the format and the textures it showed.</summary>
    public void DestroyAd(AdTypes adType)
    {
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
        ArgumentNullException.ThrowIfNull(next);
        // This object outlives scenes: views shown in the one being replaced must not keep it alive.
        iconAdView = Kept(iconAdView, current);
        bannerAdView = Kept(bannerAdView, current);
        interstitialAdView = Kept(interstitialAdView, current);
        interstitialVideoAdView = Kept(interstitialVideoAdView, current);
        nativeAdView = Kept(nativeAdView, current);
        nativeVideoAdView = Kept(nativeVideoAdView, current);
        videoAdView = Kept(videoAdView, current);
        if (next.Name == "MainMenu")
        {
            return;
        }

        OnVideoAdReady -= ShowVideoAd;
    }

    private static T? Kept<T>(T? view, Scene replaced)
        where T : Component =>
        Component.IsAlive(view) && view!.SceneObject.Scene != replaced ? view : null;

    /// <summary>How many times a download has written this cached file in this run; a view notes it with its clip.</summary>
    internal int FileVersion(string path) => fileVersions.TryGetValue(path, out var v) ? v : 0;

    /// <summary>
    /// A clip of the cache could not be played: forget it so it is fetched again, unless a download has
    /// replaced it since the view was given it.
    /// </summary>
    internal void ReportBrokenClip(string path, int givenVersion)
    {
        if (!File.Exists(path) || FileVersion(path) != givenVersion)
        {
            return;
        }

        SharedUtils.ShowWarning_TW("A cached clip does not play and will be fetched again: " + Path.GetFileName(path));
        CreativeCache.Forget(path);
    }

    private void ShowVideo((float X, float Y)? position, string disabledMessage)
    {
        OnVideoAdReady -= ShowVideoAd;
        if (!TWSettings.EnableVideoAd())
        {
            SharedUtils.ShowWarning_TW(disabledMessage);
            return;
        }

        if (isVideoAdReady && VideoAds.Count > 0)
        {
            var (p, _) = CurrentOf(AdTypes.VIDEO);
            var clip = ClipPath(At(p.videoFileLink, p.videoFileCounter));
            if (clip is not null && View(ref videoAdView, VideoAdTemplate) is { } view)
            {
                if (position is { } pos)
                {
                    view.CreateAdWithPosition(pos.X, pos.Y, clip, p.name ?? string.Empty, p.downloadLink ?? string.Empty, this);
                }
                else
                {
                    view.CreateAd(clip, p.name ?? string.Empty, p.downloadLink ?? string.Empty, this);
                }

                RequestVideoAd();
                OnVideoAdReady -= ShowVideoAd;
                return;
            }
        }

        OnVideoAdReady += ShowVideoAd;
        SharedUtils.ShowWarning_TW("Video Ad not ready yet!");
    }

    private bool ShowNative((float X, float Y)? position)
    {
        if (!TWSettings.EnableNativeAd() || !isNativeAdReady)
        {
            SharedUtils.ShowWarning_TW("Native Ad either not enabled or not ready!");
            return false;
        }

        var (p, index) = CurrentOf(AdTypes.NATIVE);
        nativeAdImage = null;
        nativeIcon = null;
        if (LoadPicture(p.iconFileLink) is not { } iconPicture || LoadPicture(At(p.interstitialFileLink, p.interstitialFileCounter)) is not { } image)
        {
            return false;
        }

        nativeIcon = iconPicture;
        nativeAdImage = image;
        if (View(ref nativeAdView, NativeAdTemplate) is not { } view)
        {
            return false;
        }

        if (position is { } pos)
        {
            view.CreateAdWithPosition(this, pos.X, pos.Y, p.name ?? string.Empty, GetPromoText(index), p.downloadLink ?? string.Empty);
        }
        else
        {
            view.CreateAd(this, p.name ?? string.Empty, GetPromoText(index), p.downloadLink ?? string.Empty);
        }

        RequestNativeAd();
        return true;
    }

    private (AdData Project, int Index) CurrentOf(AdTypes adType)
    {
        var list = ListOf(adType)!;
        var index = list[State(adType).Current];
        return (adData[index], index);
    }

    /// <summary>The decoded picture of a cached creative, or nothing when the file is gone or does not decode.</summary>
    private Texture2D? LoadPicture(string? link)
    {
        var path = CreativeCache.LocalPath(DataFolder, link);
        if (path is null || !FileExists(path))
        {
            return null;
        }

        try
        {
            var picture = ImageDecoder.Decode(File.ReadAllBytes(path));
            if (picture is not null)
            {
                picture.Name = Path.GetFileName(path);
            }

            return picture;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private string? ClipPath(string? link) => CreativeCache.LocalPath(DataFolder, link) is { } path && FileExists(path) ? path : null;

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
            Destroy(root);
            SharedUtils.ShowWarning_TW("The " + typeof(T).Name + " template has no view on its root");
        }

        return view;
    }

    private void RemoveViews<T>()
        where T : Component
    {
        foreach (var v in Runtime.FindObjectsOfType<T>(includeInactive: true))
        {
            Destroy(v.SceneObject);
        }
    }
}
