// Measures the garden's opening settlement after a week away (40 slots, then the departures, then the operator
// presents, one save) against one full local save of the same player state, on the seed catalogue.
//
//   dotnet run -c Release --project bench/Marrowick.Bench.Garden [-- iterations [folder]]

using System.Diagnostics;
using System.Globalization;
using Marrowick.Content;
using Marrowick.Engine.Host;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game;

// Needs at least 1: with 0 only the warm-up passes run, and Median would index an empty list.
var iterations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
var folder = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "marrowick-bench-garden-" + Environment.ProcessId);
Directory.CreateDirectory(folder);

// WeekAwayState dates the player's state relative to this instant, and the clock stands exactly
// seven days later, so the gap does not depend on when the benchmark runs.
var setAt = new DateTime(2024, 5, 1, 1, 0, 0, DateTimeKind.Utc);
var clock = new FixedClock { UtcNow = setAt.AddDays(7) };
// Only the clock and the random source are real. A settlement step that came to need another host
// or platform service would find null here.
GameWorld.Current = new GameWorld(
    new GameHostServices(clock, new SystemRandomSource(), null!, null!, null!, null!),
    new PlatformServices(null!, null!, null!, null!, null!, null!, null!, null!, null!),
    folder);
// Must come before WeekAwayState, which picks its goods, fairies and presents from the loaded
// catalogues.
LoadSeedCatalogue();

var results = new List<(string Label, double Settle, double Save, int Presents)>();
// The two extremes of the present box: empty, and already at its limit before the settlement
// starts.
foreach (var boxed in new[] { 0, GameConst.MAX_USER_PRESENTS })
{
    // The starting state is written once through the game's own save and set aside, because every
    // pass below overwrites the live file.
    var prepared = Path.Combine(folder, $"prepared-{boxed}.bytes");
    SaveDataManager.SaveUserData(WeekAwayState(setAt, boxed));
    File.Copy(GameConst.USER_DATA_FILE_PATH, prepared, overwrite: true);

    var settle = new List<double>();
    var save = new List<double>();
    var presents = 0;
    for (var i = 0; i < iterations + 5; i++)
    {
        // Puts back the unsettled state and reloads it into memory, outside the timed span.
        // Without both steps the second pass would settle a garden that was already settled.
        File.Copy(prepared, GameConst.USER_DATA_FILE_PATH, overwrite: true);
        UserDataManager.GetInstance().Init();
        var watch = Stopwatch.StartNew();
        new VisitSettlement(new CharacterLottery()).Settle().GetAwaiter().GetResult();
        var settled = watch.Elapsed.TotalMilliseconds;
        // Read between the two timed spans so it counts in neither; the value reported is that of
        // the last pass.
        presents = UserPresents.GetInstance().GetEntities().Count;

        // The yardstick saves the state as the settlement left it, including what it added, not
        // the prepared one.
        watch.Restart();
        SaveDataManager.SaveUserData(UserDataManager.GetInstance().GetData());
        var saved = watch.Elapsed.TotalMilliseconds;
        // The first five passes warm up the code and are dropped: 100 iterations make 105 passes
        // and 100 samples.
        if (i >= 5)
        {
            settle.Add(settled);
            save.Add(saved);
        }
    }

    results.Add(($"{boxed} presents in the box", Median(settle), Median(save), presents));
}

// The area, biscuit, album and history figures are fixed text, so change them together with
// WeekAwayState.
Console.WriteLine($"seed catalogue: {Characters.GetInstance().GetAllEntities().Count} fairies; four furnished areas, 40 biscuits, album 24, history 50; a week away");
Console.WriteLine($"folder: {folder}; {iterations} iterations each; median milliseconds; {Environment.ProcessorCount} cores, {Environment.OSVersion}");
foreach (var (label, settle, save, presents) in results)
{
    // The ratio divides one median by the other; it is not the median of per-pass ratios.
    Console.WriteLine($"{label,-24} settlement {settle,9:F3} ms   full local save {save,9:F3} ms   ratio {settle / save,6:F2}   box after: {presents}");
}

// Removes the whole folder, including one named on the command line, along with anything else in
// it.
try
{
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
}

// Sorts the caller's list in place. An even count takes the upper of the two middle values: 100
// samples give index 50, the 51st smallest.
static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

static void LoadSeedCatalogue()
{
    var seed = ContentPackage.CatalogueSeed();
    List<DocumentSnapshot> Docs(string collection) =>
        seed.Where(d => d.Collection == collection).Select(d => TypedFieldJson.ToDocument(d.Id, d.Fields)).ToList();
    Characters.GetInstance().LoadData(Docs("Characters"));
    Goods.GetInstance().LoadData(Docs("Goods"));
    GoodsCategories.GetInstance().LoadData(Docs("GoodsCategories"));
    Biscuits.GetInstance().LoadData(Docs("Biscuits"));
    MonthlyWeathers.GetInstance().LoadData(Docs("MonthlyWeathers"));
    Presents.GetInstance().LoadData(Docs("Presents"));
}

static UserDataEntity WeekAwayState(DateTime setAt, int boxed)
{
    string At(DateTime t) => Converter.ToStringTime(t);
    var fairies = Characters.GetInstance().GetAllEntities();
    var goods = Goods.GetInstance().GetAllEntities();
    var furnished = new[] { "2003", "2017", "2023", "2030" }.Where(id => Goods.GetInstance().GetEntity(id) is not null).ToList();
    // Fills up to four ids from the catalogue, indexed by the current count: with three found, it
    // adds goods[3].
    while (furnished.Count < 4)
    {
        furnished.Add(goods[furnished.Count].id);
    }

    // The history steps 30 minutes at a time from three days before setAt, cycling through the
    // fairies and the four furnished goods: entry 5 uses furnished[1] and falls 150 minutes after
    // the first.
    return new UserDataEntity(
        new UserStatusEntity(5000, 20, At(setAt), "1001", GameConst.MAX_SET_BISCUIT_NUM, At(setAt), "", 0),
        new UserTutorialEntity((int)TutorialType.EndTutorial, At(setAt)),
        new UserAccountEntity((int)AuthAccountType.NoAuth, "", At(setAt), "bench" + Converter.ToIdTime(setAt)),
        goods.Select(g => new UserGoodsEntity(g.id, 3)).ToList(),
        [new UserFoodEntity("1001", 10)],
        Enumerable.Range(1, 4).Select(n => new UserOutsideAreaEntity(n, furnished[n - 1], "", 0, At(setAt.AddDays(-1)))).ToList(),
        Enumerable.Range(1, 4).Select(n => new UserHomeAreaEntity(n)).ToList(),
        Enumerable.Range(0, GameConst.MAX_USER_VISIT_HISTORIES).Select(i => new UserVisitHistoryEntity(fairies[i % fairies.Count].id, furnished[i % 4], At(setAt.AddDays(-3).AddMinutes(30 * i)))).ToList(),
        Enumerable.Range(0, boxed).Select(i => new UserPresentEntity(Converter.ToIdTime(setAt.AddDays(-5).AddMinutes(i)) + "00", (int)ItemType.FairyCoin, "", 1, "おれい", At(setAt.AddDays(-5).AddMinutes(i)))).ToList(),
        Presents.GetInstance().GetAllEntities().Select(p => new UserPresentHistoryEntity(p.id, At(setAt.AddDays(-10)))).ToList(),
        fairies.Take(24).Select(f => new UserAlbumCharacterEntity(f.id, 5, 100, false, false, "", false, false, false, At(setAt.AddDays(-20)))).ToList());
}

/// <summary>
/// Time moves only when UtcNow is assigned, so every pass settles the same span.
/// </summary>
internal sealed class FixedClock : IDeviceClock
{
    public DateTime UtcNow { get; set; }
}
