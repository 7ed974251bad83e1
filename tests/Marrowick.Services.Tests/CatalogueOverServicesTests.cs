/*
 * Starts the game's catalogue load twice against one seeded backend and compares the results. Each
 * `LoadCatalogue` call is one start, with its own game thread, client services and `GameWorld`,
 * while the client folder and the preferences carry over, as they would on a device. Inside it the
 * order matters: sign in, set the time, wait for the update information, then load the tables. A
 * log subscription counts cache reads and fallbacks, which is how the test tells a server load
 * from a cached one.
 */
using Marrowick.Backend;
using Marrowick.Backend.Seeding;
using Marrowick.Content;
using Marrowick.Engine;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Marrowick.Game;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Xunit;

namespace Marrowick.Services.Tests;

/// <summary>
/// The game's own catalogue load, run on a game thread over the real client services against a backend seeded with
/// the generated catalogue: what the title does on every start.
/// </summary>
[Collection(GameWorldCollection.Name)]
public sealed class CatalogueOverServicesTests : IDisposable
{
    /// <summary>
    /// Both starts run at this same instant, so elapsed time cannot explain a difference between
    /// them.
    /// </summary>
    private static readonly DateTime DeviceNow = new(2026, 12, 22, 3, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit creates the class anew for each test, so each run gets its own folder. The server and
    /// client subfolders live here, and the client's is reused by the second start.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("marrowick-catalogue-").FullName;

    public void Dispose()
    {
        // Cleanup is best effort: an `IOException`, such as from a file still held open, does not
        // fail the test, while other exceptions pass through.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task The_generated_catalogue_loads_from_the_server_and_again_from_the_cache_after_a_restart()
    {
        var seed = ContentPackage.CatalogueSeed();
        // Port 0 lets the system choose a free port, so the client has to take the real address
        // from `BaseAddress`.
        await using var backend = await BackendHost.StartAsync(new BackendOptions
        {
            DataFolder = Path.Combine(_root, "server"),
            Urls = "http://127.0.0.1:0",
            SeedSource = new CatalogueOnlySeed(),
            AnnounceAdminKey = _ => { },
        });

        // Shared by both starts, since the catalogue time stored by the first is what the second
        // works from.
        var preferences = new MemoryPreferences();
        var first = await LoadCatalogue(backend.BaseAddress, preferences);
        Assert.Empty(first.Errors);
        Assert.False(first.Maintenance);
        Assert.True(first.GachaRunning);
        foreach (var (collection, count) in first.Counts)
        {
            // The expected count is the number of seed documents whose collection name equals the
            // key, so a misspelt key expects 0 and fails for a table that has rows.
            Assert.Equal(seed.Count(d => d.Collection == collection), count);
        }

        Assert.NotEqual("", preferences.GetString(GameConst.PLAYER_UPDATED_AT_KEY));

        // A second start with the stored catalogue time reads the unchanged tables from the on-device cache and
        // must end with the same catalogue.
        var second = await LoadCatalogue(backend.BaseAddress, preferences);
        Assert.Empty(second.Errors);
        // Shows that the first start, with an empty client folder, took nothing from the cache, so
        // the count below belongs to the second start alone.
        Assert.Equal(0, first.CacheReads);
        Assert.Equal(12, second.CacheReads); // the ten play tables, the news and the terms
        Assert.Equal(0, second.CacheFallbacks);
        Assert.Equal(first.Counts, second.Counts);
    }

    private async Task<LoadResult> LoadCatalogue(Uri server, IPreferences preferences)
    {
        // Declared first and so disposed last: the log subscription and the services are released
        // while the game thread still exists.
        using var game = new GameThread();
        await using var services = await ClientServices.CreateAsync(new ClientOptions
        {
            DataFolder = Path.Combine(_root, "client"),
            ServerUrl = server,
            DeviceClock = new ManualClock(DeviceNow),
            UseClipboard = false,
        });
        var host = new GameHostServices(new ManualClock(DeviceNow), new ScriptedRandom(), preferences, new FakeDeviceInfo(), new FakeNetwork(), new RecordingShell());
        var errors = new List<string>();
        var cacheFallbacks = 0;
        var cacheReads = 0;
        // The subscription is not tied to one game, so events handled off this start's thread are
        // dropped. The two counters recognise log messages by their text, the first by its
        // beginning and the second exactly; rewording those messages would break the counts.
        using var watch = Log.Subscribe(e =>
        {
            if (!game.IsCurrent)
            {
                return;
            }

            if (e.Level >= LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
            else if (e.Message.StartsWith("キャッシュが空だった", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref cacheFallbacks);
            }
            else if (e.Message == "キャッシュから読み込み")
            {
                Interlocked.Increment(ref cacheReads);
            }
        });

        // The first await yields the task that the work returned when it began on the game thread;
        // the second waits for that work to finish and gives its result.
        return await await game.RunAsync(async () =>
        {
            GameWorld.Current = new GameWorld(host, services.Platform, Path.Combine(_root, "client"));
            await services.Platform.Auth.SignInAnonymouslyAsync();
            await TimeService.GetInstance().Init();

            var updates = UpdateManagements.GetInstance();
            // The handler is attached before `Init`, so an event raised during that call is not
            // missed, and `TrySetResult` tolerates a repeated one. Asynchronous continuations keep
            // the rest of this method from running inside the event.
            var loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            updates.Loaded += () => loaded.TrySetResult();
            updates.Init();
            await loaded.Task.WaitAsync(TimeSpan.FromSeconds(20));

            await MasterData.LoadNews();
            await MasterData.LoadTerms();
            await MasterData.LoadMasterData();
            // Listening ends only after the tables are loaded, and before the services are
            // disposed.
            updates.StopListening();

            var counts = new SortedDictionary<string, int>(StringComparer.Ordinal)
            {
                ["Characters"] = Characters.GetInstance().GetAllEntities().Count,
                ["Foods"] = Foods.GetInstance().GetAllEntities().Count,
                ["Goods"] = Goods.GetInstance().GetAllEntities().Count,
                ["GoodsCategories"] = GoodsCategories.GetInstance().GetAllEntities().Count,
                ["Biscuits"] = Biscuits.GetInstance().GetAllEntities().Count,
                [MonthlyWeathers.GetInstance().CollectionName] = MonthlyWeathers.GetInstance().GetAllEntities().Count,
                [Products.GetInstance().CollectionName] = Products.GetInstance().GetAllEntities().Count,
                [Presents.GetInstance().CollectionName] = Presents.GetInstance().GetAllEntities().Count,
                [HowToPlays.GetInstance().CollectionName] = HowToPlays.GetInstance().GetAllEntities().Count,
                [News.GetInstance().CollectionName] = News.GetInstance().GetAllEntities().Count,
            };
            lock (errors)
            {
                // The errors are copied under the lock their writer uses, so later messages cannot
                // alter the result. Maintenance falls back to true when no update entity is
                // present, which makes the test's check fail instead of passing on missing data.
                return new LoadResult(counts, [.. errors], updates.Entity?.is_maintenance ?? true, Gachas.GetInstance().GetCurrentEntity() is not null, cacheReads, cacheFallbacks);
            }
        });
    }

    private sealed record LoadResult(SortedDictionary<string, int> Counts, IReadOnlyList<string> Errors, bool Maintenance, bool GachaRunning, int CacheReads, int CacheFallbacks);

    /// <summary>The generated catalogue without the published pictures, which this test does not read.</summary>
    private sealed class CatalogueOnlySeed : ISeedSource
    {
        public string Version => "catalogue-only";

        /// <summary>
        /// The served data comes through `ContentSeedSource`, while the expected counts come from
        /// `ContentPackage`, so a difference between the two also fails the test.
        /// </summary>
        public IReadOnlyList<SeedEntry> CatalogueSeed() => ContentSeedSource.Create().CatalogueSeed();

        public void BuildStorage(string storageRoot) => Directory.CreateDirectory(Path.Combine(storageRoot, "Android"));
    }
}
