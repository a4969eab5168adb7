using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>On each level root: the level's characters in their fixed order.</summary>
public class TempLevelController : Component
{
    public List<CharacterParentController> LevelCharacters = [];
}
