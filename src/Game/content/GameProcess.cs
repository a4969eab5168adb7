using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Content;

/// <summary>The process-wide state of the game, put back to its start values.</summary>
internal static class GameProcess
{
    public static void Reset()
    {
        SharedUtils.ResetGlobals();
        OrxSettings.ResetInstance();
        TWSettings.ResetInstance();
        BackendSettings.ResetInstance();
        GameManager.ResetInstance();
        SaveData.Instance = null;
        FadeSystem.ResetInstance();
        Orx_InterfaceController.ResetInstance();
        Tidewell.Tidewell.ResetInstance();
        Orx_SFXController.ResetInstance();
        AlienSweep.MyAudioManager.ResetInstance();
    }
}
