namespace Vornhaus.Shared;

public enum Orientation
{
    Landscape = 0,
    Portrait = 1,
}

/// <summary>The publisher's brands; the name is the last element of the brand-logo resource path.</summary>
public enum Brands
{
    Quarryhill = 0,
    Palewind = 1,
    Cobaltreach = 2,
    Ashgrove = 3,
    Tinderbay = 4,
    Marrowlight = 5,
}

/// <summary>Store platforms; the name is the "Platform" form field of backend requests.</summary>
public enum Platforms
{
    Google = 0,
    Apple = 1,
    Amazon = 2,
    UDP = 3,
}

public enum ProjectCategory
{
    Action = 0,
    Adventure = 1,
    Arcade = 2,
    Board = 3,
    Card = 4,
    Casino = 5,
    Casual = 6,
    Education = 7,
    Music = 8,
    Puzzle = 9,
    Racing = 10,
    RolePlaying = 11,
    Simulation = 12,
    Sports = 13,
    Strategy = 14,
    Trivia = 15,
    Word = 16,
}

public enum PlacementTypes
{
    Network = 0,
    CrossPromo = 1,
    Both = 2,
}

public enum PlacementNames
{
    MainMenu = 0,
    LevelSelection = 1,
    PlayerSelection = 2,
    LoadingScreen = 3,
    PauseScreen = 4,
    LevelComplete = 5,
    LevelFailed = 6,
}

public enum AdTypes
{
    ICON = 1,
    INTERSTITIAL = 2,
    NATIVE = 3,
    VIDEO = 4,
    BANNER = 5,
    REWARDED = 6,
    INTERSTITIALVIDEO = 7,
    NATIVEVIDEO = 8,
}
