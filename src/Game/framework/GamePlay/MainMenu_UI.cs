using Vornhaus.Engine.Scenes;

namespace Vornhaus.Orxframe.GamePlay;

/// <summary>The main menu's buttons and dialogs, set in the scene.</summary>
[Serializable]
public class MainMenu_UI
{
    public SceneObject? ExitScreen;
    public SceneObject? RateUs;
    public SceneObject? MoreGames;
    public SceneObject? Share;
    public SceneObject? Reset;

    /// <summary>The dialog that asks before a reset.</summary>
    public SceneObject? ResetScreen;
    public SceneObject? RemoveAds;
    public SceneObject? RestorePurchases;
    public SceneObject? GameStore;
    public SceneObject? Facebook;
    public SceneObject? Youtube;
    public SceneObject? Instagram;
}
