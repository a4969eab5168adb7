using Vornhaus.Shared;
using Vornhaus.Engine.UI;
using Vornhaus.Engine.Video;
using Vornhaus.VornAds;

/// <summary>What every house-ad view does alike: its texts, the made-up rating, the one download binding, the store link.</summary>
internal static class HouseAdView
{
    /// <summary>Sets a label a view's layout may leave out.</summary>
    public static void SetText(Text? label, string value)
    {
        if (label is not null)
        {
            label.Value = value;
        }
    }

    /// <summary>Stops what the player shows and points it at a cached clip; returns the version of the cache file it loaded.</summary>
    public static int LoadClip(VideoPlayer player, string path, VornAds? ads)
    {
        player.Stop();
        player.Source = VideoSource.Url;
        player.Url = path;
        return ads?.FileVersion(path) ?? 0;
    }

    public static void SetAppRating(Image? fill, Text? value)
    {
        if (fill is not null)
        {
            fill.FillAmount = VornUtils.GetAppRatingFill(fill.Runtime.Random);
        }

        // Not SetText: a random number is drawn only when a label shows it, so seeded runs stay the same.
        if (value is not null)
        {
            value.Value = VornUtils.GetAppRatingValue(value.Runtime.Random);
        }
    }

    /// <summary>Binds the button to one action, replacing whatever an earlier creation bound.</summary>
    public static void Bind(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }

        button.RemoveAllListeners();
        button.OnClick += action;
    }

    /// <summary>Opens the store page, then reports the click.</summary>
    public static void Open(Vornhaus.Engine.Scenes.Component view, string url, AdTypes adType, string appName)
    {
        view.Runtime.Application.OpenUrl(url);
        Vornhaus.Tidewell.Tidewell.Instance?.CrossPromoAdClicked(adType, appName);
    }

    /// <summary>A full-screen ad (the network's or a house interstitial) hides everything under it.</summary>
    public static bool IsScreenCovered() => Vornhaus.Tidewell.Tidewell.Instance is { IsFullScreenAdOnScreen: true };

    public static void ReportDisplay(AdTypes adType, string appName)
    {
        Vornhaus.Tidewell.Tidewell.Instance?.CrossPromoAdDisplayed(adType, appName);
    }

    /// <summary>
    /// A video view's display counts once its player shows a picture of the clip it was given: a clip that
    /// never decodes (a broken file, a decoder that died) was never seen. True when it reported.
    /// </summary>
    public static bool ReportDisplayOnceShown(VideoPlayer? player, AdTypes adType, string appName)
    {
        if (player is not { IsPrepared: true, Frame: >= 0 })
        {
            return false;
        }

        ReportDisplay(adType, appName);
        return true;
    }
}
