/*
 * Checks how published bundles are counted, loaded and recorded, and how the download window shows
 * its pages and progress. Published sets up a fixture with three bundles, Count asks AssetManager
 * for the bytes still to fetch, and Load starts the load and pumps frames until it ends. The tests
 * act on the one manager that GetInstance returns, and Count comes first because it leaves the
 * parsed manifest there. A finished load saves a user record through SaveDataManager, and a later
 * count compares the manifest with that record.
 */
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;

namespace Marrowick.Game.Tests.Shell;

/// <summary>Counting and loading the published bundles, and the download window.</summary>
public sealed class AssetDownloadTests
{
    /// <summary>
    /// The sizes 3000, 2000 and 1000 add up to the 6000 bytes the count tests expect. The order
    /// matters too: one test compares it with the saved record and another repeats the entry at
    /// index 1. The caller owns the fixture and disposes it.
    /// </summary>
    private static ScreenFixture Published()
    {
        var f = new ScreenFixture();
        f.PreparePlayer();
        f.LoadCatalogue();
        f.Publish(("Character/Image/character_image_1001", 3000), ("Food/food_1001", 2000), ("Prefab/animationitem", 1000));
        return f;
    }

    /// <summary>
    /// Goes through Host.Run so the check has reached its result before the caller asserts on the
    /// byte total.
    /// </summary>
    private static long Count(ScreenFixture f) => f.Host.Run(() => AssetManager.GetInstance().CheckDownloadFile());

    /// <summary>
    /// LoadAllAssetBundle returns while work is still going on, so frames are pumped until
    /// isDownloading drops. A load with a failing bundle leaves that flag set, which is why the
    /// failure test waits for error lines instead of calling this.
    /// </summary>
    private static void Load(ScreenFixture f)
    {
        AssetManager.GetInstance().LoadAllAssetBundle();
        f.Pump(() => !AssetManager.GetInstance().isDownloading, "the load");
    }

    [Fact]
    public void A_first_start_counts_everything_and_records_every_address_the_second_counts_nothing_and_resolves_nothing()
    {
        using var f = Published();
        var assets = AssetManager.GetInstance();
        Assert.Equal(0f, assets.GetDownloadProgress());
        Assert.Equal(6000, Count(f));
        Load(f);
        Assert.Equal(1f, assets.GetDownloadProgress());
        var record = SaveDataManager.LoadUserAssetManifest()!;
        // The record keeps the manifest's order, and its entries carry the signed address the
        // bundle was fetched from.
        Assert.Equal(f.Published.Select(p => p.Path), record.PathList.Select(p => p.Path));
        Assert.All(record.PathList, p => Assert.Contains("sig=", p.DownloadPath, StringComparison.Ordinal));
        Assert.NotNull(assets.GetSprite("Food/food_1001"));

        // Unloading empties the manager but leaves the saved record on disk, which makes what
        // follows a second start. The request list is cleared so that it holds the second start's
        // traffic alone.
        assets.UnloadAssetBundles();
        f.FileStorage.Requests.Clear();
        Assert.Equal(0, Count(f));
        Load(f);
        // With the hashes matching the record, the manifest is the sole request, yet the three
        // bundles are still loaded into the manager.
        Assert.Equal(["Android/manifest.json"], f.FileStorage.Requests);
        Assert.Equal(3, assets.AssetDataList.Count);
        // Nothing was counted this time, so progress reads 0 even though the load has finished;
        // after the first load it read 1.
        Assert.Equal(0f, assets.GetDownloadProgress());
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_changed_hash_counts_and_fetches_that_bundle_alone_from_a_fresh_address()
    {
        using var f = Published();
        Count(f);
        Load(f);
        // Taken from the saved record before the republish, so the two addresses can be compared
        // after the second load.
        var before = SaveDataManager.LoadUserAssetManifest()!.GetUserAssetPath("Food/food_1001")!.DownloadPath;
        AssetManager.GetInstance().UnloadAssetBundles();
        f.Republish("Food/food_1001", 2);
        f.FileStorage.Requests.Clear();

        // The food bundle alone has a new hash, so 2000 of the 6000 bytes count again.
        Assert.Equal(2000, Count(f));
        Load(f);
        Assert.Equal(["Android/manifest.json", "Android/Food/food_1001"], f.FileStorage.Requests);
        var after = SaveDataManager.LoadUserAssetManifest()!.GetUserAssetPath("Food/food_1001")!.DownloadPath;
        Assert.NotEqual(before, after);
        // The changed entry replaces its old one in the record; appending it would give 4.
        Assert.Equal(3, SaveDataManager.LoadUserAssetManifest()!.PathList.Count);
    }

    [Fact]
    public void An_unknown_path_is_a_line_and_none_and_a_path_listed_twice_is_loaded_once()
    {
        using var f = Published();
        // Repeats the food entry in the manifest. Adding up the rows as listed would give 8000, so
        // the expected 6000 shows that a repeated path counts once.
        f.Published.Add(f.Published[1]);
        f.WriteManifest();
        Assert.Equal(6000, Count(f));
        Load(f);
        Assert.Equal(3, AssetManager.GetInstance().AssetDataList.Count);
        Assert.Null(AssetManager.GetInstance().GetSprite("Food/food_9999"));
        Assert.Contains("データがありません：Food/food_9999", f.Log.Messages);
        Assert.Null(AssetManager.GetInstance().GetPrefab("Food/food_9999"));
        Assert.Empty(f.Log.Errors);
    }

    /// <summary>
    /// The rows fail in different ways: a hash of two digits, a negative size, and text that is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"path_list": [{"path": "a", "hash": "00", "file_size": 1, "download_type": 0}]}""")]
    [InlineData("""{"path_list": [{"path": "a", "hash": "0123456789abcdef0123456789abcdef", "file_size": -5, "download_type": 0}]}""")]
    [InlineData("not a manifest")]
    public void A_malformed_manifest_is_an_error_line_naming_it_and_no_stale_manifest_is_used(string json)
    {
        using var f = Published();
        // A good manifest is read first, so the null further down proves that a failed read drops
        // the earlier one.
        Count(f);
        Assert.NotNull(AssetManager.GetInstance().Manifest);
        f.WriteManifest(json);
        Assert.Equal(0, Count(f));
        Assert.Null(AssetManager.GetInstance().Manifest);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("マニフェストを読み込めませんでした：", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_bundle_is_an_error_line_with_its_path_and_the_load_stays_unfinished()
    {
        using var f = Published();
        Count(f);
        f.Bundles.FailLoads = true;
        AssetManager.GetInstance().LoadAllAssetBundle();
        // Three bundles fail with one error line apiece. Waiting for isDownloading to clear would
        // not work here, because it stays true.
        f.Pump(() => f.Log.Errors.Count == 3, "the error lines");
        Assert.Contains(f.Log.Errors, e => e.Contains("Food/food_1001", StringComparison.Ordinal));
        Assert.True(AssetManager.GetInstance().isDownloading);
    }

    [Fact]
    public void Unloading_stops_a_running_load_which_then_neither_adds_nor_saves()
    {
        using var f = Published();
        Count(f);
        // The delay holds the fetch open across the unload, and the single frame lets the load get
        // under way. The 800 ms sleep outlasts three delays of 200 ms in a row, so a late result
        // would have arrived by the time the five frames run.
        AssetManager.GetInstance().FetchDelay = TimeSpan.FromMilliseconds(200);
        AssetManager.GetInstance().LoadAllAssetBundle();
        f.Host.Frame();
        AssetManager.GetInstance().UnloadAssetBundles();
        Thread.Sleep(800);
        f.Host.Frames(5);
        Assert.Empty(AssetManager.GetInstance().AssetDataList);
        Assert.Null(SaveDataManager.LoadUserAssetManifest());
        Assert.False(AssetManager.GetInstance().isDownloading);
    }

    [Fact]
    public void A_damaged_record_is_a_warning_and_a_full_count()
    {
        using var f = Published();
        Count(f);
        Load(f);
        // Five bytes that do not form a record replace the saved one. The count then starts from
        // nothing and returns the full 6000, with no error line.
        File.WriteAllBytes(Marrowick.Game.Core.GameConst.USER_ASSET_MANIFEST_FILE_PATH, [1, 2, 3, 4, 5]);
        Assert.Equal(6000, Count(f));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void The_download_window_wraps_both_ways_and_shows_the_unknown_fairies_as_silhouettes()
    {
        using var f = Published();
        f.Register("Screen", () => new TestScene(s => DownloadWindow.Create(s.Root)));
        f.Open("Screen");
        var window = f.Host.Get("DownloadWindow").Get<DownloadWindow>()!;
        window.SetActive(true);
        Assert.Equal("フェアリー", window.CharaName.Value);
        // A step left from index 0 wraps to 3, and the step right from 3 comes back to 0.
        f.Host.Click("MoveLeftButton");
        Assert.Equal(3, window.Index);
        Assert.Equal(DownloadWindow.Unknown, window.CharaName.Value);
        Assert.Equal(DownloadWindow.Unknown, window.CharaPer.Value);
        Assert.True(window.SilhouetteImage.Node.Active);
        Assert.False(window.Image.Node.Active);
        f.Host.Click("MoveRightButton");
        Assert.Equal(0, window.Index);
        window.SetProgress(1f / 3f);
        Assert.Equal("33.33%", window.DownloadProgress.Value);
        // Two clicks, two sounds; SetActive and SetProgress add none.
        Assert.Equal(2, f.Audio.PlayedEffects.Count);
    }
}
