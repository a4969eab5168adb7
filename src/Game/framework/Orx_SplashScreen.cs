/*
 * Prepares the splash image, starts the game's initialisation, and once that is reported waits
 * WaitTime seconds before asking the fade system to load the gameplay scene.
 */
using System.Collections;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe.Generic;
using Vornhaus.Orxframe.Settings;

namespace Vornhaus.Orxframe;

/// <summary>The entry point: shows the brand logo, brings up the game state, and fades into the game scene.</summary>
public class Orx_SplashScreen : Component
{
    public float WaitTime = 3;
    public RawImage? BrandLogo;

    protected override void Start()
    {
        if (BrandLogo is not null)
        {
            BrandLogo.Texture = OrxSettings.GetBrandLogo(Runtime);
        }

        Time.TargetFrameRate = 60;
        var manager = GameManager.Instance;
        // Subscribed before InitializeGame, so an event raised during that call is still heard.
        manager.OnGameInitialized += InitializeController;
        manager.InitializeGame();
        if (manager.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlaySingleSFX(SoundType.GameSplash);
        }
    }

    private void InitializeController()
    {
        StartRoutine(StartGame());
        // Unsubscribing after the first event keeps a later one from starting a second wait and
        // scene load.
        GameManager.Instance.OnGameInitialized -= InitializeController;
    }

    private IEnumerator StartGame()
    {
        yield return new WaitForSeconds(WaitTime);
        FadeSystem.Instance?.LoadScene(nameof(Scenes.GamePlay));
    }
}
