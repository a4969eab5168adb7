using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Orxframe;

/// <summary>
/// The sound settings panel: a music slider and an effects slider in the mixer's unit (linear gain 0..1).
/// Moving a slider is heard at once; saving stores both values in the save record; discarding puts the
/// sliders and the mixer back to the saved values. Both close the panel.
/// </summary>
public class Orx_GameSettings : Component
{
    public Slider? MusicSlider;
    public Slider? SFXSlider;

    protected override void OnEnable()
    {
        var save = SaveData.Instance;
        if (save is null)
        {
            return;
        }

        if (MusicSlider is not null)
        {
            MusicSlider.Value = save.MusicVolume;
        }

        if (SFXSlider is not null)
        {
            SFXSlider.Value = save.SFXVolume;
        }
    }

    public void SetMusicVolume()
    {
        if (MusicSlider is not null && GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.SetMusicVolume(MusicSlider.Value);
        }
    }

    public void SetSFXVolume()
    {
        if (SFXSlider is not null && GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.SetSFXVolume(SFXSlider.Value);
        }
    }

    public void SaveSettings()
    {
        var save = SaveData.Instance;
        if (save is not null)
        {
            if (MusicSlider is not null)
            {
                save.MusicVolume = MusicSlider.Value;
            }

            if (SFXSlider is not null)
            {
                save.SFXVolume = SFXSlider.Value;
            }

            Orx_SaveSystem.SaveProgress();
        }

        SceneObject.SetActive(false);
    }

    public void DiscardSettings()
    {
        var save = SaveData.Instance;
        if (save is not null)
        {
            MusicSlider?.SetValueWithoutNotify(save.MusicVolume);
            SFXSlider?.SetValueWithoutNotify(save.SFXVolume);
        }

        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.LoadDefaultVolumes();
        }

        SceneObject.SetActive(false);
    }
}
