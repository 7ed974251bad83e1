/*
 * Checks when catalogue tables are read from the server and when from the cache. UpdateManagements
 * listens to document 1000, and each valid snapshot compares the table times in it with the load
 * time kept in the preferences and sets the IsUpdate flags. MasterData.LoadMasterData then reads
 * each table by its flag and writes a new load time at the end. A test therefore puts the document
 * and the recorded time in place, calls Init, and only then loads. The fake document store lists
 * the reads for the assertions.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;
using Marrowick.Game.Tests.Fakes;
using Xunit;

namespace Marrowick.Game.Tests.Catalogue;

public sealed class SynchronisationTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 22, 3, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// LastLoad is months before Now, so a load time rewritten by a load cannot be taken for the
    /// one a test recorded.
    /// </summary>
    private static readonly DateTime LastLoad = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
    private readonly TestWorld _world = new(Now);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The order counts: this list is compared in sequence with the reads, so it must follow the
    /// order in which LoadMasterData takes the tables. News is not in it, as it has its own call,
    /// LoadNews.
    /// </summary>
    private static readonly string[] PlayTables =
        ["Characters", "Foods", "Goods", "GoodsCategories", "Biscuits", "MonthlyWeathers", "Gachas", "Products", "Presents", "HowToPlays"];

    /// <summary>
    /// Writes the time in the same text form that a finished load leaves under this key. Flags
    /// already worked out do not change, so call it before the snapshot that should see it.
    /// </summary>
    private void RecordLastLoad(DateTime at) =>
        _world.Preferences.SetString(GameConst.PLAYER_UPDATED_AT_KEY, Converter.ToTickDateString(at));

    /// <summary>
    /// A read of one document carries its id, as the Terms reads do, so the null test leaves only
    /// reads of whole collections.
    /// </summary>
    private List<(string Collection, ReadSource Source)> CollectionReads() =>
        _world.Documents.Reads.Where(r => r.Id is null).Select(r => (r.Collection, r.Source)).ToList();

    [Fact]
    public async Task A_fresh_install_reads_everything_from_the_server_and_records_the_load()
    {
        CatalogueDocs.SeedServer(_world.Documents);
        // No load time is recorded here, which leaves the flags set, so the load below takes all
        // ten tables from the server.
        UpdateManagements.GetInstance().Init();
        Assert.True(UpdateManagements.GetInstance().IsLoaded);

        await MasterData.LoadMasterData();

        Assert.Equal(PlayTables.Select(t => (t, ReadSource.Server)), CollectionReads());
        Assert.Equal(Converter.ToTickDateString(Now), _world.Preferences.GetString(GameConst.PLAYER_UPDATED_AT_KEY));
        Assert.Equal(12, MonthlyWeathers.GetInstance().GetAllEntities().Count);
        Assert.NotNull(Gachas.GetInstance().GetCurrentEntity());
        Assert.Contains("サーバーから読み込み", _world.Log.Messages);
        Assert.Empty(_world.Log.Errors);
    }

    [Theory]
    [InlineData(0, ReadSource.Cache)]  // equal is not newer
    [InlineData(1, ReadSource.Server)]
    public async Task A_table_comes_from_the_server_only_when_it_changed_after_the_last_load(int secondsLater, ReadSource expected)
    {
        CatalogueDocs.SeedServer(_world.Documents, LastLoad);
        // This replaces the seeded document. All its times equal LastLoad except that of the
        // goods, so no other table has a reason to leave the cache.
        _world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(LastLoad).With(("goods_updated_at", LastLoad.AddSeconds(secondsLater))));
        foreach (var table in PlayTables)
        {
            // Without these reads the cache would be empty, and each table would fall back to the
            // server and add a second entry to the list.
            await _world.Documents.GetCollectionAsync(table, ReadSource.Server); // an earlier run filled the cache
        }

        // The reads that filled the cache are dropped, so the final list shows only those of the
        // load under test.
        _world.Documents.Reads.Clear();
        RecordLastLoad(LastLoad);

        UpdateManagements.GetInstance().Init();
        Assert.Equal(secondsLater > 0, UpdateManagements.GetInstance().IsUpdateGoods);
        Assert.False(UpdateManagements.GetInstance().IsUpdateFoods);
        await MasterData.LoadMasterData();

        Assert.Equal(PlayTables.Select(t => (t, t == "Goods" ? expected : ReadSource.Cache)), CollectionReads());
    }

    [Fact]
    public async Task A_change_of_the_news_time_alone_reads_only_the_news_from_the_server()
    {
        CatalogueDocs.SeedServer(_world.Documents, LastLoad);
        _world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(LastLoad).With(("news_updated_at", LastLoad.AddDays(1))));
        RecordLastLoad(LastLoad);
        UpdateManagements.GetInstance().Init();

        var updates = UpdateManagements.GetInstance();
        Assert.True(updates.IsUpdateNews);
        // The eleven other flags are joined, so any one that is set fails the test, though the
        // failure does not say which.
        Assert.False(updates.IsUpdateTerms || updates.IsUpdateCharacters || updates.IsUpdateFoods || updates.IsUpdateGoods ||
                     updates.IsUpdateGoodsCategories || updates.IsUpdateBiscuits || updates.IsUpdateMonthlyWeathers ||
                     updates.IsUpdateGachas || updates.IsUpdateProducts || updates.IsUpdatePresents || updates.IsUpdateHowToPlays);

        await MasterData.LoadNews();
        Assert.Equal([("News", ReadSource.Server)], CollectionReads());
    }

    [Fact]
    public async Task An_empty_cache_falls_back_to_the_server()
    {
        _world.Documents.SetServer("Foods", "1001", CatalogueDocs.Food());

        // False means the table has not changed, so the cache is tried first. It holds nothing,
        // and a second read goes to the server.
        await Foods.GetInstance().Init(false);

        Assert.Equal([("Foods", ReadSource.Cache), ("Foods", ReadSource.Server)], CollectionReads());
        Assert.Equal(["食べ物データの初期化", "キャッシュから読み込み", "キャッシュが空だったので、サーバーから取得"], _world.Log.Messages);
        Assert.Equal("1001", Foods.GetInstance().GetAllEntities().Single().Id);
    }

    [Fact]
    public async Task A_cache_failure_is_reported_with_the_store_prefix_and_the_load_goes_on()
    {
        CatalogueDocs.SeedServer(_world.Documents, LastLoad);
        foreach (var table in PlayTables)
        {
            await _world.Documents.GetCollectionAsync(table, ReadSource.Server);
        }

        RecordLastLoad(LastLoad);
        UpdateManagements.GetInstance().Init();
        // A failure is tied to a table and a source together, so only the cache reads of these two
        // tables fail.
        _world.Documents.FailingReads.Add(("Characters", ReadSource.Cache));
        _world.Documents.FailingReads.Add(("Goods", ReadSource.Cache));

        await MasterData.LoadMasterData();

        // The prefix differs by store: Characters puts nothing between the word and the message,
        // Goods a full-width colon. The whole text is compared, so a change to either prefix shows
        // up here.
        Assert.Equal(["エラーCache read of Characters failed", "エラー：Cache read of Goods failed"], _world.Log.Errors);
        // HowToPlays is the last table of the load, so its entity shows that the load ran to the
        // end.
        Assert.Single(HowToPlays.GetInstance().GetAllEntities());
        Assert.Equal(Converter.ToTickDateString(Now), _world.Preferences.GetString(GameConst.PLAYER_UPDATED_AT_KEY));
    }

    [Fact]
    public async Task A_server_failure_fails_the_full_load_and_leaves_the_load_time_unwritten()
    {
        // Times a day after LastLoad set the flags, so Gachas is read from the server, where a
        // failure is passed on to the caller.
        CatalogueDocs.SeedServer(_world.Documents, LastLoad.AddDays(1));
        RecordLastLoad(LastLoad);
        UpdateManagements.GetInstance().Init();
        _world.Documents.FailingReads.Add(("Gachas", ReadSource.Server));

        await Assert.ThrowsAsync<IOException>(MasterData.LoadMasterData);

        // Because the old time stays, the next snapshot still finds the tables newer, and a later
        // load asks the server again.
        Assert.Equal(Converter.ToTickDateString(LastLoad), _world.Preferences.GetString(GameConst.PLAYER_UPDATED_AT_KEY));
        Assert.DoesNotContain(CollectionReads(), r => r.Collection == "Products"); // nothing after the failing table
        Assert.Null(Gachas.GetInstance().GetCurrentEntity()); // the failed load left the table empty
    }

    [Fact]
    public async Task Terms_keep_what_they_held_when_the_document_is_missing()
    {
        _world.Documents.SetServer("Terms", "1000", CatalogueDocs.Terms("最初"));
        await Terms.GetInstance().Init(true);
        // The server document and the cached copy both go, so the next read finds nothing, while
        // the store still holds the text of the first Init.
        _world.Documents.DeleteServer("Terms", "1000");
        _world.Documents.ClearCache();

        await Terms.GetInstance().Init(false);

        Assert.Equal("最初", Terms.GetInstance().TermsOfService);
        Assert.Contains("Document 1000 does not exist!", _world.Log.Messages);
        Assert.Empty(_world.Log.Errors);
        // Skip(1) passes over the server read of the first Init, which would otherwise match.
        Assert.DoesNotContain(("Terms", "1000", ReadSource.Server), _world.Documents.Reads.Skip(1)); // no fallback to the server
    }

    [Fact]
    public void A_missing_update_document_is_an_error_and_clears_the_entity()
    {
        _world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(LastLoad, appVersion: "1.2.0"));
        var updates = UpdateManagements.GetInstance();
        updates.Init();
        Assert.Equal("1.2.0", updates.AppVersion);

        // The deletion reaches the store through its listener, with no second call to Init.
        _world.Documents.DeleteServer("UpdateManagements", "1000");

        Assert.Null(updates.Entity);
        Assert.Equal(["Document 1000 does not exist!"], _world.Log.Errors);
        Assert.True(updates.IsLoaded); // an earlier snapshot was handled
        // Without an entity the version reads as an empty text and not as null.
        Assert.Equal("", updates.AppVersion);

        // Returning to the title without an entity must not start a second listener.
        updates.Init();
        Assert.Equal(1, _world.Documents.ListenCount);
    }

    [Fact]
    public void A_missing_document_at_first_leaves_the_store_unloaded()
    {
        UpdateManagements.GetInstance().Init();

        Assert.False(UpdateManagements.GetInstance().IsLoaded);
        // Listening and being loaded are separate states: the listener is in place although its
        // first snapshot brought no document.
        Assert.True(UpdateManagements.GetInstance().IsSetListen);
        Assert.Single(_world.Log.Errors);
    }

    [Fact]
    public void Maintenance_snapshots_raise_the_exit_each_time_and_repeated_snapshots_recompute_the_flags()
    {
        _world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(LastLoad));
        RecordLastLoad(LastLoad);
        var updates = UpdateManagements.GetInstance();
        var loaded = 0;
        // The handler is attached before Init because the fake delivers the first snapshot within
        // that call, and it would be missed in the count.
        updates.Loaded += () => loaded++;
        updates.Init();
        Assert.False(updates.IsUpdateBiscuits);
        Assert.Equal(0, _world.MaintenanceExit.Count);

        _world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(LastLoad, maintenance: true).With(("biscuits_updated_at", LastLoad.AddMinutes(5))));
        Assert.Equal(1, _world.MaintenanceExit.Count);
        Assert.True(updates.IsMaintenance);
        Assert.Equal("ただいまメンテナンス中です", updates.MaintenanceMessage);
        Assert.True(updates.IsUpdateBiscuits);

        _world.Documents.Notify("UpdateManagements", "1000"); // the same document again
        Assert.Equal(2, _world.MaintenanceExit.Count);

        // Writing the load time does not reset the flags until the next snapshot.
        RecordLastLoad(LastLoad.AddHours(1));
        Assert.True(updates.IsUpdateBiscuits);
        // The biscuits changed 5 minutes after LastLoad, but the recorded load is now a full hour
        // after it, so this snapshot clears the flag.
        _world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(LastLoad).With(("biscuits_updated_at", LastLoad.AddMinutes(5))));
        Assert.False(updates.IsUpdateBiscuits);
        Assert.False(updates.IsMaintenance);
        Assert.Equal(2, _world.MaintenanceExit.Count);
        // Four snapshots were handled: the one during Init, two writes by SetServer and one repeat
        // by Notify.
        Assert.Equal(4, loaded);
    }

    [Fact]
    public void A_malformed_update_document_is_an_error_and_keeps_the_last_entity()
    {
        _world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(LastLoad, appVersion: "1.0.1"));
        UpdateManagements.GetInstance().Init();

        // "yes" is a text where a Boolean is needed, so the conversion fails and the entity in use
        // is not replaced. A missing document, by contrast, clears it.
        _world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(LastLoad).With(("is_maintenance", "yes")));

        Assert.Equal("1.0.1", UpdateManagements.GetInstance().AppVersion);
        Assert.Single(_world.Log.Errors);
    }

    [Fact]
    public void Without_a_recorded_load_the_flags_stay_set()
    {
        // A load time that cannot be parsed counts as none. There is nothing to compare with, so
        // the flags stay set and the next load goes to the server.
        _world.Preferences.SetString(GameConst.PLAYER_UPDATED_AT_KEY, "not a time");
        _world.Documents.SetServer("UpdateManagements", "1000", CatalogueDocs.UpdateManagement(LastLoad));
        UpdateManagements.GetInstance().Init();

        Assert.True(UpdateManagements.GetInstance().IsUpdateCharacters);
        Assert.True(UpdateManagements.GetInstance().IsUpdateHowToPlays);
    }
}
