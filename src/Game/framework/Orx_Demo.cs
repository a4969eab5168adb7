using Vornhaus.Engine.Scenes;

namespace Vornhaus.Orxframe;

/// <summary>
/// The framework demo's buttons: they drive the gameplay controller the way the game does (score, win,
/// loss, through the game manager) and open the store, so the controller's dialogs, rewards and saves can
/// be tried without playing a level.
/// </summary>
public class Orx_Demo : Component
{
    public void UpdateScore(int Score) => GameManager.Instance.UpdateScore(Score);

    public void GameWin() => GameManager.Instance.GameWin();

    public void GameLoose() => GameManager.Instance.GameLoose();

    /// <summary>The store as the menu opens it, time running.</summary>
    public void OpenStore()
    {
        if (Orx_StoreManager.Instance is { } store)
        {
            store.OpenStore(false);
        }
        else
        {
            Log.Warning("StoreManager Instace not found !");
        }
    }
}
