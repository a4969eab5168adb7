using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.AlienSweep;

/// <summary>On the main-menu panel: starts the menu music whenever the menu is shown.</summary>
internal sealed class MenuMusic : Component
{
    protected override void OnEnable()
    {
        if (GameManager.Exists && GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlayMusicLoop(SoundType.MenusMusic);
        }
    }
}
