/*
 * Drives the main-menu panel through its enable and disable hooks and its button handlers. Opening
 * the panel resets the time scale, subscribes to the game manager's initialization event, asks for
 * initialization and then starts ads and music; the event handler afterwards fits the buttons to
 * the save, the links, the platform and the project stage. Most handlers play the click sound
 * first and then switch a sub-panel or hand over to another controller. Panels, buttons and
 * several controllers are optional, so a missing one turns its step into a no-op.
 */
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe.Generic;
using Vornhaus.Orxframe.GamePlay;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Platform.Native;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// The main-menu panel: adapts the menu to the build each time it opens (store platform, production or
/// testing, ads removed, which social links exist), starts the menu's ads and music, and carries the
/// operations its buttons are bound to.
/// </summary>
public partial class Orx_MainMenu : Component
{
    public string ShareMessage = string.Empty;
    public SceneObject? SettingsScreen;

    /// <summary>The panel of the secondary actions (settings, sharing, links, purchases' restore, privacy, reset).</summary>
    public SceneObject? MoreScreen;
    public MainMenu_UI MainMenuUI = new();
    public Scenes CurrentScene = Scenes.GamePlay;

    /// <summary>
    /// Runs at every opening, not just the first, so the time scale, the ads and the music are set
    /// again each time the player returns to the menu.
    /// </summary>
    protected override void OnEnable()
    {
        Time.TimeScale = OrxSettings.GetDefaultTimeScale();
        var manager = GameManager.Instance;
        // Subscribed before InitializeGame, so the handler also hears an event raised during that
        // very call; in the reverse order such an event would be missed.
        manager.OnGameInitialized += InitializeController;
        manager.InitializeGame();
        StartMenuAds();
        if (manager.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlayMusicLoop(SoundType.MenusMusic);
        }
    }

    protected override void OnDisable() => StopMenuAds();

    public void PlayGame()
    {
        ButtonPressed();
        Orx_InterfaceController.Instance?.StartGamePlay();
    }

    public void PlayerSelection()
    {
        ButtonPressed();
        Orx_InterfaceController.Instance?.StartPlayerSelection();
    }

    public void OpenSettingsScreen()
    {
        ButtonPressed();
        SettingsScreen?.SetActive(true);
    }

    /// <summary>
    /// Only hides the panel and touches no volume: storing or reverting the sliders is the work of
    /// SaveSettings and DiscardSettings in Orx_GameSettings.
    /// </summary>
    public void CloseSettingsScreen()
    {
        ButtonPressed();
        SettingsScreen?.SetActive(false);
    }

    public void OpenMoreScreen()
    {
        ButtonPressed();
        MoreScreen?.SetActive(true);
    }

    public void CloseMoreScreen()
    {
        ButtonPressed();
        MoreScreen?.SetActive(false);
    }

    public void OpenExitScreen()
    {
        ButtonPressed();
        MainMenuUI.ExitScreen?.SetActive(true);
    }

    public void CloseExitScreen()
    {
        ButtonPressed();
        MainMenuUI.ExitScreen?.SetActive(false);
    }

    public void ExitGame() => Runtime.Application.Quit();

    public void ShareGame()
    {
        var kit = NativeKit.For(Runtime);
        var sheet = new ShareSheet();
        sheet.AddText(Runtime.Application.ProductName + "\n" + " Get this game now , It is awesome !");
        sheet.AddUrl(OrxSettings.GetRateUsURL());
        sheet.SetCompletionCallback(result =>
        {
            // Thanks the player only when the sheet reports Done; any other result ends silently.
            if (result == ShareResultCode.Done)
            {
                var alert = new AlertDialog(AlertStyle.Default);
                alert.SetTitle("Share Successfull");
                alert.SetMessage("Thank you for sharing our game.");
                alert.AddCancelButton("Ok", null);
                alert.Show(kit);
            }
        });
        sheet.Show(kit);
    }

    /// <summary>
    /// Google and Apple get the review request, Amazon opens the rating link, and any other
    /// platform does nothing. UDP falls in that last group, which is why InitializeController hides
    /// its button.
    /// </summary>
    public void RateGame()
    {
        switch (OrxSettings.GetPlatform())
        {
            case Platforms.Google:
            case Platforms.Apple:
                StoreReview.RequestReview(NativeKit.For(Runtime));
                break;
            case Platforms.Amazon:
                Runtime.Application.OpenUrl(OrxSettings.GetRateUsURL());
                break;
        }
    }

    public void OpenMoreGames()
    {
        ButtonPressed();
        if (OrxSettings.GetMoreGamesURL() is { } url)
        {
            Runtime.Application.OpenUrl(url);
        }
    }

    public void OpenGameStore()
    {
        ButtonPressed();
        if (Orx_StoreManager.Instance is { } store)
        {
            store.OpenStore(false);
        }
        else
        {
            SharedUtils.ShowMessage_Orx("Orx_StoreManager is not present in the scene or it is disabled: OpenGameStore()");
        }
    }

    public void Facebook() => Runtime.Application.OpenUrl(OrxSettings.GetFacebookURL());

    public void Youtube() => Runtime.Application.OpenUrl(OrxSettings.GetYoutubeURL());

    public void Instagram() => Runtime.Application.OpenUrl(OrxSettings.GetInstagramURL());

    /// <summary>The reset button: asks first, as a reset cannot be undone.</summary>
    public void OpenResetScreen()
    {
        ButtonPressed();
        MainMenuUI.ResetScreen?.SetActive(true);
    }

    public void CloseResetScreen()
    {
        ButtonPressed();
        MainMenuUI.ResetScreen?.SetActive(false);
    }

    /// <summary>
    /// Drops the progress and starts a fresh save, then grants again at once what the player paid for
    /// (only what its receipt proves); the menu's widgets stay as they are.
    /// </summary>
    public void ResetGame()
    {
        // The order matters: the stored progress is deleted before LoadProgress runs, so the old
        // values cannot be loaded back, and the purchases are granted last, into the new save.
        MainMenuUI.ResetScreen?.SetActive(false);
        SaveData.Instance = null;
        Orx_SaveSystem.DeleteProgress();
        SaveData.Instance = new SaveData();
        Orx_SaveSystem.LoadProgress();
        Orx_InAppController.Instance?.GrantOwnedContentTheSaveLacks();
    }

    /// <summary>
    /// Hides the button at once in the open menu; later openings derive the same state from the
    /// save in InitializeController.
    /// </summary>
    public void RemoveAdsPurchased() => Orx_InAppController.ToggleButtonCanvas(MainMenuUI.RemoveAds, false);

    private void InitializeController()
    {
        // Unsubscribes first because OnEnable subscribes at each opening; otherwise handlers would
        // pile up and this would run several times per event.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        SettingsScreen?.SetActive(false);
        MoreScreen?.SetActive(false);
        // The comparison with false covers three cases: RemoveAds false passes true, RemoveAds
        // true passes false, and with no save null == false also gives false.
        Orx_InAppController.ToggleButtonCanvas(MainMenuUI.RemoveAds, SaveData.Instance?.RemoveAds == false);
        HideWhenNotSet(MainMenuUI.Facebook, OrxSettings.GetFacebookURL());
        HideWhenNotSet(MainMenuUI.Youtube, OrxSettings.GetYoutubeURL());
        HideWhenNotSet(MainMenuUI.Instagram, OrxSettings.GetInstagramURL());
        if (OrxSettings.GetPlatform() == Platforms.UDP)
        {
            MainMenuUI.RateUs?.SetActive(false);
            MainMenuUI.MoreGames?.SetActive(false);
            MainMenuUI.Share?.SetActive(false);
        }

        if (OrxSettings.GetProjectStage() == Stage.PRODUCTION)
        {
            MainMenuUI.Reset?.SetActive(false);
        }
    }

    /// <summary>
    /// Hides a link button whose address is null or holds "Not" in exactly that case: "Not set"
    /// hides it, "not set" does not. It never shows a button again.
    /// </summary>
    private static void HideWhenNotSet(SceneObject? button, string? url)
    {
        if (url is null || url.Contains("Not", StringComparison.Ordinal))
        {
            button?.SetActive(false);
        }
    }

    /// <summary>
    /// Without an available sound controller the click is silent and the caller's action still goes
    /// on; the check is what permits the null-forgiving access.
    /// </summary>
    private void ButtonPressed()
    {
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        }
    }
}
