using Vornhaus.Engine.Scenes;

namespace Vornhaus.Tidewell;

/// <summary>A dormant analytics adapter: it is created with the others but never started.</summary>
public class TW_Firebase : Component
{
    public bool isInitialized;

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
}
