/*
 * Drives the tutorial screen through a headless host, pressing its buttons by node name and
 * checking the text shown, the step reached and what the save file holds. A test first calls
 * Prepare to store a player at a chosen stage, then Open to load the scene, and then moves on with
 * Tap, Click or Step. The stage on disk changes at two points, when the prologue ends and when the
 * closing line is tapped, so the tests read the file back to tell progress on screen from progress
 * kept. Jump is the unchecked short form of the walk that the five-lesson test makes line by line,
 * so a change in the number of lines has to be made in both.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens.Tutorial;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Screens;

public sealed class TutorialTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the catalogue, figures and scenes here
    /// are set up afresh before each one.
    /// </summary>
    public TutorialTests()
    {
        _f.LoadCatalogue(db =>
        {
            // The ids matter further on: character 1001 is the fairy in the granted save, category
            // 1 is the favourite that AssertGranted looks for, and the four image paths give the
            // review viewer its four pages.
            db.SetServer("Characters", "1001", CatalogueDocs.Character("チュートリアルようせい"));
            db.SetServer("GoodsCategories", "1", CatalogueDocs.GoodsCategory());
            db.SetServer("HowToPlays", "1001", Doc.Fields(("title", "基本"), ("display_order", 1),
                ("image_paths", "basic_1,basic_2,basic_3,basic_4")));
        });
        // The figures are served from memory under the paths the scene asks for. The guide and the
        // visiting fairy share one figure, since no test here compares their looks.
        _f.BuiltInFiles[TutorialScene.GuideFigurePath] = System.Text.Encoding.UTF8.GetBytes(TestFigures.FairyJson);
        _f.BuiltInFiles[TutorialAssetData.CharacterPath] = System.Text.Encoding.UTF8.GetBytes(TestFigures.FairyJson);
        _f.BuiltInFiles[TutorialOutsideArea.EffectFigurePath] = System.Text.Encoding.UTF8.GetBytes(TestFigures.EffectJson);
        // The boot scene is registered because the end dialogs and Reopen both go to it.
        _f.RegisterScene(SceneNames.BootScene);
        _f.Register(SceneNames.TutorialScene, () => new TutorialScene());
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up at each use because Reopen replaces the screen. A scene or lesson kept in a local
    /// variable still refers to the screen it was taken from.
    /// </summary>
    private TutorialScene Scene => (TutorialScene)_f.Screen!;

    [Fact]
    public void A_new_player_reads_the_prologue_then_the_start_lines_then_the_first_lesson_and_only_the_prologues_end_is_saved()
    {
        Prepare(TutorialType.Prologue);
        Open();

        Assert.False(Scene.IsStageShown);
        Assert.Equal(TutorialScene.prologueTextList[0], Scene.CharacterTextValue);
        for (var i = 1; i < TutorialScene.prologueTextList.Count; i++)
        {
            Tap();
            Assert.Equal(TutorialScene.prologueTextList[i], Scene.CharacterTextValue);
        }

        // The last line is still showing, so the file must still say Prologue; the tap that
        // follows is the one that stores StartTutorial.
        Assert.Equal(TutorialType.Prologue, Saved().UserTutorialData!.TutorialType);
        Tap();
        Assert.True(Scene.IsStageShown);
        Assert.Equal(TutorialScene.startTutorialTextList[0], Scene.CharacterTextValue);
        Assert.Equal(TutorialType.StartTutorial, Saved().UserTutorialData!.TutorialType);
        Tap();
        Assert.Equal(TutorialScene.startTutorialTextList[1], Scene.CharacterTextValue);
        Tap();
        Assert.Equal("まずは、アイテムを設置してみましょうか", Scene.CharacterTextValue);
        Assert.Equal(1, Scene.setGoodsTutorial.currentStep);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void The_five_lessons_walked_step_by_step_end_in_one_grant_and_the_title()
    {
        // The account is linked here because this test also counts Realtime writes: none during
        // the lessons and one for the grant.
        Prepare(TutorialType.StartTutorial, linked: true);
        Open();
        Tap();
        Tap();

        // Each row: the line shown, whether a tap reads on, and what moves on from there.
        var goods = Scene.setGoodsTutorial;
        Step("まずは、アイテムを設置してみましょうか", catcher: true, Tap);
        Step("模様替えボタンをタップしてみて", catcher: false, () => Click("RemodelingButton"), pointer: "RemodelingButton");
        Assert.True(Scene.IsRemodelingOverlayShown);
        Step("左下のアイテムを設置する場所を選んで", catcher: false, () => Click("RemodelingOverlay/Area3Button"), pointer: "Area3Button");
        Assert.False(Scene.IsRemodelingOverlayShown);
        // The guide's line stays the same over the next three presses, so these rows are told
        // apart by what is pressed and by the checks between them.
        Step("私が用意しておいたアイテムがあるから、これを設置してみましょう", catcher: false, () => Click("GoodsListWindow/Panel/Container/ItemIcon1"));
        Assert.Equal("1 / 999", _f.Host.TextOf("GoodsDetailWindow/Panel/QuantityText"));
        Assert.Equal("（設置中：0）", _f.Host.TextOf("GoodsDetailWindow/Panel/SettingQuantityText"));
        Step("私が用意しておいたアイテムがあるから、これを設置してみましょう", catcher: false, () => Click("GoodsDetailWindow/Panel/OkButton"));
        // Placing the item closes its window and brings the overlay back, so the windows must come
        // to rest before either can be checked.
        _f.SettleWindows();
        Assert.True(Scene.IsRemodelingOverlayShown);
        Assert.True(_f.Host.IsActive("TutorialOutsideArea/Goods/GoodsImage"));
        Step("私が用意しておいたアイテムがあるから、これを設置してみましょう", catcher: false, () => Click("RemodelingOverlay/BackButton"), pointer: "BackButton");
        Step("これでアイテムを設置できたわ", catcher: true, Tap);
        Assert.False(Scene.IsRemodelingOverlayShown);
        Step("アイテムはガチャやショップで手に入れられるから覚えておいてね", catcher: true, Tap);
        Assert.True(goods.IsEnd);

        Step("あとは、ビスケットを置きましょう", catcher: false, () => Click("BiscuitButton"), pointer: "BiscuitButton");
        Step("あとは、ビスケットを置きましょう", catcher: false, () => Click("BiscuitWindow/Panel/SetButton"), pointer: "SetButton");
        Assert.Equal(TutorialAssetData.BiscuitPath, Scene.BiscuitPicture?.Name);
        foreach (var line in new[] { "これで完璧ね", "ようせいはビスケットが大好きなの", "ビスケットがないと、ようせいは来てくれないから", "忘れずに置いておくようにしましょう" })
        {
            Step(line, catcher: true, Tap);
        }

        Step("さっそくようせいが来てくれたわ！", catcher: true, Tap);
        Assert.True(_f.Host.IsActive("TutorialOutsideArea/CharacterButton"));
        Step("あなたのことが気になって様子をうかがっていたのかもしれないわね", catcher: true, Tap);
        Step("どんなようせいが来てくれたのかしら", catcher: true, Tap);
        // The pointer check takes the place of the action, so the press on the fairy follows as
        // its own statement while the step is still waiting.
        Step("ようせいをタップして詳細を見てみましょう", catcher: false, AssertPointerTouchesTheFairysHead, pointer: "FigureBox");
        Click("TutorialOutsideArea/CharacterButton");
        // Friendship is displayed in tenths of a percent: 0.5% here and 1.5% after the meal, which
        // ends as the value 15 in AssertGranted.
        Assert.Equal("0.5%", _f.Host.TextOf("TutorialCharacterDetailWindow/Panel/Info/FriendshipText"));
        Assert.Equal("0 / 3", _f.Host.TextOf("TutorialCharacterDetailWindow/Panel/SatietyText"));
        Assert.Equal("???", _f.Host.TextOf("TutorialCharacterDetailWindow/Panel/PreferenceBox/FavoriteFoodText"));
        // One favourite category is already known from the visit, while the food stays ??? until
        // the fairy has been fed.
        Assert.Equal("あそび、???", _f.Host.TextOf("TutorialCharacterDetailWindow/Panel/PreferenceBox/FavoriteGoodsText"));
        foreach (var line in new[]
        {
            "ようせいをタップすると、ようせいのプロフィールなどを確認できるわ", "ボールがお気に入りのアイテムだったみたいね",
            "遊びにきたところに置いてあるアイテムをようせいが気に入ったら", "お気に入りのアイテムとしてメモされるわ",
            "ようせいはお気に入りのアイテムのところに来やすくなるらしいから", "覚えておくと便利かもね",
        })
        {
            Step(line, catcher: true, Tap);
        }

        Step("あなたとようせいの仲は\n「親愛度」というパラメータで記録されるわ", catcher: true, Tap);
        Step("親愛度は遊びに来てくれたときに少し上がるみたいよ", catcher: true, Tap);
        Step("もっと親愛度をあげたいときは、食べ物をあげると良いらしいわ", catcher: true, Tap);
        Step("私が用意した食べ物があるから、それをあげてみましょう", catcher: false, () => Click("TutorialCharacterDetailWindow/Panel/FoodButton"), pointer: "FoodButton");
        Step("私が用意した食べ物があるから、それをあげてみましょう", catcher: false, () => Click("FoodListWindow/Panel/Container/ItemIcon1"));
        Step("私が用意した食べ物があるから、それをあげてみましょう", catcher: false, () => Click("GiveFoodWindow/Panel/OkButton"), pointer: "OkButton");
        _f.SettleWindows();
        Assert.False(_f.Host.IsActive("TutorialCharacterDetailWindow"));
        Step("すごく喜んでくれたみたいね！", catcher: true, Tap);
        Step("もしかしたら、好きな食べ物だったのかもしれないわ", catcher: true, Tap);
        Step("もう一度ようせいをタップして、プロフィールを確認してみましょう", catcher: false, AssertPointerTouchesTheFairysHead, pointer: "FigureBox");
        Click("TutorialOutsideArea/CharacterButton");
        Assert.Equal("1.5%", _f.Host.TextOf("TutorialCharacterDetailWindow/Panel/Info/FriendshipText"));
        Assert.Equal("1 / 3", _f.Host.TextOf("TutorialCharacterDetailWindow/Panel/SatietyText"));
        Assert.Equal("いちご", _f.Host.TextOf("TutorialCharacterDetailWindow/Panel/PreferenceBox/FavoriteFoodText"));
        foreach (var line in new[]
        {
            "やっぱり好きな食べ物だったみたいね", "あげた食べ物の好き嫌いもメモされるから、チェックしておくといいわ",
            "好きな食べ物をあげると親愛度が上がりやすいみたい", "逆に嫌いな食べ物をあげちゃうと、親愛度が上がらないらしいわ",
        })
        {
            Step(line, catcher: true, Tap);
        }

        Step("あなたにやってもらいたいことはこれだけよ", catcher: true, Tap);
        _f.SettleWindows();
        Assert.False(_f.Host.IsActive("TutorialCharacterDetailWindow"));
        Step("簡単におさらいしましょう", catcher: false, ReadAllPagesAndClose);
        Step("何をしたらいいかわからなくなっても", catcher: true, Tap);
        Step("メニューの遊び方からいつでも確認できるから大丈夫よ", catcher: true, Tap);
        // The coin page needs no paging, unlike the review just before it: its close button can be
        // pressed at once.
        Step("忘れてたわ！\n最後にコインの説明をしておくわね", catcher: false, () => Click("TutorialHowToPlayWindow/Panel/CloseButton"));
        Step("私からコインをプレゼントするから、後でプレゼントボックスをのぞいてみてね", catcher: true, Tap, pointer: "PresentBoxButton");
        Step("私からの説明は以上よ", catcher: true, Tap);
        // Step leaves the pointer unchecked when no name is passed, so its disappearance needs an
        // assertion of its own.
        Assert.Null(Scene.PointerTarget);

        // Nothing but the stage after the prologue was stored on the way.
        Assert.Equal(TutorialType.StartTutorial, Saved().UserTutorialData!.TutorialType);
        // These two checks must come before the next tap, because that tap makes the grant, which
        // changes the file and writes once to Realtime.
        Assert.Empty(_f.Realtime.Writes);
        Step("ようせいのことをたくさん知れるように頑張ってね！", catcher: true, Tap);
        _f.SettleWindows();

        Assert.Equal("チュートリアル\n終了", _f.Dialog.TitleText.Value);
        var ribbon = _f.Dialog.TitleText.Node.Parent!;
        Assert.True(ribbon.Size.Y > 96 && _f.Dialog.TitleText.Lines.Count == 2, "a title of two lines in a ribbon made for two");
        Assert.Equal("タイトル画面に戻ります。", _f.Dialog.MessageText.Value);
        AssertGranted(Saved());
        Assert.Single(_f.Realtime.Writes);

        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.Host.RunUntil(() => _f.ScreenName == SceneNames.BootScene, 5, "the return to the title");
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Taps_and_presses_at_other_steps_do_nothing()
    {
        Prepare(TutorialType.StartTutorial);
        Open();
        // Two taps read the two start lines and the third reads the first lesson line, which
        // leaves the lesson at step 2.
        Tap();
        Tap();
        Tap();
        var goods = Scene.setGoodsTutorial;
        Assert.Equal(2, goods.currentStep);

        // Step 2 waits for the furnishing button: taps elsewhere do not move on.
        _f.Host.ClickAt(new System.Numerics.Vector2(360, 300));
        _f.Host.ClickAt(new System.Numerics.Vector2(360, 300));
        _f.Host.Frame();
        Assert.Equal(2, goods.currentStep);
        // Calling the handlers directly goes round hidden or covered buttons, so what is tested is
        // each lesson's own check of its step.
        Scene.setGoodsTutorial.ClickBackButton();
        Scene.setBiscuitTutorial.ClickBiscuit();
        Assert.Equal(2, goods.currentStep);
        Assert.False(Scene.setBiscuitTutorial.isActive);

        // These three presses are the ones the lesson waits for, and they take it from step 2 to
        // step 5.
        Click("RemodelingButton");
        Click("RemodelingOverlay/Area3Button");
        Click("GoodsListWindow/Panel/Container/ItemIcon1");
        Assert.Equal(5, goods.currentStep);

        // The furnishing button at step 5, and a second press of the icon, change nothing.
        Scene.setGoodsTutorial.ClickRemodelingButton();
        Scene.setGoodsTutorial.ClickGoodsIcon();
        Assert.Equal(5, goods.currentStep);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Leaving_mid_lesson_resumes_at_the_start_lines_and_during_the_prologue_at_the_prologue()
    {
        Prepare(TutorialType.Prologue);
        Open();
        Tap();
        Tap();

        Reopen();
        Assert.Equal(TutorialScene.prologueTextList[0], Scene.CharacterTextValue);
        Assert.False(Scene.IsStageShown);

        for (var i = 0; i < TutorialScene.prologueTextList.Count + 3; i++)
        {
            Tap();
        }

        Click("RemodelingButton");
        Assert.Equal(3, Scene.setGoodsTutorial.currentStep);

        // Step 3 was reached but lesson steps are not stored, so the reopened scene falls back to
        // the start lines.
        Reopen();
        Assert.Equal(TutorialScene.startTutorialTextList[0], Scene.CharacterTextValue);
        Assert.True(Scene.IsStageShown);
        Assert.Equal(TutorialType.StartTutorial, Saved().UserTutorialData!.TutorialType);
    }

    [Fact]
    public void A_failed_save_in_the_grant_grants_nothing_and_the_error_dialog_returns_to_the_title()
    {
        Prepare(TutorialType.StartTutorial);
        Open();
        var scene = Scene;
        Jump(scene);

        // The save's temporary file's place is taken by a folder: the write fails.
        var blocker = GameConst.USER_DATA_FILE_PATH + SaveDataManager.TemporarySuffix;
        Directory.CreateDirectory(blocker);
        // Jump stops on the closing line, so this single tap is what sets off the grant and its
        // failing save.
        Tap();
        _f.SettleWindows();

        Assert.Equal(MessageWindow.ErrorTitle, _f.Dialog.TitleText.Value);
        // This overload deletes an empty folder only, so it would throw if anything had been
        // written inside.
        Directory.Delete(blocker);

        // What the file keeps is the stage before the grant, and nothing granted: the tutorial runs again.
        var kept = SaveDataManager.LoadUserData();
        Assert.Equal(TutorialType.StartTutorial, kept?.UserTutorialData?.TutorialType);
        Assert.Empty(kept!.UserGoodsData);
        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.Host.RunUntil(() => _f.ScreenName == SceneNames.BootScene, 5, "the return to the title");
    }

    [Fact]
    public void The_review_viewer_pages_through_the_basic_entry_and_closes_only_on_its_last_page()
    {
        Prepare(TutorialType.StartTutorial);
        Open();
        var viewer = Scene.HowToPlay;
        // The viewer is opened straight from the start lines, where the tap catcher is still
        // active. It is switched off so that it cannot take the presses meant for the page
        // buttons.
        _f.Host.Get("TouchObject").Active = false;
        _f.Host.Run(async () =>
        {
            viewer.OpenHowToPlay(TutorialAssetData.Load(_f.Engine).howToPlayBasic);
            await Task.CompletedTask;
        });
        _f.SettleWindows();

        Assert.Equal(4, viewer.PageCount);
        // On page 1 there is no left or close button; on pages 2 and 3 both arrows show; on page 4
        // the right arrow gives way to the close button.
        for (var page = 1; page <= 4; page++)
        {
            Assert.Equal(TutorialAssetData.HowToPlayFolder + "basic_" + page, viewer.ShownPage?.Name);
            Assert.Equal(page == 4, _f.Host.IsActive("TutorialHowToPlayWindow/Panel/CloseButton"));
            Assert.Equal(page > 1, _f.Host.IsActive("TutorialHowToPlayWindow/Panel/HowToPlay/MoveLeftButton"));
            Assert.Equal(page < 4, _f.Host.IsActive("TutorialHowToPlayWindow/Panel/HowToPlay/MoveRightButton"));
            if (page < 4)
            {
                _f.Host.Click("TutorialHowToPlayWindow/Panel/HowToPlay/MoveRightButton");
            }
        }
    }

    /// <summary>
    /// Each case empties one catalogue table after the player is prepared, then expects a logged
    /// error containing the missing id.
    /// </summary>
    [Theory]
    [InlineData("Goods", "2023")]
    [InlineData("Characters", "1001")]
    [InlineData("HowToPlays", "1001")]
    public void A_catalogue_without_a_tutorial_entry_is_an_error_naming_it(string collection, string id)
    {
        Prepare(TutorialType.StartTutorial);
        switch (collection)
        {
            case "Goods":
                Goods.GetInstance().SetEntities([]);
                break;
            case "Characters":
                Characters.GetInstance().SetEntities([]);
                break;
            default:
                HowToPlays.GetInstance().SetEntities([]);
                break;
        }

        Open();
        // Stops at the first error or once the catcher is hidden. In an intact walk the third tap
        // reaches the furnishing step, which hides it, so the error has to be logged by then; 30
        // only bounds the loop.
        for (var i = 0; i < 30 && _f.Log.Errors.Count == 0 && Scene.IsTouchObjectShown; i++)
        {
            Tap();
        }

        Assert.Contains(_f.Log.Errors, e => e.Contains(id, StringComparison.Ordinal));
    }

    /// <summary>
    /// Must run before Open, since the scene picks its starting point from the stored stage. The
    /// log is cleared last so that later checks on errors see only what the test itself caused.
    /// </summary>
    private void Prepare(TutorialType stage, bool linked = false)
    {
        _f.PreparePlayer(d =>
        {
            d.UserTutorialData!.Update(stage);
            if (linked)
            {
                d.UserAccountData.UpdateDataTransfer(AuthAccountType.GooglePlayGames, "user-1", _f.Host.Clock.UtcNow);
            }
        });
        _f.Log.Clear();
    }

    private void Open()
    {
        _f.Open(SceneNames.TutorialScene);
        // Input waits until the overlay that covers the scene change has gone.
        _f.Host.RunUntil(() => !_f.Overlay.IsShown, 5, "the tutorial opening");
    }

    /// <summary>Leaves the screen as quitting would, loads the player state from the file again and opens it anew.</summary>
    private void Reopen()
    {
        _f.Open(SceneNames.BootScene);
        UserDataManager.GetInstance().Init();
        Open();
    }

    /// <summary>
    /// Reads the file on each call instead of the state in memory, so checks made with it cover
    /// what would survive a restart.
    /// </summary>
    private UserDataEntity Saved() => SaveDataManager.LoadUserData() ?? throw new InvalidOperationException("nothing saved");

    /// <summary>
    /// Does not settle windows, unlike Click. After a tap that opens or closes a window, the caller
    /// or the next helper has to wait for it.
    /// </summary>
    private void Tap()
    {
        _f.Host.Click("TouchObject");
        _f.Host.Frame();
    }

    /// <summary>
    /// Settles first, because the button may sit in a window that the previous press has only begun
    /// to open.
    /// </summary>
    private void Click(string name)
    {
        _f.SettleWindows();
        _f.Host.Click(name);
        _f.Host.Frame();
    }

    /// <summary>
    /// Checks the state before acting, so a wrong line or catcher fails at the row where it
    /// appears. A null pointer argument means the pointer is not checked, not that it must be
    /// absent.
    /// </summary>
    private void Step(string line, bool catcher, Action next, string? pointer = null)
    {
        _f.SettleWindows();
        Assert.Equal(line, Scene.CharacterTextValue);
        Assert.Equal(catcher, Scene.IsTouchObjectShown);
        if (pointer is not null)
        {
            Assert.Equal(pointer, Scene.PointerTarget?.Name);
        }

        next();
    }

    /// <summary>The mitten's fingertip rests on top of the fairy's head, not in the air above her.</summary>
    private void AssertPointerTouchesTheFairysHead()
    {
        var feet = Scene.Area.Root.WorldCenter;
        var tip = _f.Host.Get("Pointer").Position;
        Assert.InRange(tip.X, feet.X - 10, feet.X + 10);
        // Y grows downwards, so feet minus tip is the height of the fingertip above the feet. For
        // a box 300 high, a tip 270 to 310 above them would pass.
        Assert.InRange(feet.Y - tip.Y, TutorialOutsideArea.FigureBoxSize.Y - 30, TutorialOutsideArea.FigureBoxSize.Y + 10);
    }

    private void ReadAllPagesAndClose()
    {
        // Three moves lead from page 1 to page 4, the page on which the close button appears.
        for (var i = 1; i < 4; i++)
        {
            Click("TutorialHowToPlayWindow/Panel/HowToPlay/MoveRightButton");
        }

        Click("TutorialHowToPlayWindow/Panel/CloseButton");
    }

    /// <summary>Walks every lesson to the last line of the last one.</summary>
    private void Jump(TutorialScene scene)
    {
        // Assumes the scene has just opened on the first start line. These taps read both start
        // lines and the first lesson line.
        Tap();
        Tap();
        Tap();
        Click("RemodelingButton");
        Click("RemodelingOverlay/Area3Button");
        Click("GoodsListWindow/Panel/Container/ItemIcon1");
        Click("GoodsDetailWindow/Panel/OkButton");
        Click("RemodelingOverlay/BackButton");
        Tap();
        Tap();
        Click("BiscuitButton");
        Click("BiscuitWindow/Panel/SetButton");
        // Four lines close the biscuit lesson, and the three in the next loop lead up to the first
        // press on the fairy.
        for (var i = 0; i < 4; i++)
        {
            Tap();
        }

        for (var i = 0; i < 3; i++)
        {
            Tap();
        }

        Click("TutorialOutsideArea/CharacterButton");
        // Six lines explain the profile, and the next loop reads three on friendship before the
        // food button is awaited.
        for (var i = 0; i < 6; i++)
        {
            Tap();
        }

        for (var i = 0; i < 3; i++)
        {
            Tap();
        }

        Click("TutorialCharacterDetailWindow/Panel/FoodButton");
        Click("FoodListWindow/Panel/Container/ItemIcon1");
        Click("GiveFoodWindow/Panel/OkButton");
        Tap();
        Tap();
        Click("TutorialOutsideArea/CharacterButton");
        for (var i = 0; i < 4; i++)
        {
            Tap();
        }

        // Reads the line that closes the fairy's window and opens the review pages.
        Tap();
        _f.SettleWindows();
        ReadAllPagesAndClose();
        Tap();
        Tap();
        Click("TutorialHowToPlayWindow/Panel/CloseButton");
        Tap();
        Tap();
        // The lessons are over but nothing has been granted yet: the closing line is on screen,
        // and the caller's next tap makes the grant.
        Assert.True(scene.finalConfirmTutorial.IsEnd);
    }

    private static void AssertGranted(UserDataEntity saved)
    {
        Assert.Equal(TutorialType.EndTutorial, saved.UserTutorialData!.TutorialType);
        var goods = Assert.Single(saved.UserGoodsData);
        // The item placed on screen in the lesson becomes a real possession here, one piece of it,
        // and the same id is set in the tutorial's area.
        Assert.Equal(("2023", 1), (goods.GoodsId, goods.Quantity));
        var area = saved.UserOutsideAreasData.Single(a => a.AreaNumber == GameConst.TUTORIAL_OUTSIDE_AREA_NUM);
        Assert.Equal(("2023", "1001", 1), (area.GoodsId, area.CharacterId, area.CharacterSatiety));
        Assert.Equal(("1001", 39), (saved.UserStatusData.SettingBiscuitId, saved.UserStatusData.SettingBiscuitQuantity));
        var album = Assert.Single(saved.UserAlbumCharactersData);
        // One visit and a friendship of 15, which the profile displayed as 1.5% after the meal.
        Assert.Equal((1, 15), (album.VisitedCount, album.FriendshipValue));
        Assert.True(album.IsOpenFavoriteFood);
        Assert.Contains("1", album.OpenFavoriteGoodsCategoryIds);
        Assert.Single(saved.UserVisitHistoriesData);
        // The coins promised in the lesson are not added to the purse, which stays at 0.
        Assert.Equal(0, saved.UserStatusData.CoinQuantity);
        // The coin clock and the fairy's arrival must carry the same time, so the grant has to
        // stamp both from one reading of the clock.
        Assert.Equal(saved.UserStatusData.CoinUpdatedAt, area.AppearedAt);
    }
}
