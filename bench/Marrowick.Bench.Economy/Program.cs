// The player's wait for one economy action — a coin ten-draw from OK to its results, a purchase of three, a sale
// of three — on a full player state saved to the real encrypted file, unlinked and linked (mirrored to an
// embedded backend on loopback), each as a ratio to one whole-state save UserDataManager.SaveData(true) of the
// same kind. About 1 is one save per action; 11 or 2 would mean a save per step.
//
//   dotnet run -c Release --project bench/Marrowick.Bench.Economy [-- iterations [folder]]

using System.Diagnostics;
using System.Globalization;
using Marrowick.Backend;
using Marrowick.Engine.Host;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;
using Marrowick.Services;

var iterations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
var folder = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "marrowick-bench-economy-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
try
{
    await using var backend = await BackendHost.StartAsync(new BackendOptions
    {
        DataFolder = Path.Combine(folder, "server"),
        Urls = "http://127.0.0.1:0",
        Seed = false,
        AdminKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
        AuthRequestsPerMinute = 100_000,
        // The benchmark writes back to back; the per-user write limit would time the limiter instead.
        UserWritesPerSecond = 100_000,
        UserWriteBurst = 100_000,
    });
    await using var services = await ClientServices.CreateAsync(new ClientOptions
    {
        DataFolder = Path.Combine(folder, "client"),
        ServerUrl = backend.BaseAddress,
        UseClipboard = false,
    });
    var user = await services.Auth.SignInAnonymouslyAsync();

    Console.WriteLine($"full player state; {iterations} iterations each; median milliseconds; machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
    foreach (var (name, linked) in new[] { ("unlinked", false), ("linked (embedded backend)", true) })
    {
        var m = Measure(World(folder, services, name), iterations, linked, user.UserId);
        Row($"{name}: one SaveData(true)", m.Save);
        foreach (var (action, ms) in new[] { ("coin ten-draw, OK to results", m.Draw), ("purchase of 3", m.Purchase), ("sale of 3", m.Sale) })
        {
            Row($"{name}: {action}", ms);
            Console.WriteLine($"{"  ratio to one save",-56}{ms / m.Save,10:F2}");
        }
    }
}
finally
{
    try
    {
        Directory.Delete(folder, recursive: true);
    }
    catch (IOException)
    {
    }
}

static GameWorld World(string folder, ClientServices services, string name)
{
    // The actions reach the clock, the random source and, when linked, the realtime database.
    var world = new GameWorld(
        new GameHostServices(new SystemDeviceClock(), new SystemRandomSource(), null!, null!, null!, null!),
        services.Platform,
        Path.Combine(folder, name.Split(' ')[0]));
    Directory.CreateDirectory(world.DataFolder);
    return world;
}

static (double Save, double Draw, double Purchase, double Sale) Measure(GameWorld world, int iterations, bool linked, string userId)
{
    GameWorld.Current = world;
    UserDataManager.GetInstance().Init();
    var data = UserDataManager.GetInstance().GetData();
    if (linked)
    {
        data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, userId, DateTime.UtcNow);
    }

    string Id(int n) => n.ToString(CultureInfo.InvariantCulture);
    Foods.GetInstance().SetEntities(Enumerable.Range(0, 20).Select(i => new FoodEntity(Id(1001 + i), "たべもの" + i, "", 5 + i % 7)));
    Goods.GetInstance().SetEntities(Enumerable.Range(0, 60).Select(i => new GoodsEntity(Id(2001 + i), "グッズ" + i, (RarityType)(1 + i % 3), "1", 3 + i % 5)));
    var t = new DateTime(2021, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    string At(int minutes) => Converter.ToStringTime(t.AddMinutes(minutes));
    data.UserFoodsData.AddRange(Enumerable.Range(0, 20).Select(i => new UserFoodEntity(Id(1001 + i), 400)));
    data.UserGoodsData.AddRange(Enumerable.Range(0, 60).Select(i => new UserGoodsEntity(Id(2001 + i), 400)));
    data.UserVisitHistoriesData.AddRange(Enumerable.Range(0, 50).Select(i => new UserVisitHistoryEntity(Id(1001 + i % 24), Id(2001 + i % 60), At(30 * i))));
    data.UserPresentsData.AddRange(Enumerable.Range(0, 50).Select(i => new UserPresentEntity("2021030112" + i.ToString("0000", CultureInfo.InvariantCulture), (int)ItemType.FairyCoin, "", 1, "ミルクからのお礼です。", At(200 + 30 * i))));
    data.UserAlbumCharactersData.AddRange(Enumerable.Range(0, 30).Select(i => new UserAlbumCharacterEntity(Id(1001 + i), 3 + i, 15 * i, i % 2 == 0, i % 3 == 0, "1,3", false, false, false, At(400 + i))));
    var gacha = new GachaEntity("1001", 50, 30, 15, 5, [], [], t, t.AddYears(100));
    var product = new ProductEntity("3001", "グッズ0", ItemType.Goods, "2001", PaymentType.Coin, 1, 100);
    var sold = Goods.GetInstance().GetEntity("2002")!;
    var status = UserStatus.GetInstance().GetEntity();

    // The store calls finish synchronously or resume on the thread pool: no game thread is needed here.
    void Draw()
    {
        status.AddCoin(2700);
        GachaDraw.DrawWithCoins(gacha, 10).GetAwaiter().GetResult();
    }

    void Buy()
    {
        status.AddCoin(300);
        ShopPurchase.Purchase(product, 3).GetAwaiter().GetResult();
    }

    void Sell()
    {
        UserGoods.GetInstance().GetEntity("2002")!.AddQuantity(3);
        status.AddCoin(-1500);
        ItemSale.SellGoods(sold, 3).GetAwaiter().GetResult();
    }

    void Save() => UserDataManager.GetInstance().SaveData(true).GetAwaiter().GetResult();

    for (var i = 0; i < Math.Max(5, iterations / 10); i++)
    {
        Draw();
        Buy();
        Sell();
        Save();
    }

    return (Median(iterations, Save), Median(iterations, Draw), Median(iterations, Buy), Median(iterations, Sell));
}

static double Median(int iterations, Action action)
{
    var samples = new double[iterations];
    for (var i = 0; i < iterations; i++)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    Array.Sort(samples);
    return iterations % 2 == 1 ? samples[iterations / 2] : (samples[iterations / 2 - 1] + samples[iterations / 2]) / 2;
}

static void Row(string label, double ms) => Console.WriteLine($"{label,-56}{ms,10:F3} ms");
