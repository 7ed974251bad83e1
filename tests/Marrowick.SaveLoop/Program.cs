// Reports what the save folder holds, loads the player state, then saves it again and again with one more coin
// each time, printing "saved N" after each save returns, until it is killed.
//
//   Marrowick.SaveLoop FOLDER
//
// Lines: "main N|missing|unreadable", "backup N|missing|unreadable", "loaded N|none", then "saved N" lines;
// any warning or error the game logs is printed as "log LEVEL: message".

using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Game;
using Marrowick.Game.Core;
using Marrowick.Game.Player;

var folder = args[0];
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
using var logged = Log.Subscribe(e =>
{
    if (e.Level >= LogLevel.Warning)
    {
        output.WriteLine($"log {e.Level}: {e.Message}");
    }
});

// Only the clock is reached by a save; the other services stay unset.
GameWorld.Current = new GameWorld(
    new GameHostServices(new SystemDeviceClock(), null!, null!, null!, null!, null!),
    new PlatformServices(null!, null!, null!, null!, null!, null!, null!, null!, null!),
    folder);

output.WriteLine("main " + Peek(GameConst.USER_DATA_FILE_PATH));
output.WriteLine("backup " + Peek(GameConst.USER_DATA_FILE_PATH + SaveDataManager.BackupSuffix));
var state = SaveDataManager.LoadUserData();
output.WriteLine("loaded " + (state is null ? "none" : state.UserStatusData.CoinQuantity.ToString(System.Globalization.CultureInfo.InvariantCulture)));
state ??= NewState();
while (true)
{
    state.UserStatusData.AddCoin(1);
    SaveDataManager.SaveUserData(state);
    output.WriteLine("saved " + state.UserStatusData.CoinQuantity.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

static string Peek(string path)
{
    if (!File.Exists(path))
    {
        return "missing";
    }

    try
    {
        var root = SaveGraphSerializer.Deserialize(SaveDataManager.DeAESlize(File.ReadAllBytes(path))) as UserDataEntity;
        return root?.UserStatusData.CoinQuantity.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unreadable";
    }
    catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or SaveDataFormatException)
    {
        return "unreadable";
    }
}

// A state of the size a player reaches after a while, so that a save takes as long as a real one.
static UserDataEntity NewState()
{
    var at = "20210301120000";
    return new UserDataEntity(
        new UserStatusEntity(0, 0, at, "1001", 5, at, "", 0),
        new UserTutorialEntity((int)TutorialType.EndTutorial, at),
        new UserAccountEntity((int)AuthAccountType.NoAuth, "", at, "uid" + at),
        [.. Enumerable.Range(0, 60).Select(i => new UserGoodsEntity((2001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), 1 + i % 40))],
        [.. Enumerable.Range(0, 60).Select(i => new UserFoodEntity((1001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), 1 + i % 25))],
        [.. Enumerable.Range(1, 4).Select(n => new UserOutsideAreaEntity(n, "2001", "", 0, at))],
        [.. Enumerable.Range(1, 4).Select(n => new UserHomeAreaEntity(n, "2101"))],
        [.. Enumerable.Range(0, 50).Select(i => new UserVisitHistoryEntity("1001", "2001", at))],
        [],
        [],
        []);
}
