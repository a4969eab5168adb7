using Vornhaus.Engine.Scenes;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The engine vendor's analytics service: not used by this game, so every event is empty.</summary>
public class TW_EngineAnalytics : Component
{
    public void InitializeAnalytics()
    {
    }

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
