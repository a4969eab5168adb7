using Vornhaus.Engine.Scenes;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The ad SDK's own analytics: it reports by itself, so the events here have nothing to do.</summary>
public class TW_IronSourceAnalytics : Component
{
    public void InitializeAnalytics() => SharedUtils.ShowMessage_TW("Setting up IronSourceAnalytics !");

    public void SceneLoadEvent(string LevelName)
    {
    }

    public void SceneLoadEvent(string LevelName, int LevelIndex)
    {
    }

    public void LevelStartEvent(string LevelIndex)
    {
    }

    public void LevelWinEvent(string LevelIndex)
    {
    }

    public void LevelFailedEvent(string LevelIndex)
    {
    }

    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName)
    {
    }

    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName)
    {
    }
}
