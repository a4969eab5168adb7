using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.AlienSweep;

/// <summary>Taking a loss back after a revive: the cause of the loss leaves, and its signs on screen go.</summary>
public partial class currentScenarioManager
{
    private CharacterParentController? lossCause;

    /// <summary>The alien whose attack is about to lose the level (the first one only).</summary>
    internal void RecordLossCause(CharacterParentController alien)
    {
        if (GameManager.Instance.IsGameStarted)
        {
            lossCause = alien;
        }
    }

    protected override void OnDestroy()
    {
        if (GameManager.Exists)
        {
            GameManager.Instance.OnGameRevived -= TakeBackLoss;
        }
    }

    private void TakeBackLoss()
    {
        bloodImage?.SceneObject.SetActive(false);
        if (DescriptionText is not null)
        {
            DescriptionText.Value = string.Empty;
        }

        // An innocent who died stays dead but no longer counts against the player.
        var cause = lossCause;
        lossCause = null;
        if (Component.IsAlive(cause))
        {
            cause!.RemoveAfterRevive();
        }
    }
}
