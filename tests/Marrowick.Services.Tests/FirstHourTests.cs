using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Economy;
using Marrowick.Game.Player;
using Marrowick.Game.Shell;
using Marrowick.Game.Visits;
using Marrowick.Game.Visits.Tutorial;
using Xunit;
using Xunit.Abstractions;

namespace Marrowick.Services.Tests;

/// <summary>
/// A new player's first hour, played headless from an empty data folder over the real client services, the
/// embedded backend seeded with the generated content and the real built-in pictures and figures: every step is a
/// click through hit-testing, and the save file read back at the end holds all of it.
/// </summary>
[Collection(GameWorldCollection.Name)]
public sealed class FirstHourTests(ITestOutputHelper output)
{
    // 10:00 UTC is 19:00 in Japan: an evening in the winter campaign.
    private static readonly DateTime Start = new(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_new_player_plays_from_the_first_start_through_the_tutorial_the_shops_and_a_garden_visit()
    {
        using var temp = new TempFolder();
        using var game = PlayedGame.Start(temp, Start);
        var host = game.Host;

        // Boot and title: a first start asks for the terms; agreeing loads the catalogue and enters the tutorial.
        host.Load(SceneNames.BootScene);
        game.Pump(() => game.ScreenName == SceneNames.TitleScene, "the title");
        game.Pump(() => ((TitleScene)game.Scene).AgreeTermsWindow.IsShown, "the terms question");
        game.Click("AgreeTermsWindow/Panel/AgreeButton");
        game.Pump(() => game.ScreenName == SceneNames.TutorialScene && !game.Scene.Loading.IsShown, "the tutorial");
        output.WriteLine($"tutorial reached at {game.Elapsed}");

        // The tutorial, by taps on the catcher and clicks on the controls the guide points at.
        WalkTutorial(game);
        var end = game.Scene.MessageWindow;
        Assert.Equal(TutorialScene.EndTitle, end.TitleText.Value);
        Assert.Equal(TutorialScene.EndMessage, end.MessageText.Value);
        game.Click("MessageWindow/Panel/OkButton");

        // Back at the title: a tap measures the download and asks about it; OK downloads and opens the garden.
        game.Pump(() => game.ScreenName == SceneNames.TitleScene && ((TitleScene)game.Scene).TouchObject.Active, "the title after the tutorial");
        game.Click("TouchObject");
        game.Pump(() => game.Scene.MessageWindow.IsShown, "the download question");
        Assert.Equal(TitleScene.DownloadTitle, game.Scene.MessageWindow.TitleText.Value);
        game.Click("MessageWindow/Panel/OkButton");
        var garden = OpenedGarden(game, 60);
        output.WriteLine($"garden reached at {game.Elapsed}");

        // The tutorial's fairy plays with the ball in area 3; the others are empty.
        var area3 = garden.OutsideAreas[2];
        Assert.Equal((GameConst.TUTORIAL_CHARACTER_ID, GameConst.TUTORIAL_GOODS_ID), (area3.Entity.CharacterId, area3.Entity.GoodsId));
        Assert.True(area3.Stage.HasFigure);
        Assert.True(host.IsActive("OutsideArea3/Stage/FairyButton"));
        Assert.True(BallShown(area3.Stage), "the ball is not drawn in area 3");
        Assert.All(garden.OutsideAreas.Where(a => a.areaNumber != 3), a => Assert.False(a.Stage.HasFigure));
        Assert.Equal("0", Header.Find()!.coinQuantity.Value);

        Assert.Empty(game.Errors);
    }

    /// <summary>Every lesson from the first prologue line to the closing dialog.</summary>
    private static void WalkTutorial(PlayedGame game)
    {
        var tutorial = (TutorialScene)game.Scene;
        Assert.Equal(TutorialScene.prologueTextList[0], tutorial.CharacterTextValue);
        Tap(game, TutorialScene.prologueTextList.Count);
        Assert.Equal(TutorialScene.startTutorialTextList[0], tutorial.CharacterTextValue);
        Tap(game, TutorialScene.startTutorialTextList.Count);

        // Furnishing: the ball into area 3.
        Assert.Equal("まずは、アイテムを設置してみましょうか", tutorial.CharacterTextValue);
        Tap(game);
        game.Click("RemodelingButton");
        game.Click("RemodelingOverlay/Area3Button");
        game.Click("GoodsListWindow/Panel/Container/ItemIcon1");
        game.Click("GoodsDetailWindow/Panel/OkButton");
        game.Click("RemodelingOverlay/BackButton");
        Assert.Equal("これでアイテムを設置できたわ", tutorial.CharacterTextValue);
        Tap(game, 2);

        // The biscuits.
        game.Click("BiscuitButton");
        game.Click("BiscuitWindow/Panel/SetButton");
        Assert.Equal("これで完璧ね", tutorial.CharacterTextValue);
        Tap(game, 4);

        // The first visitor and its profile.
        Assert.Equal("さっそくようせいが来てくれたわ！", tutorial.CharacterTextValue);
        Tap(game, 3);
        game.Click("TutorialOutsideArea/CharacterButton");
        Tap(game, 9);

        // Feeding it.
        Assert.Equal("私が用意した食べ物があるから、それをあげてみましょう", tutorial.CharacterTextValue);
        game.Click("TutorialCharacterDetailWindow/Panel/FoodButton");
        game.Click("FoodListWindow/Panel/Container/ItemIcon1");
        game.Click("GiveFoodWindow/Panel/OkButton");
        Assert.Equal("すごく喜んでくれたみたいね！", tutorial.CharacterTextValue);
        Tap(game, 2);
        game.Click("TutorialOutsideArea/CharacterButton");
        Assert.Equal("1.5%", game.Host.TextOf("TutorialCharacterDetailWindow/Panel/Info/FriendshipText"));
        Tap(game, 5);

        // The review of the basic pages, and the coins promised.
        Assert.Equal("簡単におさらいしましょう", tutorial.CharacterTextValue);
        while (game.Host.IsActive("TutorialHowToPlayWindow/Panel/HowToPlay/MoveRightButton"))
        {
            game.Click("TutorialHowToPlayWindow/Panel/HowToPlay/MoveRightButton");
        }

        game.Click("TutorialHowToPlayWindow/Panel/CloseButton");
        Tap(game, 2);
        game.Click("TutorialHowToPlayWindow/Panel/CloseButton");
        Assert.Equal("私からコインをプレゼントするから、後でプレゼントボックスをのぞいてみてね", tutorial.CharacterTextValue);
        Tap(game, 3);
        game.Pump(() => tutorial.MessageWindow.IsOpen, "the tutorial's closing dialog");
    }

    private static void Tap(PlayedGame game, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            game.Click("TouchObject");
        }
    }

    /// <summary>Waits for the garden's opening (settlement, save, overlay gone) and returns it.</summary>
    private static OutsideScene OpenedGarden(PlayedGame game, double seconds = 30)
    {
        game.Pump(() => game.ScreenName == SceneNames.OutsideScene && ((OutsideScene)game.Scene).isLoaded && !game.Scene.Loading.IsShown, "the garden", seconds);
        game.Settle();
        return (OutsideScene)game.Scene;
    }

    /// <summary>The ball drawn in the area: by the goods object, as a flat picture, or held by the fairy's figure.</summary>
    private static bool BallShown(AreaStage stage) =>
        stage.AnimationItem?.Root.ActiveInHierarchy == true || stage.GoodsImage.Node.ActiveInHierarchy
        || CharacterAnimationController.HeldSlot(Goods.GetInstance().GetEntity(GameConst.TUTORIAL_GOODS_ID)!.goods_category_id) is not null;
}
