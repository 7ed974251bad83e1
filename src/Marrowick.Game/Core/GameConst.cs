namespace Marrowick.Game.Core;

/// <summary>Tuning constants, stored-preference keys and file paths shared by the whole game.</summary>
public static class GameConst
{
    public const string PLAYER_UPDATED_AT_KEY = "UpdatedAt";
    public const string PLAYER_BGM_VOLUME = "BgmVolume";
    public const string PLAYER_SE_VOLUME = "SeVolume";
    public const string PLAYER_DATE = "Date";
    public const string PLAYER_BONUS_CHARA_APPEAR_AT = "BonusCharaAppearAt";
    public const string PLAYER_BONUS_CHARA_APPEARED = "BonusCharaAppeared";

    /// <summary>Prefix of the "news item read" keys; the news id follows it.</summary>
    public const string READ_NEWS_KEY_PREFIX = "ReadNews";

    public const int DATE_UPDATE_HOUR = 4;
    public const int MAX_USER_COIN_NUM = 100000;
    public const int MAX_USER_FAIRY_COIN_NUM = 100000;
    public const int MAX_USER_GOODS_NUM = 999;
    public const int MAX_USER_FOOD_NUM = 999;
    public const int MAX_SET_BISCUIT_NUM = 40;
    public const int MAX_USER_VISIT_HISTORIES = 50;
    public const int MAX_USER_PRESENTS = 50;
    public const int CHARACTER_APPEARANCE_WAIT_MINUTE = 30;
    public const int CHARACTER_STAY_MINUTE = 120;
    public const int INCREASED_COIN_NUM_PER_MINUTE = 10;
    public const int INCREASED_LARGE_FRIENDSHIP_VALUE = 15;
    public const int INCREASED_MEDIUM_FRIENDSHIP_VALUE = 10;
    public const int INCREASED_SMALL_FRIENDSHIP_VALUE = 5;
    public const int DECREASED_FRIENDSHIP_VALUE = 0;
    public const int INVITABLE_FRIENDSHIP_VALUE = 200;
    public const int MAX_FRIENDSHIP_VALUE = 1000;
    public const int OUTSIDE_CHARACTER_MAX_SATIETY = 3;
    public const int HOME_CHARACTER_MAX_SATIETY = 10;
    public const int GACHA_COST = 300;
    public const float LONG_PRESS_SECONDES = 1.0f;

    public const string TUTORIAL_GOODS_ID = "2023";
    public const string TUTORIAL_FOOD_ID = "1001";
    public const string TUTORIAL_BISCUIT_ID = "1001";
    public const string TUTORIAL_CHARACTER_ID = "1001";
    public const int TUTORIAL_OUTSIDE_AREA_NUM = 3;

    public const string USER_DATA_FILE_NAME = "/marrowick.bytes";
    public const string USER_ASSET_MANIFEST_FILE_NAME = "/userassetmanifest.bytes";

    // The data folder belongs to the installed world, so each test world gets its own paths.

    /// <summary>The encrypted player save file in the app's private data folder.</summary>
    public static string USER_DATA_FILE_PATH => DataFolder + USER_DATA_FILE_NAME;

    /// <summary>The encrypted record of downloaded asset bundles.</summary>
    public static string USER_ASSET_MANIFEST_FILE_PATH => DataFolder + USER_ASSET_MANIFEST_FILE_NAME;

    public static string IOS_APP_DOWNLOAD_URL => GameWorld.Current.Settings.IosAppDownloadUrl;

    public static string ANDROID_APP_DOWNLOAD_URL => GameWorld.Current.Settings.AndroidAppDownloadUrl;

    private static string DataFolder => GameWorld.Current.DataFolder.TrimEnd('/', Path.DirectorySeparatorChar);
}
