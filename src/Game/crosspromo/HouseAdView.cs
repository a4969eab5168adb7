using Vornhaus.Shared;
using Vornhaus.Engine.UI;
using Vornhaus.VornAds;

/// <summary>What every house-ad view does alike: the made-up rating, the one download binding, the store link.</summary>
internal static class HouseAdView
{
    public static void SetAppRating(Image? fill, Text? value)
    {
        if (fill is not null)
        {
            fill.FillAmount = VornUtils.GetAppRatingFill();
        }

        if (value is not null)
        {
            value.Value = VornUtils.GetAppRatingValue();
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

    public static void ReportDisplay(AdTypes adType, string appName)
    {
        Vornhaus.Tidewell.Tidewell.Instance?.CrossPromoAdDisplayed(adType, appName);
    }
}
