/*
 * Puts a downloaded house ad on screen, with one or more show methods per format. A show method
 * refuses when its setting is off or the format is not ready, looks up the project whose turn it
 * is, loads its files from the creative cache, obtains a view, hands it the texts and links, and
 * then requests the format again. A failure on the way skips that request. The icon, interstitial
 * video and native video views read textures back from this controller's public fields, so those
 * are filled before CreateAd runs. A video that cannot be shown yet waits on OnVideoAdReady.
 */
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Shared;
using Vornhaus.Tidewell;
using Vornhaus.VornAds;

/// <summary>The show operations: each format's checks, the textures of its creatives, and its view filled in.</summary>
public partial class VornAds
{
    /// <summary>
    /// VornAdsIcon.CreateAd reads this field, so it must hold the new picture before the view is
    /// filled.
    /// </summary>
    public Texture2D? icon;
    public Texture2D? bannerIcon;
    /// <summary>
    /// This and interstitialAdImage serve both the still and the video interstitial, so showing or
    /// destroying one format also replaces or clears what the other had set.
    /// </summary>
    public Texture2D? interstitialIcon;
    public Texture2D? interstitialAdImage;
    /// <summary>
    /// Shared by native and native video. ShowNativeVideoAd leaves nativeAdImage untouched, while
    /// DestroyAd clears both fields for either format.
    /// </summary>
    public Texture2D? nativeIcon;
    public Texture2D? nativeAdImage;

    /// <summary>One promo message of the project, drawn at random.</summary>
    public string GetPromoText(int adIndex)
    {
        // adIndex is a position in adData, as CurrentOf returns it, not a position in a format's
        // own list.
        var messages = adData[adIndex].promoMessage;
        // The pattern fails for a null array as well as an empty one, so a project without
        // messages yields an empty string and no random index is drawn.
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
        // The field is assigned only after the picture has loaded, so a failed load leaves the
        // previous icon in place.
        if (LoadPicture(p.iconFileLink) is not { } picture)
        {
            return;
        }

        icon = picture;
        // Reuses the live tile if there is one. The tile's own timer relies on this: it calls
        // ShowIconAd, which fills that same view with the next project.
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
        // Cleared before loading, so a failed load leaves no picture of the previous project here.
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

        // The banner gets its texture as an argument, unlike the icon tile, which reads it from
        // the controller.
        view.CreateAd(bannerIcon, p.name ?? string.Empty, GetPromoText(index), p.downloadLink ?? string.Empty);
        RequestBanneAd();
    }

    /// <summary>
    /// The public entry keeps the wait; skipping it takes the internal overload.
    /// </summary>
    public bool ShowInterstitialAd() => ShowInterstitialAd(waitForTimer: true);

    /// <summary>Without <paramref name="waitForTimer"/> the wait between interstitials does not apply (a preview shown on purpose).</summary>
    internal bool ShowInterstitialAd(bool waitForTimer)
    {
        // The wait is checked before readiness, so during it the caller gets the wait message even
        // if no ad is ready. With waitForTimer false, CanShowAd is not called at all.
        if (waitForTimer && !global::Vornhaus.Tidewell.Tidewell.CanShowAd())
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
        // Both pictures must load before either field is set. The || stops at the first failure,
        // so without an icon the second picture is not read.
        if (LoadPicture(p.iconFileLink) is not { } iconPicture || LoadPicture(At(p.interstitialFileLink, p.interstitialFileCounter)) is not { } image)
        {
            return false;
        }

        interstitialIcon = iconPicture;
        interstitialAdImage = image;
        // Makes a new instance each time instead of reusing a live one through View. DestroyAd
        // finds interstitials by type, so an earlier one is still removed although the field
        // points to the newest.
        if (NewView<VornAdsInterstitial>(InterstitialAdTemplate) is not { } view)
        {
            return false;
        }

        interstitialAdView = view;
        view.CreateAd(p.name ?? string.Empty, GetPromoText(index), p.downloadLink ?? string.Empty, this);
        RequestInterstitialAd();
        return true;
    }

    public bool ShowInterstitialVideoAd() => ShowInterstitialVideoAd(waitForTimer: true);

    /// <summary>Without <paramref name="waitForTimer"/> the wait between interstitials does not apply (a preview shown on purpose).</summary>
    internal bool ShowInterstitialVideoAd(bool waitForTimer)
    {
        if (waitForTimer && !global::Vornhaus.Tidewell.Tidewell.CanShowAd())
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
        // The clip is only located here, not read, and a missing one ends the show before any
        // picture is decoded.
        var clip = ClipPath(At(p.interstitialVideoLink, p.interstitialVideoCounter));
        if (clip is null || LoadPicture(p.iconFileLink) is not { } iconPicture || LoadPicture(At(p.interstitialFileLink, p.interstitialFileCounter)) is not { } image)
        {
            return false;
        }

        interstitialIcon = iconPicture;
        // The view reads this image from the controller when the clip ends or fails, to use as its
        // end card, so it must stay set while the view is up.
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

    /// <summary>
    /// Also called by VornAdsNativeVideo when its clip ends, which is how the card moves from one
    /// project to the next.
    /// </summary>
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
        // While a card is live this returns that same card, so its CreateAd has to work when run
        // repeatedly on one view.
        if (View(ref nativeVideoAdView, NativeVideoAdTemplate) is not { } view)
        {
            return false;
        }

        view.CreateAd(this, p.name ?? string.Empty, GetPromoText(index), clip, p.downloadLink ?? string.Empty);
        RequestNativeVideoAd();
        return true;
    }

    /// <summary>
    /// Shows the video now or leaves ShowVideoAd waiting for OnVideoAdReady. A null position
    /// selects CreateAd, a given one CreateAdWithPosition.
    /// </summary>
    private void ShowVideo((float X, float Y)? position, string disabledMessage)
    {
        // Dropping an earlier wait first keeps at most one subscription however often a show is
        // asked for, and leaves none when the format is disabled. Delegates are immutable, so
        // removing and adding the handler while the event is being raised does not run it twice in
        // that raise.
        OnVideoAdReady -= ShowVideoAd;
        if (!TWSettings.EnableVideoAd())
        {
            SharedUtils.ShowWarning_TW(disabledMessage);
            return;
        }

        // The count is tested as well as the flag because CurrentOf indexes into the format's
        // list, which fails on an empty one.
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
                // The show is done, so no subscription may remain that would start another video
                // at the next ready event. Removing a handler that is not there does nothing.
                OnVideoAdReady -= ShowVideoAd;
                return;
            }
        }

        // Reached when the video is not ready, and also when its clip file is unusable or no view
        // could be made. The next OnVideoAdReady goes through all the checks again.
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

    /// <summary>
    /// Resolves a format's turn in two steps: the rotation position selects an entry of the
    /// format's list, and that entry is the index into adData. With a list of 4, 7, 9 and Current
    /// at 1, the result is adData[7] and index 7. The list must exist and contain that position, so
    /// callers check the ready flag first.
    /// </summary>
    private (AdData Project, int Index) CurrentOf(AdTypes adType)
    {
        var list = ListOf(adType)!;
        var index = list[State(adType).Current];
        return (adData[index], index);
    }

    /// <summary>
    /// The decoded picture of a cached creative, or nothing when the file is gone, is not a regular file
    /// reached through real folders, is over the picture limit, or does not decode.
    /// </summary>
    private Texture2D? LoadPicture(string? link)
    {
        var path = CreativeCache.LocalPath(DataFolder, link);
        if (path is null)
        {
            return null;
        }

        try
        {
            // A null result comes with a reason: an empty one is passed over silently, any other
            // is logged with the link.
            if (CreativeCache.ReadPicture(DataFolder, path, TWSettings.CreativePictureMaxBytes(), out var reason) is not { } bytes)
            {
                if (reason.Length > 0)
                {
                    SharedUtils.ShowWarning_TW("Ads cache refused " + link + ": " + reason);
                }

                return null;
            }

            var picture = ImageDecoder.Decode(bytes);
            if (picture is not null)
            {
                picture.Name = Path.GetFileName(path);
            }

            return picture;
        }
        catch (IOException)
        {
            // An unreadable file counts as absent; exceptions of other kinds pass through to the
            // caller.
            return null;
        }
    }

    /// <summary>
    /// The path is checked at this moment, but the player opens the clip later and can still fail
    /// then, which the interstitial and native video views handle in OnVideoError.
    /// </summary>
    private string? ClipPath(string? link) => CreativeCache.LocalPath(DataFolder, link) is { } path && CreativeCache.IsPlainFile(DataFolder, path) ? path : null;
}
