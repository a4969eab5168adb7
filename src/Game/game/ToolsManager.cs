/*
 * Swaps two tools so that ScannerOn and FingerOn each activate one, deactivate the other and leave
 * showing just the button for the tool not in use. Start hides both tools and both buttons, so a
 * later call to one of those methods brings up the first tool. Scene references are optional, and
 * a missing one is skipped.
 */
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;
using Vornhaus.Shared;

namespace Vornhaus.AlienSweep;

/// <summary>Switches between the scanner and the laser hand, with the two buttons that select them.</summary>
public class ToolsManager : Singleton<ToolsManager>
{
    public SceneObject? ScannerObject;
    public SceneObject? HandParent;
    public Transform? InitlizePosition;
    public SceneObject? ScannerButton;
    public SceneObject? HandButton;

    protected override void Start() => OffAllObjectsButtons();

    public void ScannerOn()
    {
        if (ScannerObject is not null)
        {
            ScannerObject.SetActive(true);
            if (InitlizePosition is not null)
            {
                // Local coordinates are copied as they are, so the tool lands on the marker only
                // if both parents share the same frame.
                ScannerObject.Transform.LocalPosition = InitlizePosition.LocalPosition;
            }
        }

        HandParent?.SetActive(false);
        HandButton?.SetActive(true);
        ScannerButton?.SetActive(false);
    }

    public void FingerOn()
    {
        if (HandParent is not null)
        {
            HandParent.SetActive(true);
            if (InitlizePosition is not null)
            {
                HandParent.Transform.LocalPosition = InitlizePosition.LocalPosition;
            }
        }

        ScannerObject?.SetActive(false);
        HandButton?.SetActive(false);
        ScannerButton?.SetActive(true);
        if (SaveData.Instance?.isTutorial == true)
        {
            var manager = currentScenarioManager.Instance;
            if (manager is not null)
            {
                foreach (var c in manager.charactersPack)
                {
                    // The list can still hold a destroyed character, whose scene object must not
                    // be touched.
                    if (Component.IsAlive(c))
                    {
                        c.SceneObject.Layer = 0;
                    }
                }
            }

            // Shows the panel at index 2, the third; with two panels or fewer, this call instead
            // ends the tutorial and saves that.
            TutorialManager.Instance?.UpdateDescription(2);
        }
    }

    public void OffAllObjectsButtons()
    {
        ScannerObject?.SetActive(false);
        HandParent?.SetActive(false);
        ScannerButton?.SetActive(false);
        HandButton?.SetActive(false);
    }

    /// <summary>Loads the active scene again at once, with no fade.</summary>
    public void RestartScene() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.Name);
}
