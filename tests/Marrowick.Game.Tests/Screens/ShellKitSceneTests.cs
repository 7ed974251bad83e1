/*
 * Opens ShellKitScene on a simulated host and checks what its start states put on screen. The
 * constructor seeds the fake document server, publishes eight pictures and registers the game's
 * screens, so a test has only to choose a StartState if it wants one, open the scene and run the
 * host until IsReady. Nothing may be asserted before that point, because the pictures are fetched
 * while the host runs. xUnit builds a new instance for each test case, so the fixture in _f is not
 * shared between them, and Dispose ends it.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Screens;

public sealed class ShellKitSceneTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public ShellKitSceneTests()
    {
        CatalogueDocs.SeedServer(_f.Documents);
        _f.Documents.SetServer("Goods", "2001", CatalogueDocs.Goods(RarityType.MediumRarity));
        _f.Documents.SetServer("Goods", "2002", CatalogueDocs.Goods(RarityType.HighRarity));
        _f.Documents.SetServer("Foods", "1002", CatalogueDocs.Food());
        _f.Documents.SetServer("Biscuits", "1002", CatalogueDocs.Biscuit(BiscuitType.Paid));
        // The eight paths here are the source of the 8 in the state test's counts, so adding or
        // dropping a picture changes that number too.
        foreach (var path in new[]
        {
            GoodsEntity.GetIconImagePath("2023"), GoodsEntity.GetIconImagePath("2001"), GoodsEntity.GetIconImagePath("2002"),
            FoodEntity.GetImageResourcePath("1001"), FoodEntity.GetImageResourcePath("1002"),
            BiscuitEntity.GetImageResourcePath("1001"), BiscuitEntity.GetImageResourcePath("1002"), CharacterEntity.GetImagePath("1001"),
        })
        {
            _f.PublishPicture(path);
        }

        GameScreens.Register(_f.Shell);
    }

    public void Dispose() => _f.Dispose();

    public static TheoryData<string> States => [.. ShellKitScene.States];

    [Theory]
    [MemberData(nameof(States))]
    public void Every_state_opens_over_pictures_fetched_past_the_cache(string state)
    {
        // StartState goes in before the scene opens; set afterwards, it would come too late to
        // choose what the opening shows.
        _f.Shell.StartState = state;
        var scene = (ShellKitScene)_f.Open(SceneNames.ShellKitScene);
        _f.Host.RunUntil(() => scene.IsReady, 5);
        _f.SettleWindows();

        Assert.Empty(_f.Log.Errors);
        Assert.Equal(8, _f.Bundles.UncachedLoads.Count);
        Assert.Empty(_f.Bundles.Cached);
        Assert.Equal(8, AssetManager.GetInstance().AssetDataList.Count);
        // The exact names and the two prefixes come first and the discard arm last, so a state
        // added to ShellKitScene.States without an arm of its own is expected to show the message
        // window's OK button. Only "message-none" is checked by its close button.
        var shown = state switch
        {
            "icons" => "Icons/Cell9",
            "loading" => "Loading/Banner/NowLoadingText",
            "connecting" => "Loading/Banner/ConnectingText",
            "log" => "DebugLog/LogView",
            _ when state.StartsWith("confirm", StringComparison.Ordinal) => "ItemConfirmWindow/Panel/OkButton",
            _ when state.StartsWith("detail", StringComparison.Ordinal) => "ItemDetailWindow/Panel/CancelButton",
            "message-none" => "MessageWindow/Panel/CloseButton",
            _ => "MessageWindow/Panel/OkButton",
        };
        Assert.True(_f.Host.IsActive(shown), shown);
    }

    [Fact]
    public void The_icons_state_shows_every_frame_both_hearts_a_greyed_cell_and_a_cut_name()
    {
        _f.Shell.StartState = "icons";
        var scene = (ShellKitScene)_f.Open(SceneNames.ShellKitScene);
        _f.Host.RunUntil(() => scene.IsReady, 5);
        // Cell names count from 1 and the list from 0, so cells[3] is Cell4, the first of the two
        // blue frames. The null at the end of the expected frames means the ninth cell shows none.
        var cells = Enumerable.Range(1, 9).Select(i => _f.Host.Get("Icons/Cell" + i).Get<ItemIcon>()!).ToList();
        Assert.Equal(
            ["BronzeFrame", "SilverFrame", "GoldFrame", "BlueFrame", "BlueFrame", "PinkFrame", "PurpleFrame", "BlackFrame", null],
            cells.Select(c => c.Icon.ShownFrame?.Node.Name));
        Assert.Equal(ItemIcon.COLOR_FAVORITE, cells[3].HeartLabel.Color);
        Assert.Equal(ItemIcon.COLOR_HATE, cells[4].HeartLabel.Color);
        Assert.True(cells[6].Icon.IsMaskActive);
        Assert.EndsWith("…", cells[2].ItemName.Value);
        Assert.True(cells[0].NewLabel.Node.Active && cells[1].SettingLabel.Node.Active);
        Assert.True(cells[8].Icon.CharaIconObj.Active);
    }

    [Fact]
    public void Its_error_button_writes_an_error_line_that_the_watch_answers()
    {
        var scene = (ShellKitScene)_f.Open(SceneNames.ShellKitScene);
        _f.Host.RunUntil(() => scene.IsReady, 5);
        // Sounds played while opening are dropped, so the list compared below holds only what the
        // click caused.
        _f.Audio.PlayedEffects.Clear();
        _f.Host.Click("ErrorLineButton");
        Assert.Equal(["Audio/" + SoundManager.ButtonSe], _f.Audio.PlayedEffects);
        Assert.Equal([ShellKitScene.ErrorLineText], _f.ErrorEvents);
        Assert.True(_f.Dialog.IsOpen);
        Assert.Equal(ErrorController.ErrorMessage, _f.Dialog.MessageText.Value);
    }
}
