using Vornhaus.Engine.Core;

namespace Vornhaus.Orxframe;

/// <summary>
/// All of the player's progress, one live record per process (<see cref="Instance"/>), written as
/// "SavedGame.json" by <see cref="Orx_SaveSystem"/> with a digest of its covered content.
/// </summary>
[Serializable]
public class SaveData
{
    public float MusicVolume = 1.0f;
    public float SFXVolume = 1.0f;
    public bool RemoveAds;
    public bool UnlockLevels;
    public bool UnlockPlayers;
    public bool isTutorial = true;
    public int Level = 1;
    public int SubLevel;
    public int Coins;
    public int Gems;
    public int RateCounter;
    public int LevelNumber;
    public List<PlayerData> PlayersData = [];
    public int VornAdsCounter;
    public int VornAdsConditionalCounter;
    public string hashOfSaveData = string.Empty;

    public SaveData()
    {
    }

    /// <summary>The covered copy: volumes, rating counter and digest stay at their defaults; the list is shared, not copied.</summary>
    public SaveData(bool removeAds, bool unlockLevels, bool unlockPlayers, bool IsTutorial, int level, int sublevel, int coins, int gems, int levelNumber, List<PlayerData> playersData, int vornAdsCounter, int vornAdsConditionalCounter)
    {
        RemoveAds = removeAds;
        UnlockLevels = unlockLevels;
        UnlockPlayers = unlockPlayers;
        isTutorial = IsTutorial;
        Level = level;
        SubLevel = sublevel;
        Coins = coins;
        Gems = gems;
        LevelNumber = levelNumber;
        PlayersData = playersData;
        VornAdsCounter = vornAdsCounter;
        VornAdsConditionalCounter = vornAdsConditionalCounter;
    }

    /// <summary>The live record.</summary>
    private static readonly ProcessSlot<SaveData> slot = new();

    public static SaveData? Instance
    {
        get => slot.Value;
        set => slot.Value = value;
    }

    /// <summary>A covered copy of the live record.</summary>
    public SaveData SaveObjectCreator()
    {
        var s = Live;
        return new SaveData(s.RemoveAds, s.UnlockLevels, s.UnlockPlayers, s.isTutorial, s.Level, s.SubLevel, s.Coins, s.Gems, s.LevelNumber, s.PlayersData, s.VornAdsCounter, s.VornAdsConditionalCounter);
    }

    public void AddCoins(int C)
    {
        Live.Coins = Saturating(Live.Coins, C);
        Orx_SaveSystem.SaveProgress();
    }

    public void RemoveCoins(int coinsAmount)
    {
        Live.Coins = Saturating(Live.Coins, -(long)coinsAmount);
        Orx_SaveSystem.SaveProgress();
    }

    public void AddGems(int gemsAmount)
    {
        Live.Gems = Saturating(Live.Gems, gemsAmount);
        Orx_SaveSystem.SaveProgress();
    }

    public void RemoveGems(int gemsAmount)
    {
        Live.Gems = Saturating(Live.Gems, -(long)gemsAmount);
        Orx_SaveSystem.SaveProgress();
    }

    /// <summary>A balance or counter plus a change, held at the 32-bit limits instead of wrapping round.</summary>
    public static int Saturating(int value, long change) => (int)Math.Clamp(value + change, int.MinValue, int.MaxValue);

    // These operations act on the live record whichever record they are called on.
    private static SaveData Live => Instance ?? throw new InvalidOperationException("The save record has not been created yet.");
}
