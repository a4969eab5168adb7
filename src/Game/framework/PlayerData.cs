namespace Vornhaus.Orxframe;

/// <summary>One selectable player's saved state.</summary>
[Serializable]
public class PlayerData
{
    public bool isUnlocked;

    public PlayerData()
    {
    }

    public PlayerData(bool isUnlocked) => this.isUnlocked = isUnlocked;
}
