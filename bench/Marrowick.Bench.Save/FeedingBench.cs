// The player's wait for one feeding: the action the quantity dialog's OK starts, up to where the windows close and
// the eating reaction begins (food spent, satiety, friendship, reveal, notice flags, one save), three portions on a
// full player state saved to the real encrypted file, unlinked and linked (mirrored to an embedded backend on
// loopback), each beside one whole-state save UserDataManager.SaveData(true) of the same kind.
//
//   dotnet run -c Release --project bench/Marrowick.Bench.Save -- feeding [iterations [folder]]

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

/// <summary>
/// Run starts one backend and one signed-in client, then calls Measure twice, each time on a world
/// with its own subfolder. Measure fills the player data, warms up and returns two medians, which
/// Run prints side by side.
/// </summary>
internal static class FeedingBench
{
    private const string FairyId = "1001";
    /// <summary>
    /// Has to be one of the food ids Fill adds (1001 to 1060), because Feed looks it up and uses
    /// the result without a null check. It equals FairyId only by value: one is looked up among
    /// foods, the other among characters.
    /// </summary>
    private const string FoodId = "1001";

    public static async Task Run(string[] args)
    {
        // Must be at least 1, since Median indexes into the samples. Text that is not a number
        // throws here, before a folder is made.
        var iterations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        // The process id keeps runs at the same time apart. Whichever folder is used, a caller's
        // own included, is deleted with its contents at the end.
        var folder = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "marrowick-bench-feeding-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            // Port 0 lets the system pick a free port, which the client below learns from
            // BaseAddress. Both hosts are declared inside the try, so they are disposed, client
            // first, before the finally block deletes their folders.
            await using var backend = await BackendHost.StartAsync(new BackendOptions
            {
                DataFolder = Path.Combine(folder, "server"),
                Urls = "http://127.0.0.1:0",
                Seed = false,
                AdminKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
                AuthRequestsPerMinute = 100_000,

                // The figure is one player's wait, not the server's limit on a player writing in a loop.
                UserWritesPerSecond = 100_000,
                UserWriteBurst = 100_000,
            });
            await using var services = await ClientServices.CreateAsync(new ClientOptions
            {
                DataFolder = Path.Combine(folder, "client"),
                ServerUrl = backend.BaseAddress,
                UseClipboard = false,
            });
            // Signing in happens before either measurement, so its cost is in neither; only the
            // linked one uses the user id.
            var user = await services.Auth.SignInAnonymouslyAsync();
            // The two measurements must run one after the other, because each puts its own world
            // in GameWorld.Current.
            var unlinked = Measure(World(folder, services, "unlinked"), iterations, linked: false);
            var linked = Measure(World(folder, services, "linked"), iterations, linked: true, user.UserId);

            Console.WriteLine($"feeding 3 portions of the favourite food to a garden visitor; full player state; {iterations} iterations each; median milliseconds");
            Row("unlinked: feeding action, OK to reaction", unlinked.Feeding);
            Row("unlinked: one SaveData(true)", unlinked.Save);
            // A ratio of two medians: a feeding of 6 ms beside a save of 5 ms prints 1.20, one
            // save plus a fifth for the rest of the action.
            Ratio("unlinked: feeding / one save", unlinked.Feeding / unlinked.Save);
            Row("linked (embedded backend): feeding action", linked.Feeding);
            Row("linked (embedded backend): one SaveData(true)", linked.Save);
            Ratio("linked: feeding / one save", linked.Feeding / linked.Save);
        }
        finally
        {
            // A folder that cannot be removed must not replace the figures, or an exception
            // already on its way out, with an IOException of its own.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static GameWorld World(string folder, ClientServices services, string name)
    {
        // A feeding reaches the clock and, when linked, the realtime database; the other services stay unset.
        var world = new GameWorld(
            new GameHostServices(new SystemDeviceClock(), null!, null!, null!, null!, null!),
            services.Platform,
            Path.Combine(folder, name));
        Directory.CreateDirectory(world.DataFolder);
        return world;
    }

    private static (double Feeding, double Save) Measure(GameWorld world, int iterations, bool linked, string userId = "")
    {
        // Set before the data manager is first used, so that Init and all that follows run with
        // this world as the current one.
        GameWorld.Current = world;
        UserDataManager.GetInstance().Init();
        var data = UserDataManager.GetInstance().GetData();
        if (linked)
        {
            // Linking comes before the warm-up, so that every feeding and save of this
            // measurement, untimed ones included, runs on a linked account.
            data.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, userId, DateTime.UtcNow);
        }

        Fill(data);
        // The catalogue holds just this one character, with FoodId as its favourite, so each
        // feeding takes the favourite-food case.
        Characters.GetInstance().SetEntities([new CharacterEntity(FairyId, "ミルク", favorite_food_id: FoodId, hated_food_id: "1002")]);
        var target = new FeedingTarget(Characters.GetInstance().GetEntity(FairyId)!, true, 1, 0);
        // The area where Fill places the fairy, so Fill has to come first.
        var area = UserOutsideAreas.GetInstance().GetEntity(1)!;

        // The store calls finish synchronously or resume on the thread pool: no game thread is needed here.
        async Task Feed()
        {
            // Satiety goes back to 0 and three portions are added before three are given, so an
            // iteration neither starts with a full visitor nor drains the stock. Both steps are
            // part of the timed action.
            area.UpdateCharacterSatiety(0);
            UserFoods.GetInstance().GetEntity(FoodId)!.AddQuantity(3);
            await Feeding.GiveFood(target, FoodId, 3);
        }

        // Untimed rounds let both paths compile and open what they need first. The count is a
        // tenth of the iterations but at least 5: 100 gives 10, 20 gives 5.
        for (var i = 0; i < Math.Max(5, iterations / 10); i++)
        {
            // GetResult blocks until the feeding is done and rethrows its own exception, not one
            // wrapped in an AggregateException.
            Feed().GetAwaiter().GetResult();
            UserDataManager.GetInstance().SaveData(true).GetAwaiter().GetResult();
        }

        var feeding = Median(iterations, () => Feed().GetAwaiter().GetResult());
        // Timed after all the feedings, on the state they left, so both figures concern the same
        // filled player data.
        var save = Median(iterations, () => UserDataManager.GetInstance().SaveData(true).GetAwaiter().GetResult());
        return (feeding, save);
    }

    /// <summary>
    /// Appends to the lists Init left in the live data object instead of building a new one, and
    /// ends by placing the visitor.
    /// </summary>
    private static void Fill(UserDataEntity data)
    {
        var t = new DateTime(2021, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        string At(int minutes) => Converter.ToStringTime(t.AddMinutes(minutes));
        data.UserFoodsData.AddRange(Enumerable.Range(0, 60).Select(i => new UserFoodEntity((1001 + i).ToString(CultureInfo.InvariantCulture), 500)));
        data.UserGoodsData.AddRange(Enumerable.Range(0, 60).Select(i => new UserGoodsEntity((2001 + i).ToString(CultureInfo.InvariantCulture), 1 + i % 40)));
        data.UserVisitHistoriesData.AddRange(Enumerable.Range(0, 50).Select(i => new UserVisitHistoryEntity((1001 + i % 24).ToString(CultureInfo.InvariantCulture), (2001 + i % 60).ToString(CultureInfo.InvariantCulture), At(30 * i))));
        // The four-digit suffix keeps the present ids distinct and of equal length: i = 7 ends in
        // 0007.
        data.UserPresentsData.AddRange(Enumerable.Range(0, 50).Select(i => new UserPresentEntity("2021030112" + i.ToString("0000", CultureInfo.InvariantCulture), (int)ItemType.FairyCoin, "", 1, "ミルクからのお礼です。", At(200 + 30 * i))));
        data.UserAlbumCharactersData.AddRange(Enumerable.Range(0, 30).Select(i => new UserAlbumCharacterEntity((1001 + i).ToString(CultureInfo.InvariantCulture), 3 + i, 15 * i, i % 2 == 0, i % 3 == 0, "1,3", false, false, false, At(400 + i))));
        // Single throws unless there is exactly one area numbered 1, so a change in what Init sets
        // up stops the run here.
        data.UserOutsideAreasData.Single(a => a.AreaNumber == 1).UpdateCharacter(FairyId, At(1));
    }

    /// <summary>
    /// Times each call by itself, then takes the middle: for 100 samples the mean of sorted indexes
    /// 49 and 50, for 5 the one at index 2.
    /// </summary>
    private static double Median(int iterations, Action action)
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

    private static void Row(string label, double ms) => Console.WriteLine($"{label,-56}{ms,10:F3} ms");

    private static void Ratio(string label, double ratio) => Console.WriteLine($"{label,-56}{ratio,10:F2}");
}
