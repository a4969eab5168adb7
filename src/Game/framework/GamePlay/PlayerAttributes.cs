using Vornhaus.Engine.Scenes;

namespace Vornhaus.Orxframe.GamePlay;

/// <summary>One selectable player's object in the level.</summary>
public class PlayerAttributes
{
    public SceneObject? PlayerObject;
}
