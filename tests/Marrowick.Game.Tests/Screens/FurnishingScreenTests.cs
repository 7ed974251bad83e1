/*
 * Works the refurnishing overlay of the garden, and that of the home in the last test, through the
 * windows a player would use. An area button leads to the item list when the area is empty and to
 * a confirmation when goods stand there; the list leads on to the detail window, and a message
 * follows when something must be asked or refused. The tests check the area data, the number of
 * saves, the fairy's parting gift and whether the overlay returns once the windows have closed.
 */
using Marrowick.Engine.Host;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.GardenWorld;

namespace Marrowick.Game.Tests.Screens;

public sealed class FurnishingScreenTests : IDisposable
{
    /// <summary>
    /// T is the clock's starting point, and the fairies' arrival times are set relative to it.
    /// </summary>
    private readonly ScreenFixture _f = new(T);

    public FurnishingScreenTests() => GameScreens.Register(_f.Shell);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read from the fixture at each use, so it follows the screen now open; the cast throws if
    /// that is not the garden.
    /// </summary>
    private OutsideScene Scene => (OutsideScene)_f.Screen!;

    /// <summary>
    /// The edit runs on the player data before the garden opens, so the scene is built from the
    /// edited areas. The overlay is active when this returns.
    /// </summary>
    private void OpenOverlay(Action<UserDataEntity> edit)
    {
        _f.OpenGarden(edit, () => Marrowick.Game.Catalogue.Characters.GetInstance().SetEntities([Fairy("1001")]));
        Click("RemodelingButton");
        Assert.True(Scene.remodeling.IsActive);
    }

    private void Click(string path) => _f.ClickSettled(path);

    /// <summary>
    /// Hidden cells are skipped, and a name that is not on show makes First throw, which fails the
    /// test at this point.
    /// </summary>
    private void ChooseInList(string goodsName)
    {
        var cell = Scene.ItemListWindow.ItemIcons.First(c => c.Node.ActiveInHierarchy && c.ItemName.Value == goodsName);
        Click("ItemListWindow/Panel/Container/" + cell.Node.Name);
    }

    /// <summary>
    /// Areas are numbered from 1 here but stored from index 0, so Garden(1) is
    /// UserOutsideAreasData[0].
    /// </summary>
    private UserOutsideAreaEntity Garden(int n) => UserOutsideAreas.GetInstance().GetEntity(n)!;

    [Fact]
    public void A_fairys_effect_draws_under_the_overlay_and_under_a_window_over_it()
    {
        OpenOverlay(d =>
        {
            d.UserGoodsData.Add(new UserGoodsEntity("2023", 1));
            d.UserOutsideAreasData[0].UpdateGoodsId("2023");
            d.UserOutsideAreasData[0].UpdateCharacter("1001", Converter.ToStringTime(T.AddMinutes(-5)));
        });
        _f.Host.Advance(0.6); // the ball pose asks for its notes half a second in

        // Commands are listed in drawing order, so a smaller index lies underneath. The last
        // effect command is compared with the first of the covering layer, which proves that every
        // effect command is below it.
        var frame = Commands();
        var effect = frame.FindLastIndex(c => c.Texture?.Name.StartsWith(AssetManager.EFFECT_PREFAB_PATH, StringComparison.Ordinal) == true);
        Assert.True(effect >= 0, "the notes are drawn");
        // The veil is recognised as an untextured sprite with an alpha between 0.3 and 0.4. If
        // none is drawn, FindIndex gives -1 and the check fails as well.
        Assert.True(effect < frame.FindIndex(c => c.Kind == DrawKind.Sprite && c.Texture is null && c.Color.A is > 0.3f and < 0.4f), "under the veil");

        // Opening a window changes what is drawn above the garden, so the order is checked again
        // against the window's panel.
        Click("Area1Button");
        frame = Commands();
        effect = frame.FindLastIndex(c => c.Texture?.Name.StartsWith(AssetManager.EFFECT_PREFAB_PATH, StringComparison.Ordinal) == true);
        Assert.True(effect >= 0 && effect < frame.FindIndex(c => c.Texture?.Name == DialogParts.PanelPath), "under the window");
    }

    /// <summary>
    /// Runs one more frame first, so the commands show the state after the latest click, and puts
    /// them in a List for the index searches.
    /// </summary>
    private List<DrawCommand> Commands()
    {
        _f.Host.Frame();
        var list = _f.Host.LastFrame;
        return Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();
    }

    [Fact]
    public void Placing_in_an_empty_area_shows_the_counts_and_stores_once()
    {
        OpenOverlay(d =>
        {
            // Two copies are owned and one stands in home area 3, so the detail window has to show
            // 1 as placed before anything is put in the garden.
            d.UserGoodsData.Add(new UserGoodsEntity("2023", 2));
            d.UserHomeAreasData[2].UpdateGoodsId("2023");
        });
        // Counting begins once the overlay is open, so the one write expected below is the placing
        // itself.
        var files = _f.CountSaves();

        Click("Area1Button");
        // The overlay steps aside while a window is open and comes back when the last one closes.
        Assert.False(Scene.remodeling.IsActive);
        ChooseInList("ボール");
        Assert.Equal(("2 / 999", "（設置中：1）"), (Scene.ItemDetailWindow.QuantityText.Value, Scene.ItemDetailWindow.SettingQuantityText.Value));
        Click("ItemDetailWindow/Panel/OkButton"); // 設置

        Assert.Equal("2023", Garden(1).GoodsId);
        Assert.Equal(1, files.Writes);
        Assert.False(Scene.ItemListWindow.IsOpen());
        Assert.True(Scene.remodeling.IsActive); // back once every dialog has closed

        // A third attempt: both copies stand, so it is refused and the list closes.
        Click("Area2Button");
        ChooseInList("ボール");
        // The copy at home and the one just put in area 1 make 2, which is as many as the player
        // owns.
        Assert.Equal("（設置中：2）", Scene.ItemDetailWindow.SettingQuantityText.Value);
        Click("ItemDetailWindow/Panel/OkButton");
        Assert.Equal("「ボール」はすべて設置済みです。\n\n設置済みのアイテムをしまってから設置してください。", _f.Dialog.MessageText.Value);
        Click("MessageWindow/Panel/OkButton");
        Assert.Equal("", Garden(2).GoodsId);
        Assert.False(Scene.ItemListWindow.IsOpen());
        Assert.True(Scene.remodeling.IsActive);
    }

    /// <summary>
    /// Home and garden draw on the same stock: one owned copy standing in home area 2 leaves none
    /// for the garden, and the refusal changes nothing there.
    /// </summary>
    [Fact]
    public void The_one_copy_standing_at_home_cannot_go_to_the_garden_too()
    {
        OpenOverlay(d =>
        {
            d.UserGoodsData.Add(new UserGoodsEntity("2003", 1));
            d.UserHomeAreasData[1].UpdateGoodsId("2003");
        });

        Click("Area1Button");
        ChooseInList("さくらざぶとん");
        Click("ItemDetailWindow/Panel/OkButton");

        Assert.StartsWith("「さくらざぶとん」はすべて設置済みです。", _f.Dialog.MessageText.Value);
        Click("MessageWindow/Panel/OkButton");
        Assert.False(Scene.ItemListWindow.IsOpen());
        Assert.Equal("", Garden(1).GoodsId);
    }

    [Fact]
    public void An_empty_inventory_lists_nothing()
    {
        OpenOverlay(_ => { });
        Click("Area3Button");
        // With no items the page text still reads one page of one, not zero.
        Assert.Equal(("所持アイテムがありません。", "1 / 1"), (_f.Host.TextOf("ItemListWindow/Panel/NoItemText"), _f.Host.TextOf("ItemListWindow/Panel/PageText")));
        Click("ItemListWindow/Panel/CloseButton");
        Assert.True(Scene.remodeling.IsActive);
    }

    /// <summary>
    /// The four rows cross putting away or swapping with yes or no, since both ways of removing the
    /// goods would send the fairy off.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Changing_goods_under_a_fairy_asks_first(bool putAway, bool yes)
    {
        // Area 1 holds goods 2003 with a fairy that came five minutes before T; goods 2023 is the
        // spare to swap in.
        OpenOverlay(d =>
        {
            d.UserGoodsData.AddRange([new UserGoodsEntity("2003", 1), new UserGoodsEntity("2023", 1)]);
            d.UserOutsideAreasData[0].UpdateGoodsId("2003");
            d.UserOutsideAreasData[0].UpdateCharacter("1001", Converter.ToStringTime(T.AddMinutes(-5)));
        });

        Click("Area1Button");
        Assert.Equal("さくらざぶとんを設置しています。", Scene.ItemConfirmWindow.MessageText.Value);
        if (putAway)
        {
            Click("ItemConfirmWindow/Panel/CancelButton"); // しまう
            Assert.Equal(OutsideRemodeling.PUT_AWAY_QUESTION, _f.Dialog.MessageText.Value);
        }
        else
        {
            Click("ItemConfirmWindow/Panel/OkButton"); // 入れ替える
            ChooseInList("ボール");
            Click("ItemDetailWindow/Panel/OkButton");
            Assert.Equal(OutsideRemodeling.PLACE_QUESTION, _f.Dialog.MessageText.Value);
        }

        Click(yes ? "MessageWindow/Panel/OkButton" : "MessageWindow/Panel/CancelButton");

        var area = Garden(1);
        var gift = UserPresents.GetInstance().GetEntities();
        if (yes)
        {
            // Yes removes the fairy either way. The area ends empty after putting away and with
            // 2023 after a swap, and the thanks arrive as one present.
            Assert.Equal((putAway ? "" : "2023", ""), (area.GoodsId, area.CharacterId));
            Assert.Equal("ようせい1001からのお礼です。", Assert.Single(gift).Message);
            Assert.False(Scene.OutsideAreas[0].Stage.HasFigure);
            Assert.True(Scene.remodeling.IsActive);
            Assert.True(Scene.closePresentBoxIcon.Active); // its present waits in the box
        }
        else
        {
            Assert.Equal(("2003", "1001"), (area.GoodsId, area.CharacterId));
            Assert.Empty(gift);
            // Putting away never opened the list, so it can still be open only on the swap path.
            Assert.Equal(!putAway, Scene.ItemListWindow.IsOpen()); // the list stays open after "いいえ"
        }
    }

    /// <summary>
    /// Counts SetGoods calls, so the home overlay can be tested without the real home areas.
    /// </summary>
    private sealed class CountingArea : IFurnishedArea
    {
        public int Redraws { get; private set; }

        public void SetGoods() => Redraws++;
    }

    [Fact]
    public void The_home_overlay_puts_away_without_a_question_and_comes_straight_back()
    {
        _f.PrepareGarden(d =>
        {
            d.UserGoodsData.Add(new UserGoodsEntity("2017", 1));
            d.UserHomeAreasData[3].UpdateGoodsId("2017");
        });
        var areas = Enumerable.Range(0, 4).Select(_ => new CountingArea()).ToArray();
        // Filled in by the scene's set-up callback below, so the scene must be opened before
        // StartRemodeling is called.
        HomeRemodeling home = null!;
        _f.RegisterScene(SceneNames.HomeScene, s =>
        {
            var windows = new RemodelingWindows(ItemListWindow.Create(s.Root), ItemConfirmWindow.Create(s.Root), ItemDetailWindow.Create(s.Root), s.MessageWindow);
            home = HomeRemodeling.Create(s.Root, windows, areas, OutsideScene.AreaSpots);
        });
        _f.Open(SceneNames.HomeScene);
        home.StartRemodeling();

        Click("Area4Button");
        Assert.Equal("「くものベッド」を設置しています。", _f.Host.TextOf("ItemConfirmWindow/Panel/MessageText"));
        Click("ItemConfirmWindow/Panel/CancelButton"); // しまう

        Assert.Equal("", UserHomeAreas.GetInstance().GetEntity(4)!.GoodsId);
        // Index 3 is area 4: the overlay has to redraw the area whose goods it put away, once.
        Assert.Equal(1, areas[3].Redraws);
        Assert.False(_f.Dialog.IsShown);
        Assert.True(home.IsActive);
        // The change must be in the stored state too, not just in memory.
        Assert.Equal("", _f.SavedState()!.UserHomeAreasData[3].GoodsId);
    }
}
