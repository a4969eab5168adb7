using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;
using Vornhaus.Shared;

namespace Vornhaus.AlienSweep;

/// <summary>Shows the first level's hint panels one step at a time and ends the tutorial when they run out.</summary>
public class TutorialManager : Singleton<TutorialManager>
{
    public List<SceneObject> TutorialPanels = [];
    public SceneObject? PanelsParent;

    /// <summary>The last step shown, -1 before the first.</summary>
    public int Step { get; private set; } = -1;

    public void Initlize()
    {
        if (SaveData.Instance?.isTutorial == true)
        {
            PanelsParent?.SetActive(true);
            UpdateDescription(0);
        }
        else
        {
            PanelsParent?.SetActive(false);
        }
    }

    public void UpdateDescription(int _value)
    {
        Step = _value;
        for (var i = 0; i < TutorialPanels.Count; i++)
        {
            TutorialPanels[i].SetActive(i == _value);
        }

        if (_value >= TutorialPanels.Count && SaveData.Instance is { } save)
        {
            save.isTutorial = false;
            Orx_SaveSystem.SaveProgress();
        }
    }

    /// <summary>The level is over: its last hint would show through below the win panel.</summary>
    public void HideHints() => PanelsParent?.SetActive(false);

    /// <summary>Back to normal speed, and every panel hidden (their container stays on).</summary>
    public void ResetTime()
    {
        Time.TimeScale = 1;
        foreach (var p in TutorialPanels)
        {
            p.SetActive(false);
        }
    }
}
