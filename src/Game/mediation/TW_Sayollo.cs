using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// A dormant partner that would pause the game around its popup. Nothing shows the popup in this build.
/// </summary>
public class TW_Sayollo : Component
{
    public string gameId = string.Empty;

    public delegate void PopupEvent();

    public static event PopupEvent? OnPopupOpened;

    public static event PopupEvent? OnPopupClosed;

    public bool ShowGcomPopup(string sceneName) => false;

    public void UnregisterGcomEvents()
    {
    }

    protected override void OnDisable()
    {
    }

    private void PauseGame()
    {
        SharedUtils.ShowMessage_TW("Sayollo Gcom Popup Displayed !");
        OnPopupOpened?.Invoke();
        Runtime.Clock.TimeScale = 0.00001f;
    }

    private void ResumeGame()
    {
        Runtime.Clock.TimeScale = 1;

        OnPopupClosed?.Invoke();
        SharedUtils.ShowMessage_TW("Sayollo Gcom Popup Closed !");
    }
}
