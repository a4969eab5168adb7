/*
 * Keeps one active panel out of three by passing a hide/show pair to ToggleSceneObjects, which
 * also resets the time scale. On creation the controller picks the opening panel from
 * GameManager.ReloadGame, then claims the single instance through which the menu panels call it.
 * Each public Start or Reload method names the panel to leave and the one to open, or reloads the
 * whole scene, after which a new controller picks the panel again.
 */
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe.Generic;
using Vornhaus.Orxframe.Settings;

namespace Vornhaus.Orxframe;

/// <summary>
/// Shows one of the game scene's three panels (main menu, player selection, gameplay) and switches
/// between them, behind a fade when the settings ask for it.
/// </summary>
public class Orx_InterfaceController : Component
{
    public bool DontOverrideActivation;
    public SceneObject? MainMenu;
    public SceneObject? PlayerSelection;
    public SceneObject? GamePlay;

    private static readonly SingleInstance<Orx_InterfaceController> single = new();

    public static Orx_InterfaceController? Instance => single.Current;

    protected override void OnDestroy() => single.Release(this);

    protected override void OnCreate()
    {
        // With the instance already held in this runtime, a second controller stops here and
        // leaves panels and reload flag untouched.
        if (single.IsHeldIn(Runtime))
        {
            return;
        }

        InitializeController();
        single.TryClaim(this);
    }

    protected override void Start()
    {
        var overlay = FindFirstObjectOfType<FrameRateOverlay>();
        if (overlay is not null)
        {
            overlay.Mode = OrxSettings.GetProjectStage() == Stage.PRODUCTION ? FrameRateOverlayMode.Off : FrameRateOverlayMode.Normal;
        }
    }

    private void InitializeController()
    {
        // Returning here keeps the panels as the scene has them and leaves ReloadGame unconsumed.
        if (DontOverrideActivation)
        {
            return;
        }

        var manager = GameManager.Instance;
        if (!manager.ReloadGame)
        {
            MainMenu?.SetActive(true);
            PlayerSelection?.SetActive(false);
            GamePlay?.SetActive(false);
        }
        else
        {
            MainMenu?.SetActive(false);
            PlayerSelection?.SetActive(false);
            GamePlay?.SetActive(true);
            // The flag serves one scene load: clearing it makes the next load open the main menu
            // again.
            manager.ReloadGame = false;
        }
    }

    /// <summary>
    /// The argument is the panel being left, not the one to open; values other than these two do
    /// nothing.
    /// </summary>
    public void StartMainMenu(Scenes scene)
    {
        switch (scene)
        {
            case Scenes.GamePlay:
                ToggleSceneObjects(GamePlay, MainMenu);
                break;
            case Scenes.PlayerSelection:
                ToggleSceneObjects(PlayerSelection, MainMenu);
                break;
        }
    }

    public void StartPlayerSelection() => ToggleSceneObjects(MainMenu, PlayerSelection);

    public void StartGamePlay() => ToggleSceneObjects(MainMenu, GamePlay);

    public void ReloadMainMenu(bool reload)
    {
        if (reload)
        {
            ReloadScene();
        }
        else
        {
            ToggleSceneObjects(GamePlay, MainMenu);
        }
    }

    public void ReloadGamePlay(bool reload)
    {
        if (reload)
        {
            ReloadScene();
        }
        else
        {
            // Hiding and showing the same panel switches it off and on again, which restarts it
            // without a scene load.
            ToggleSceneObjects(GamePlay, GamePlay);
        }
    }

    /// <summary>Reloads the active scene, through the fade when it is on.</summary>
    public void ReloadScene()
    {
        Time.TimeScale = OrxSettings.GetDefaultTimeScale();
        var name = Runtime.Scenes.ActiveScene.Name;
        if (OrxSettings.EnableFadeTransition() && FadeSystem.Instance is not null)
        {
            FadeSystem.Instance.LoadScene(name);
        }
        else
        {
            Runtime.Scenes.LoadScene(name);
        }
    }

    private void ToggleSceneObjects(SceneObject? objToHide, SceneObject? objToShow)
    {
        Time.TimeScale = OrxSettings.GetDefaultTimeScale();
        if (OrxSettings.EnableFadeTransition() && FadeSystem.Instance is not null)
        {
            // The fade takes a pair, so with either panel unset nothing is switched.
            if (objToHide is not null && objToShow is not null)
            {
                FadeSystem.Instance.LoadScene(objToHide, objToShow);
            }

            return;
        }

        // Hide must precede show: when both are the same object, the reverse order would leave it
        // hidden.
        objToHide?.SetActive(false);
        objToShow?.SetActive(true);
    }
}
