using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// The one door game and framework code use to ask for advertising, by named placement. It keeps no state:
/// it consults the project settings and the save record, then calls the mediation controller.
/// </summary>
public static class AdsManager
{
    private const int ConditionalCycle = 5;

    /// <summary>True when the mediation controller exists and is alive.</summary>
    public static bool IsTWAvailable()
    {
        if (Component.IsAlive(Tidewell.Tidewell.Instance))
        {
            return true;
        }

        SharedUtils.ShowWarning_Orx("Tidewell Instance Not Available !");
        return false;
    }

    /// <summary>True when the controller has finished its start; otherwise asks it to start and answers false.</summary>
    public static bool IsTWInitialized()
    {
        var tw = Tidewell.Tidewell.Instance ?? throw new InvalidOperationException("The mediation controller does not exist.");
        if (tw.IsInitialized)
        {
            return true;
        }

        SharedUtils.ShowWarning_Orx("Tidewell Instance Not Initialized !");
        tw.Initialize();
        return false;
    }

    /// <summary>The placement decision; answers whether the placement is defined in the project settings.</summary>
    public static bool ShowAds(PlacementNames placementName)
    {
        // House ads shown from here on (the menu's icon and video, the loading screen's native ad) belong to this placement.
        if (Component.IsAlive(Tidewell.Tidewell.Instance))
        {
            Tidewell.Tidewell.Instance!.NamePlacement(placementName.ToString());
        }

        var placement = OrxSettings.GetPlacementByName(placementName);
        if (placement is null)
        {
            SharedUtils.ShowWarning_Orx("Placement not defined for " + placementName + " in OrxSettings !");
            Decided(placementName, "1. placement not defined", "nothing shown");
            return false;
        }

        if (!OrxSettings.IsAdvertisementsEnabled())
        {
            SharedUtils.ShowWarning_Orx("Ads are turned off for this Project !");
            Decided(placementName, "2. ads off for the project", "nothing shown");
            return true;
        }

        if (!placement.Use)
        {
            SharedUtils.ShowMessage_Orx("Ads are turned off for this Placement !");
            Decided(placementName, "3. placement off", "nothing shown");
            return true;
        }

        switch (placement.PlacementType)
        {
            case PlacementTypes.Network:
                Decided(placementName, "4. type Network", "network interstitial");
                ShowAdvertisement(placementName);
                break;
            case PlacementTypes.CrossPromo:
                Decided(placementName, "5. type CrossPromo", "house interstitial");
                ShowHouseAdvertisement(placementName);
                break;
            case PlacementTypes.Both:
                Decided(placementName, "6. type Both", "house or network by the counter");
                ShowHouseAdvertisementConditional(placementName);
                break;
        }

        return true;
    }

    /// <summary>A network interstitial; the controller applies its own pacing.</summary>
    public static void ShowAdvertisement(PlacementNames placementName)
    {
        if (AdsRemoved() || !AvailableAndInitialized())
        {
            Decided(placementName, AdsRemoved() ? "ads removed" : "controller not started", "no network interstitial");
            return;
        }

        SharedUtils.ShowMessage_Orx("Show Advertisement Called ----------> Placement Name : " + placementName);
        var shown = Tidewell.Tidewell.Instance!.ShowInterstitial(placementName.ToString());
        Decided(placementName, "network interstitial", shown ? "shown" : Tidewell.Tidewell.CanShowAd() ? "none loaded: one requested" : "ad timer still running");
    }

    /// <summary>A house interstitial (video first, then still), falling back to a network interstitial.</summary>
    public static void ShowHouseAdvertisement(PlacementNames placementName)
    {
        if (AdsRemoved() || !OrxSettings.IsCrossPromoEnabled() || !AvailableAndInitialized())
        {
            Decided(placementName, AdsRemoved() ? "house: ads removed" : !OrxSettings.IsCrossPromoEnabled() ? "house: house ads off" : "house: controller not started", "nothing shown");
            return;
        }

        var tw = Tidewell.Tidewell.Instance!;
        tw.NamePlacement(placementName.ToString());
        string shown;
        if (tw.ShowCrosspromoInterstitialVideo())
        {
            shown = "Show CrossPromo Interstitial Video Called ----------> Placement Name : ";
            Decided(placementName, "house: video first", "house interstitial video shown");
        }
        else if (tw.ShowCrosspromoInterstitial())
        {
            shown = "Show CrossPromo Interstitial Called ----------> Placement Name : ";
            Decided(placementName, "house: still when no video", "house interstitial shown");
        }
        else
        {
            Decided(placementName, "house: none ready", "falls back to the network");
            ShowAdvertisement(placementName);
            return;
        }

        HideBanner();
        SharedUtils.ShowMessage_Orx(shown + placementName);
    }

    /// <summary>One house ad in every few opportunities (counted in the save record), network interstitials otherwise.</summary>
    public static void ShowHouseAdvertisementConditional(PlacementNames placementName)
    {
        if (AdsRemoved())
        {
            Decided(placementName, "both: ads removed", "nothing shown");
            return;
        }

        if (!OrxSettings.IsCrossPromoEnabled())
        {
            Decided(placementName, "both: house ads off", "network");
            ShowAdvertisement(placementName);
            return;
        }

        if (!AvailableAndInitialized())
        {
            Decided(placementName, "both: controller not started", "nothing shown");
            return;
        }

        var save = SaveData.Instance!;
        var counter = save.VornAdsConditionalCounter;
        Decided(placementName, "both: counter " + counter + " of every " + ConditionalCycle, counter % ConditionalCycle == 0 ? "house ad" : "network");
        if (save.VornAdsConditionalCounter % ConditionalCycle == 0)
        {
            ShowHouseAdvertisement(placementName);
        }
        else
        {
            ShowAdvertisement(placementName);
        }

        save.VornAdsConditionalCounter = save.VornAdsConditionalCounter >= ConditionalCycle + 1 ? 1 : save.VornAdsConditionalCounter + 1;
        Orx_SaveSystem.SaveProgress();
    }

    /// <summary>Shows the banner unless ads are removed; the placement list and master switch are not consulted.</summary>
    public static void ShowBanner(PlacementNames placementName)
    {
        if (AdsRemoved() || !AvailableAndInitialized())
        {
            return;
        }

        SharedUtils.ShowMessage_Orx("Show Banner Called ----------> Placement Name : " + placementName);
        Tidewell.Tidewell.Instance!.ShowBanner(placementName.ToString());
    }

    public static void HideBanner()
    {
        if (!AvailableAndInitialized())
        {
            return;
        }

        SharedUtils.ShowMessage_Orx("Hide Banner Called ---------->");
        Tidewell.Tidewell.Instance!.HideBanner();
    }

    /// <summary>Asks the SDK through the controller, which must exist (the game manager creates it at start).</summary>
    public static bool IsRewardVideoAvailable() =>
        (Tidewell.Tidewell.Instance ?? throw new InvalidOperationException("The mediation controller does not exist.")).IsRewardedVideoAvailable();

    // The house-ad icon and video ignore the removed-ads flag: they promote the publisher's games, not networks.
    public static void ShowCrosspromoIcon()
    {
        if (CrossPromoReady())
        {
            SharedUtils.ShowMessage_Orx("Show Crosspromo Icon Called ---------->");
            Tidewell.Tidewell.Instance!.ShowCrosspromoIcon();
        }
    }

    public static void HideCrosspromoIcon()
    {
        if (CrossPromoReady())
        {
            SharedUtils.ShowMessage_Orx("Hide Crosspromo Icon Called ---------->");
            Tidewell.Tidewell.Instance!.HideCrosspromoIcon();
        }
    }

    public static void ShowCrosspromoVideo()
    {
        if (CrossPromoReady())
        {
            SharedUtils.ShowMessage_Orx("Show Crosspromo Video Called ---------->");
            Tidewell.Tidewell.Instance!.ShowCrosspromoVideo();
        }
    }

    public static void HideCrosspromoVideo()
    {
        if (CrossPromoReady())
        {
            SharedUtils.ShowMessage_Orx("Hide Crosspromo Video Called ---------->");
            Tidewell.Tidewell.Instance!.HideCrosspromoVideo();
        }
    }

    /// <summary>The native house ad: the video form when one is ready, else the still form.</summary>
    public static void ShowCrosspromoNativeAd()
    {
        if (AdsRemoved() || !OrxSettings.IsCrossPromoEnabled() || !AvailableAndInitialized())
        {
            return;
        }

        SharedUtils.ShowMessage_Orx("Show Crosspromo NativeAd Called ---------->");
        var tw = Tidewell.Tidewell.Instance!;
        if (!tw.ShowCrosspromoNativeVideoAd())
        {
            tw.ShowCrosspromoNativeAd();
        }
    }

    /// <summary>Does nothing: the native house ad closes itself with its scene.</summary>
    public static void HideCrosspromoNativeAd()
    {
    }

    public static void SceneLoadEvent(string CurrentScene, int LevelIndex)
    {
        if (AvailableForAnalytics())
        {
            Tidewell.Tidewell.Instance!.SceneLoadEvent(CurrentScene, LevelIndex);
        }
    }

    public static void LevelStartEvent(int levelIndex)
    {
        if (AvailableForAnalytics())
        {
            Tidewell.Tidewell.Instance!.LevelStartEvent(levelIndex);
        }
    }

    public static void LevelCompletedEvent(int levelIndex)
    {
        if (AvailableForAnalytics())
        {
            Tidewell.Tidewell.Instance!.LevelWinEvent(levelIndex);
        }
    }

    /// <summary>A purchase whose receipt verified: its product and transaction, and the store's price.</summary>
    public static void PurchaseEvent(string productId, decimal price, string currency, string transactionId)
    {
        if (AvailableForAnalytics())
        {
            Tidewell.Tidewell.Instance!.PurchaseEvent(productId, price, currency, transactionId);
        }
    }

    public static void LevelFailedEvent(int levelIndex)
    {
        if (AvailableForAnalytics())
        {
            Tidewell.Tidewell.Instance!.LevelFailedEvent(levelIndex);
        }
    }

    /// <summary>Hides the banner and records for good that the player bought the removal of ads.</summary>
    public static void PermenantRemoveAds()
    {
        // Marked removed first, so hiding the banner does not fetch the next one.
        var save = SaveData.Instance ?? throw new InvalidOperationException("The save record has not been created yet.");
        save.RemoveAds = true;
        HideBanner();
        Orx_SaveSystem.SaveProgress();
    }

    // Evaluated in this order and stopping at the first false: the second check starts the controller.
    private static bool AvailableAndInitialized() => IsTWAvailable() && IsTWInitialized();

    // Analytics does not wait for the ad SDK (an offline start never starts it): the event goes on, and an
    // uninitialised controller is asked to start as for any other call.
    private static bool AvailableForAnalytics()
    {
        if (!IsTWAvailable())
        {
            return false;
        }

        IsTWInitialized();
        return true;
    }

    private static bool CrossPromoReady() => AvailableAndInitialized() && OrxSettings.IsCrossPromoEnabled();

    private static bool AdsRemoved() => SaveData.Instance?.RemoveAds ?? false;

    // Each rule of the table reports which of them chose what, for the inspector.
    private static void Decided(PlacementNames placement, string rule, string outcome) =>
        Tidewell.MediationTrace.Raise(Tidewell.Tidewell.Instance?.Runtime, "placement", placement.ToString(), () => rule + " -> " + outcome);
}
