/*
 * Keeps one card in the layout and feeds it clip after clip. The controller's ShowNativeVideoAd
 * calls CreateAd, which loads and prepares the clip; OnVideoLoaded plays it, and OnVideoEnded
 * calls ShowNativeVideoAd again, which normally returns to this same live view. Handlers are
 * therefore attached per clip and detached once they have fired. A clip that fails stops the chain
 * and is reported to the controller.
 */
using Vornhaus.Shared;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Engine.Video;

/// <summary>An in-layout card that plays one promoted game's clip after another.</summary>
public class VornAdsNativeVideo : Component
{
    public VornAdData Components = new();
    public RectTransform? NativeObject;
    public SceneObject? LoaderPanel;
    internal VornAds? _vornAds;
    public VideoPlayer? player;
    internal string appURL = string.Empty;
    /// <summary>
    /// The version LoadClip returned for the current clip, handed back with the error report.
    /// </summary>
    private int clipVersion;
    internal string appName = string.Empty;
    private bool displayOwed;

    protected override void OnCreate()
    {
        player = SceneObject.GetComponent<VideoPlayer>();
        if (player is not null)
        {
            player.ErrorReceived += OnVideoError;
        }
    }

    public void CreateAd(VornAds vornAds, string name, string promo, string videoURL, string url)
    {
        // Set before BuildAd, which reads the icon from the controller and passes the controller
        // to LoadClip.
        _vornAds = vornAds;
        // The two methods take url and videoURL in opposite order. Both are strings, so the
        // compiler would not notice a swap.
        BuildAd(name, promo, url, videoURL);
    }

    /// <summary>
    /// Opened as NATIVE, the same format Update reports for displays, so both count under one
    /// format.
    /// </summary>
    public void OpenURL() => HouseAdView.Open(this, appURL, AdTypes.NATIVE, appName);

    protected override void OnDestroy()
    {
        if (player is not null)
        {
            player.Prepared -= OnVideoLoaded;
            player.LoopPointReached -= OnVideoEnded;
            player.ErrorReceived -= OnVideoError;
        }
    }

    private void BuildAd(string name, string promo, string url, string videoURL)
    {
        LoaderPanel?.SetActive(true);
        appURL = url;
        appName = name;
        if (player is not null)
        {
            clipVersion = HouseAdView.LoadClip(player, videoURL, _vornAds);
        }

        if (Components.Icon is { } i)
        {
            i.Texture = _vornAds?.nativeIcon;
        }

        HouseAdView.SetText(Components.Name, name);
        HouseAdView.SetText(Components.PromoText, promo);
        if (player is not null)
        {
            // The view is reused, and an earlier clip may not have finished preparing; removing
            // first prevents a double subscription that would run OnVideoLoaded twice.
            player.Prepared -= OnVideoLoaded;
            player.Prepared += OnVideoLoaded;
            player.Prepare();
        }

        HouseAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        HouseAdView.Bind(Components.DownloadBtn, OpenURL);

        // Set again for each clip, so every project the card moves to gets its own display report.
        displayOwed = true;
    }

    // The native-video view reports as a native ad, once its clip shows a picture.
    protected override void Update()
    {
        if (displayOwed && HouseAdView.ReportDisplayOnceShown(player, AdTypes.NATIVE, appName))
        {
            displayOwed = false;
        }
    }

    private void OnVideoLoaded(VideoPlayer p)
    {
        LoaderPanel?.SetActive(false);
        p.Play();
        p.LoopPointReached += OnVideoEnded;
        p.Prepared -= OnVideoLoaded;
    }

    private void OnVideoEnded(VideoPlayer p)
    {
        // Detached before the next show, because OnVideoLoaded attaches it again for the following
        // clip.
        p.LoopPointReached -= OnVideoEnded;
        _vornAds?.ShowNativeVideoAd();
    }

    // A clip that vanished or does not decode: keep the card with its icon and texts.
    private void OnVideoError(VideoPlayer p, string message)
    {
        p.Prepared -= OnVideoLoaded;
        LoaderPanel?.SetActive(false);
        _vornAds?.ReportBrokenClip(p.Url, clipVersion);
    }
}
