namespace Vornhaus.Orxframe.Generic;

/// <summary>Scenes by name: the enumerator name is the name handed to the scene loader.</summary>
public enum Scenes
{
    SplashScreen = 0,
    MainMenu = 1,
    LoadingScreen = 2,
    PlayerSelection = 3,
    GamePlay = 4,
}

public enum SoundType
{
    GameSplash = 0,
    MenusMusic = 1,
    GamePlayMusic = 2,
    LevelComplete = 3,
    LevelFailed = 4,
    ButtonPressed = 5,
    CountDown = 6,
    VirtualItemPurchased = 7,
    CurrencyItemPurchase = 8,
}

public enum ItemPurchaseTypes
{
    None = 0,
    LevelBased = 1,
    VirtualItem = 2,
    CurrencyItem = 3,
    VirtualOrCurrencyItem = 4,
}

public enum CurrencyTypes
{
    Coins = 0,
    Gems = 1,
}

public enum RewardMultipliers
{
    Level = 0,
    Score = 1,
}
