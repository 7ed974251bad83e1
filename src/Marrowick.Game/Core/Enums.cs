namespace Marrowick.Game.Core;

// The numbers travel in documents and player records; names never do, so the values must not change.

public enum ItemType
{
    Coin = 100,
    FairyCoin = 101,
    Food = 200,
    Goods = 300,
    Biscuit = 400,
    Character = 500,
}

public enum RarityType
{
    NoRarity = 0,
    LowRarity = 1,
    MediumRarity = 2,
    HighRarity = 3,
}

public enum WeatherType
{
    SunnyAndNewMoon = 100,
    SunnyAndHalfMoon = 101,
    SunnyAndFullMoon = 102,
    Cloudy = 200,
    Rainy = 300,
    Snowy = 301,
}

/// <summary>When a fairy may appear, and the day phase of a time. Noon is 4, not 3; a time's phase is never AllDay.</summary>
public enum CharacterAppearanceType
{
    AllDay = 1,
    Morning = 2,
    Night = 3,
    Noon = 4,
}

public enum CharacterEatAnimationType
{
    Normal = 1,
    Hate = 2,
    Like = 3,
}

public enum BiscuitType
{
    Free = 1,
    Paid = 2,
}

public enum PaymentType
{
    Coin = 100,
    FairyCoin = 101,
    Paid = 200,
}

public enum NewsType
{
    Update = 1,
    Maintenance = 2,
    Bug = 3,
    Important = 4,
    Event = 5,
    Other = 99,
}

public enum TutorialType
{
    FirstBoot = 100,
    Prologue = 200,
    StartTutorial = 300,
    SetGoodsTutorial = 301,
    SetBiscuitTutorial = 302,
    VisitFairyTutorial = 303,
    GiveFoodTutorial = 304,
    FinalConfirmTutorial = 305,
    EndTutorial = 400,
}

public enum AuthAccountType
{
    NoAuth = 0,
    GameCenter = 1,
    GooglePlayGames = 2,
}

public enum DownloadType
{
    None = 0,
    Tutorial = 1,
}
