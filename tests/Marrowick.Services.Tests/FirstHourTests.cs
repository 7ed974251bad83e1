using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens.Tutorial;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Xunit.Abstractions;
using Xunit;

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
        Play(game);
    }

    /// <summary>The same hour against three backend instances on one PostgreSQL behind a round-robin HAProxy.</summary>
    [Marrowick.Backend.Tests.Cluster.ClusterFact]
    public void The_first_hour_plays_the_same_through_a_balancer_in_front_of_three_instances()
    {
        using var temp = new TempFolder();
        using var game = PlayedGame.StartClustered(temp, Start, 3);
        Play(game);
    }

    private void Play(PlayedGame game)
    {
        var host = game.Host;

        // Boot and title: a first start asks for the terms; agreeing loads the catalogue and enters the tutorial.
        host.Load(SceneNames.BootScene);
        game.Pump(() => game.ScreenName == SceneNames.TitleScene, "the title");
        game.Pump(() => ((TitleScene)game.Scene).AgreeTermsWindow.IsShown, "the terms question");
        game.Click("AgreeTermsWindow/Panel/AgreeButton");
        game.Pump(() => game.ScreenName == SceneNames.TutorialScene && !game.Scene.Loading.IsShown, "the tutorial");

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

        // The tutorial's fairy plays with the ball in area 3; the others are empty.
        var area3 = garden.OutsideAreas[2];
        Assert.Equal((GameConst.TUTORIAL_CHARACTER_ID, GameConst.TUTORIAL_GOODS_ID), (area3.Entity.CharacterId, area3.Entity.GoodsId));
        Assert.True(area3.Stage.HasFigure);
        Assert.True(host.IsActive("OutsideArea3/Stage/FairyButton"));
        var ball = area3.characterAnimationController!.Figure.Slot(CharacterAnimationController.BALL_SLOT)!;
        Assert.True(ball.Node.ActiveInHierarchy, "the fairy holds no ball");
        Assert.Equal(Goods.GetInstance().GetEntity(GameConst.TUTORIAL_GOODS_ID)!.GetAnimationImagePath(), ball.Sprite?.Name);
        Assert.All(garden.OutsideAreas.Where(a => a.areaNumber != 3), a => Assert.False(a.Stage.HasFigure));
        Assert.Equal("0", Header.Find()!.coinQuantity.Value);
        var coinTime = UserStatus.GetInstance().GetEntity().CoinUpdatedAt;

        // The present box holds the coins the guide promised: received, they show in the header at once.
        game.Click("PresentBoxButton");
        var coins = PresentRow(game, "コイン×3000");
        Assert.StartsWith("チュートリアルおつかれさま", host.TextOf(coins + "/MessageText"), StringComparison.Ordinal);
        game.Click(coins + "/ReceiveButton");
        game.Pump(() => Header.Find()!.coinQuantity.Value == "3000", "the coins in the header");
        game.Click("PresentBoxWindow/Panel/CloseButton");

        // The gacha: one draw for 300 coins; the rarity roll lands on the low class, the pick on its first goods.
        game.Go("GachaButton", SceneNames.GachaScene);
        var beforeDraw = Coins();
        var heldGoods = UserGoods.GetInstance().GetAllEntities().Select(g => g.GoodsId).ToHashSet();
        game.Click("Draw1Button");
        Assert.Equal((beforeDraw - 300).ToString(System.Globalization.CultureInfo.InvariantCulture), host.TextOf("GachaConfirmWindow/Panel/CoinRow/AfterCoinNum"));
        host.Random.Next.Enqueue(60);
        host.Random.Next.Enqueue(1);
        game.Click("GachaConfirmWindow/Panel/OkButton");
        var gacha = (GachaScene)game.Scene;
        game.Pump(() => gacha.gachaResult.Window.IsOpen, "the gacha's result");
        var drawn = Goods.GetInstance().GetEntity(Assert.Single(UserGoods.GetInstance().GetAllEntities(), g => !heldGoods.Contains(g.GoodsId)).GoodsId)!;
        Assert.Equal(RarityType.LowRarity, drawn.rarity_type);
        Assert.True(host.IsActive("GachaResult/Panel/ResultItemIcons/ResultItemIcon0"));
        Assert.Equal(beforeDraw - 300, Coins());
        game.Click("GachaResult/Panel/CloseButton");

        // The inventory lists the drawn goods beside the ball.
        game.Click("GlobalMenu/MenuButton");
        game.Click("MenuWindow/Panel/InventoryButton");
        game.Pump(() => game.ScreenName == SceneNames.InventoryScene && !game.Scene.Loading.IsShown, "the inventory");
        game.Settle();
        Assert.Contains(ItemIcon.CutName(drawn.name), ShownItemNames(game, "InventoryGoodsPage/ItemList"));
        Assert.Contains(ItemIcon.CutName(Goods.GetInstance().GetEntity(GameConst.TUTORIAL_GOODS_ID)!.name), ShownItemNames(game, "InventoryGoodsPage/ItemList"));

        // The shop: two strawberries.
        game.Go("ShopButton", SceneNames.ShopScene);
        var beforeBuy = Coins();
        game.Click("CoinProductPage/ItemList/ProductIcon0");
        var strawberry = ((ShopScene)game.Scene).purchaseWindow.product!;
        Assert.Equal(("いちご", ItemType.Food), (strawberry.name, strawberry.item_type));
        game.Click("PurchaseWindow/Panel/SelectNumObject/UpNumberButton");
        game.Click("PurchaseWindow/Panel/PurchaseButton");
        Assert.Equal("購入確認", game.Scene.MessageWindow.TitleText.Value);
        game.Click("MessageWindow/Panel/OkButton");
        game.Pump(() => host.IsActive("PurchaseResultWindow"), "the purchase result");
        Assert.Equal(beforeBuy - 2 * strawberry.price, Coins());
        Assert.Equal(2, UserFoods.GetInstance().GetQuantity(strawberry.item_id));
        game.Click("PurchaseResultWindow/Panel/OkButton");

        // Back in the garden, a fresh dish of biscuits.
        game.Click("GlobalMenu/OutsideButton");
        OpenedGarden(game);
        game.Click("BiscuitButton");
        game.Click("BiscuitWindow/Panel/SetButton");
        game.Pump(() => !host.IsActive("BiscuitWindow"), "the biscuits set");
        Assert.Equal(GameConst.MAX_SET_BISCUIT_NUM + "枚", host.TextOf("BiscuitWindow/Panel/BiscuitSettingNumber"));
        var biscuit = UserStatus.GetInstance().GetEntity().SettingBiscuitId;

        // The game is left for 70 minutes and started again from the boot screen: the title reads the player state
        // back from the save file, so only what was saved goes on.
        var coinsBefore = (Coins(), UserStatus.GetInstance().GetEntity().CoinUpdatedAt);
        host.Load(SceneNames.BootScene);
        game.PassTime(TimeSpan.FromMinutes(70));
        game.Pump(() => game.ScreenName == SceneNames.TitleScene && ((TitleScene)game.Scene).TouchObject.Active, "the title on the second start");
        game.Click("TouchObject");
        garden = OpenedGarden(game);

        // Ten coins a whole minute; slots at 30 and 60 minutes, each a biscuit, fill the first free areas; nobody
        // has stayed 120 minutes, so the tutorial's fairy is still in area 3.
        var status = UserStatus.GetInstance().GetEntity();
        var minutes = (int)(status.CoinUpdatedAt - coinsBefore.CoinUpdatedAt).TotalMinutes;
        Assert.InRange(minutes, 70, 72);
        Assert.Equal(coinsBefore.Item1 + 10 * minutes, Coins());
        Assert.Equal(Coins().ToString(System.Globalization.CultureInfo.InvariantCulture), Header.Find()!.coinQuantity.Value);
        Assert.Equal(GameConst.MAX_SET_BISCUIT_NUM - 2, status.SettingBiscuitQuantity);
        var visitors = garden.OutsideAreas.Take(2).Select(a => a.Entity.CharacterId).ToList();
        Assert.All(visitors, v => Assert.NotEqual("", v));
        Assert.Equal([status.BiscuitSetAt.AddMinutes(30), status.BiscuitSetAt.AddMinutes(60)], garden.OutsideAreas.Take(2).Select(a => a.Entity.AppearedAt));
        Assert.True(garden.OutsideAreas[0].Stage.HasFigure && garden.OutsideAreas[1].Stage.HasFigure);
        Assert.Equal(GameConst.TUTORIAL_CHARACTER_ID, garden.OutsideAreas[2].Entity.CharacterId);
        Assert.Equal("", garden.OutsideAreas[3].Entity.CharacterId);
        var histories = UserVisitHistories.GetInstance().GetEntities();
        Assert.Equal(3, histories.Count);

        // Back after more than an hour: the welcome-back card tells the same coins and the two newcomers; it closes.
        Assert.Equal("コイン　+" + (10 * minutes), host.TextOf("WelcomeBackWindow/Panel/CoinRow/Text"));
        Assert.Equal("来てくれたようせい　" + visitors.Distinct().Count() + "人", host.TextOf("WelcomeBackWindow/Panel/FairiesText"));
        game.Click("WelcomeBackWindow/Panel/CloseButton");
        Assert.False(host.IsActive("WelcomeBackWindow"));

        // Feeding the first visitor a strawberry from its profile.
        var visitor = Characters.GetInstance().GetEntity(visitors[0])!;
        var album = UserAlbumCharacters.GetInstance();
        var friendship = album.GetEntity(visitor.id)!.FriendshipValue;
        game.Click("OutsideArea1/Stage/FairyButton");
        Assert.Equal(FriendshipHearts.PercentText(friendship), host.TextOf("CharacterDetailWindow/Panel/Info/FriendshipText"));
        game.Click("CharacterDetailWindow/Panel/FoodButton");
        game.Click("ItemListWindow/Panel/Container/ItemIcon1");
        game.Click("GiveFoodWindow/Panel/OkButton");
        var fed = friendship + Feeding.FriendshipStep(Feeding.Classify(visitor, strawberry.item_id), isOutside: true);
        game.Pump(() => album.GetEntity(visitor.id)!.FriendshipValue == fed, "the feeding");
        game.Pump(() => !host.IsActive("CharacterDetailWindow"), "the profile closing after the feeding");
        Assert.Equal(1, garden.OutsideAreas[0].Entity.CharacterSatiety);
        Assert.Equal(1, UserFoods.GetInstance().GetQuantity(strawberry.item_id));
        game.Click("OutsideArea1/Stage/FairyButton");
        Assert.Equal(FriendshipHearts.PercentText(fed), host.TextOf("CharacterDetailWindow/Panel/Info/FriendshipText"));
        Assert.Equal("1 / 3", host.TextOf("CharacterDetailWindow/Panel/Info/SatietyGroup/SatietyText"));
        game.Click("CharacterDetailWindow/Panel/CloseButton");

        // The garden's record lists the three visits, the newest first.
        game.Click("VisitHistoryButton");
        Assert.Equal(Characters.GetInstance().GetEntity(visitors[1])!.name, host.TextOf("VisitHistoryWindow/Panel/List/VisitHistoryItem1/NameText"));
        Assert.Equal(visitor.name, host.TextOf("VisitHistoryWindow/Panel/List/VisitHistoryItem2/NameText"));
        Assert.Equal(Characters.GetInstance().GetEntity(GameConst.TUTORIAL_CHARACTER_ID)!.name, host.TextOf("VisitHistoryWindow/Panel/List/VisitHistoryItem3/NameText"));
        game.Click("VisitHistoryWindow/Panel/CloseButton");

        // The album: the fed fairy's page shows its visits and friendship.
        game.Click("GlobalMenu/MenuButton");
        game.Click("MenuWindow/Panel/AlbumButton");
        game.Pump(() => game.ScreenName == SceneNames.AlbumScene && !game.Scene.Loading.IsShown, "the album");
        game.Settle();
        game.Click(AlbumTile(game, visitor.name));
        Assert.Equal(FriendshipHearts.PercentText(fed), host.TextOf("AlbumDetailWindow/Panel/Info/FriendshipText"));
        Assert.Equal(album.GetEntity(visitor.id)!.VisitedCount + "回", host.TextOf("AlbumDetailWindow/Panel/Info/VisitCountText"));
        game.Click("AlbumDetailWindow/Panel/CloseButton");

        // Home, with the same coins in its header.
        game.Go("HomeButton", SceneNames.HomeScene);
        Assert.Equal(Coins().ToString(System.Globalization.CultureInfo.InvariantCulture), Header.Find()!.coinQuantity.Value);
        Assert.Empty(game.Errors);

        // The save file holds all of it.
        var saved = SaveDataManager.LoadUserData()!;
        Assert.Equal(TutorialType.EndTutorial, saved.UserTutorialData!.TutorialType);
        var earned = 10 * (int)(saved.UserStatusData.CoinUpdatedAt - coinTime).TotalMinutes;
        Assert.Equal(3000 - 300 - 2 * strawberry.price + earned, saved.UserStatusData.CoinQuantity);
        Assert.Equal(Coins(), saved.UserStatusData.CoinQuantity);
        Assert.Contains(saved.UserPresentHistoriesData, h => h.PresentId == "1001");
        Assert.DoesNotContain(saved.UserPresentsData, p => p.ItemType == ItemType.Coin);
        Assert.Equal(1, saved.UserGoodsData.Single(g => g.GoodsId == drawn.id).Quantity);
        Assert.Equal(1, saved.UserGoodsData.Single(g => g.GoodsId == GameConst.TUTORIAL_GOODS_ID).Quantity);
        Assert.Equal(1, saved.UserFoodsData.Single(f => f.FoodId == strawberry.item_id).Quantity);
        Assert.Equal((biscuit, GameConst.MAX_SET_BISCUIT_NUM - 2), (saved.UserStatusData.SettingBiscuitId, saved.UserStatusData.SettingBiscuitQuantity));
        var areas = saved.UserOutsideAreasData.OrderBy(a => a.AreaNumber).ToList();
        Assert.Equal([visitors[0], visitors[1], GameConst.TUTORIAL_CHARACTER_ID, ""], areas.Select(a => a.CharacterId));
        Assert.Equal((GameConst.TUTORIAL_GOODS_ID, 1, 1), (areas[2].GoodsId, areas[2].CharacterSatiety, areas[0].CharacterSatiety));
        Assert.Equal(3, saved.UserVisitHistoriesData.Count);
        Assert.Equal(fed, saved.UserAlbumCharactersData.Single(a => a.CharacterId == visitor.id).FriendshipValue);
        Assert.Equal(15, saved.UserAlbumCharactersData.Single(a => a.CharacterId == GameConst.TUTORIAL_CHARACTER_ID).FriendshipValue);
        Assert.Empty(game.Errors);
        output.WriteLine($"played to the home screen in {game.Elapsed.TotalSeconds:0.0} s: drew {drawn.id}, visitors {string.Join(", ", visitors)}, fed {visitor.id}");
    }

    private static int Coins() => UserStatus.GetInstance().GetEntity().CoinQuantity;

    /// <summary>The present box row whose name reads <paramref name="name"/>.</summary>
    private static string PresentRow(PlayedGame game, string name)
    {
        for (var i = 1; game.Host.Find("PresentBoxItem" + i) is not null; i++)
        {
            if (game.Host.IsActive("PresentBoxItem" + i) && game.Host.TextOf("PresentBoxItem" + i + "/NameText") == name)
            {
                return "PresentBoxItem" + i;
            }
        }

        throw new Xunit.Sdk.XunitException($"no present {name} in the box");
    }

    /// <summary>The album tile of the fairy named <paramref name="name"/>, paging on until it is shown.</summary>
    private static string AlbumTile(PlayedGame game, string name)
    {
        for (var page = 0; page < 10; page++)
        {
            for (var i = 1; i <= AlbumPages.MAX_ICON_NUM; i++)
            {
                if (game.Host.IsActive("AlbumIcon" + i) && game.Host.TextOf("AlbumIcon" + i + "/NameText") == name)
                {
                    return "AlbumIcon" + i;
                }
            }

            game.Click("MoveRightButton");
        }

        throw new Xunit.Sdk.XunitException($"{name} is not in the album");
    }

    /// <summary>The names on the shown item cells under a grid.</summary>
    private static List<string> ShownItemNames(PlayedGame game, string grid) =>
        game.Host.Get(grid).Children.Where(c => c.ActiveInHierarchy).Select(c => c.Get<ItemIcon>()!.ItemName.Value).ToList();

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
}
