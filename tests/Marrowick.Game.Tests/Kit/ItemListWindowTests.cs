/*
 * Opens ItemListWindow with goods, foods or fairies and checks which cells it shows, in what order
 * and on which page, and what a tap or a close does. Open prepares the player's data and the
 * catalogue and then loads the scene, whose registration creates the window and stores it in
 * _list. Tests call SettleWindows after opening, so that the window has finished appearing before
 * it is read or clicked. ShownNames then gives the names in the active cells.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Kit;

public sealed class ItemListWindowTests : IDisposable
{
    private readonly ScreenFixture _f = new();
    /// <summary>
    /// Null until Open has loaded the scene, since the callback registered in the constructor
    /// assigns it.
    /// </summary>
    private ItemListWindow _list = null!;

    public ItemListWindowTests()
    {
        _f.RegisterScene("OutsideScene", s => _list = ItemListWindow.Create(s.Root));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Both edits run before the scene loads. The catalogue action comes after PrepareGarden, so
    /// the entries it sets are the ones in place when the window is created.
    /// </summary>
    private void Open(Action<UserDataEntity> edit, Action? catalogue = null)
    {
        _f.PrepareGarden(edit);
        catalogue?.Invoke();
        _f.Open("OutsideScene");
    }

    /// <summary>
    /// Cells without an item are inactive, so filtering on that leaves the names of the current
    /// page in cell order.
    /// </summary>
    private List<string> ShownNames() =>
        _list.ItemIcons.Where(c => c.Node.ActiveInHierarchy).Select(c => c.ItemName.Value).ToList();

    [Fact]
    public void Ten_goods_make_two_pages_that_wrap_and_a_tap_calls_back_without_closing()
    {
        // The player owns 2109 down to 2100, so ascending names prove that the window sorts. The
        // catalogue also knows 2110, so it is the zero quantity that keeps it off the list. Ten
        // goods at nine cells a page give 9 + 1.
        Open(d =>
        {
            for (var i = 0; i < 10; i++)
            {
                d.UserGoodsData.Add(new UserGoodsEntity($"{2109 - i}", 1)); // owned in reverse order
            }

            d.UserGoodsData.Add(new UserGoodsEntity("2110", 0)); // sold out: not listed
        }, () => Goods.GetInstance().SetEntities(Enumerable.Range(0, 11).Select(i => new GoodsEntity($"{2100 + i}", $"グッズ{i}", goods_category_id: "1002"))));
        var tapped = new List<string>();
        _list.OpenUserGoods(g => tapped.Add(g.id), null);
        _f.SettleWindows();

        Assert.Equal("1 / 2", _f.Host.TextOf("ItemListWindow/Panel/PageText"));
        Assert.Equal(Enumerable.Range(0, 9).Select(i => $"グッズ{i}"), ShownNames());
        // Left from the first page goes to the last, and right from the last page returns to the
        // first.
        _f.Host.Click("ItemListWindow/Panel/LeftButton");
        Assert.Equal(("2 / 2", "グッズ9"), (_f.Host.TextOf("ItemListWindow/Panel/PageText"), Assert.Single(ShownNames())));
        _f.Host.Click("ItemListWindow/Panel/RightButton");
        Assert.Equal("1 / 2", _f.Host.TextOf("ItemListWindow/Panel/PageText"));
        _f.Audio.PlayedEffects.Clear();

        // Cells are numbered from 1, so ItemIcon2 holds the second item, 2101.
        _f.Host.Click("ItemListWindow/Panel/Container/ItemIcon2");

        Assert.Equal(["2101"], tapped);
        // Exactly one button sound per tap. The cell itself is silent, so a sound added there
        // would play twice here.
        Assert.Equal(["Audio/" + SoundManager.ButtonSe], _f.Audio.PlayedEffects);
        Assert.True(_list.IsOpen());
        Assert.False(_f.Host.IsActive("ItemListWindow/Panel/NoItemText"));
    }

    [Fact]
    public void An_empty_list_says_so_on_its_one_page_and_the_close_runs_the_close_action()
    {
        Open(_ => { });
        var closed = 0;
        _list.OpenUserGoods(_ => { }, () => closed++);
        _f.SettleWindows();

        Assert.Equal("所持アイテムがありません。", _f.Host.TextOf("ItemListWindow/Panel/NoItemText"));
        Assert.Equal("1 / 1", _f.Host.TextOf("ItemListWindow/Panel/PageText"));
        // With a single page there is nowhere to turn, so both arrows are disabled.
        Assert.False(_f.Host.Get("ItemListWindow/Panel/RightButton").Get<Button>()!.Interactable);
        Assert.False(_f.Host.Get("ItemListWindow/Panel/LeftButton").Get<Button>()!.Interactable);

        _f.Host.Click("ItemListWindow/Panel/CloseButton");
        Assert.False(_list.IsOpen());
        // IsOpen turns false at once, but the close action is checked only after the window has
        // settled.
        _f.SettleWindows();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Fairies_sort_as_text_and_the_resident_cannot_be_chosen()
    {
        Characters.GetInstance().SetEntities([new CharacterEntity("999", "ナナ"), new CharacterEntity("1010", "トト"), new CharacterEntity("1020", "ルル")]);
        // Ids compare as text, so "1010" comes before "999". The entry 1020 differs from the
        // others in its 999 and its last flag and is left out; "Gone" is left out because no such
        // fairy is in the catalogue. The resident 999 stays in the list with its button disabled.
        Open(d =>
        {
            d.UserAlbumCharactersData.Add(new UserAlbumCharacterEntity("999", 1, 1000, false, false, "", false, true, true, "2024/05/01 00:00:00"));
            d.UserAlbumCharactersData.Add(new UserAlbumCharacterEntity("1010", 1, 1000, false, false, "", false, true, true, "2024/05/01 00:00:00"));
            d.UserAlbumCharactersData.Add(new UserAlbumCharacterEntity("1020", 1, 999, false, false, "", false, true, false, "2024/05/01 00:00:00"));
            d.UserAlbumCharactersData.Add(new UserAlbumCharacterEntity("Gone", 1, 1000, false, false, "", false, true, true, "2024/05/01 00:00:00"));
            d.UserStatusData.UpdateHomeCharacter("999");
        });
        _list.OpenInviteCharacters(_ => { }, null);
        _f.SettleWindows();

        Assert.Equal("ようせい招待", _f.Host.TextOf("ItemListWindow/Panel/TitleRibbon/TitleText"));
        Assert.Equal(["トト", "ナナ"], ShownNames());
        Assert.Equal([true, false], _list.ItemIcons.Take(2).Select(c => c.Button.Interactable));
    }

    [Fact]
    public void Foods_show_the_revealed_marks()
    {
        Foods.GetInstance().SetEntities([new FoodEntity("1001", "いちご"), new FoodEntity("1002", "クッキー"), new FoodEntity("1003", "にんじん")]);
        Open(d =>
        {
            d.UserFoodsData.Add(new UserFoodEntity("1003", 2));
            d.UserFoodsData.Add(new UserFoodEntity("1001", 5));
            d.UserFoodsData.Add(new UserFoodEntity("1002", 1));
        });
        // The two ids are the revealed favourite and the revealed hated food. They mark the first
        // and third cells, because the window sorts by id and not in the order owned.
        _list.OpenUserFoods(_ => { }, null, "1001", "1003");
        _f.SettleWindows();

        Assert.Equal("食べ物", _f.Host.TextOf("ItemListWindow/Panel/TitleRibbon/TitleText"));
        Assert.Equal(["いちご", "クッキー", "にんじん"], ShownNames());
        // An inactive heart is mapped to null, so a leftover colour on a hidden label does not
        // count.
        var hearts = _list.ItemIcons.Take(3).Select(c => c.HeartLabel.Node.Active ? c.HeartLabel.Color : (Engine.Host.Color?)null).ToList();
        Assert.Equal([ItemIcon.COLOR_FAVORITE, null, ItemIcon.COLOR_HATE], hearts);
    }
}
