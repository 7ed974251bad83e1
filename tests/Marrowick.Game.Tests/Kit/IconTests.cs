/*
 * Checks how Icon picks a frame and a picture for an item, and how ItemIcon, the list cell around
 * it, shows the name, count, labels and click. The constructor opens a scene and loads a catalogue
 * whose goods and biscuits cover the rarities and types under test; the tests then create icons
 * under that scene's root. Pictures are registered under the path an entity gives before the icon
 * is set, so the sprite's name can be compared with that path. The log is part of the result:
 * known items must leave no warning, unknown ones a warning but no error.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fakes;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Kit;

public sealed class IconTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    /// <summary>
    /// The scene is opened first because the tests need its root as a parent for their icons.
    /// Clearing the log comes last, so that the warnings a test finds were caused by its own steps
    /// and not by the setup.
    /// </summary>
    public IconTests()
    {
        _f.RegisterScene("InventoryScene");
        _f.Open("InventoryScene");
        _f.PreparePlayer();
        _f.LoadCatalogue(db =>
        {
            db.SetServer("Goods", "2001", CatalogueDocs.Goods(RarityType.LowRarity));
            db.SetServer("Goods", "2002", CatalogueDocs.Goods(RarityType.MediumRarity));
            db.SetServer("Goods", "2003", CatalogueDocs.Goods(RarityType.HighRarity));
            db.SetServer("Goods", "2000", CatalogueDocs.Goods(RarityType.NoRarity));
            // A rarity of 7 has no frame of its own; it is there for the warning test, next to
            // NoRarity.
            db.SetServer("Goods", "2007", CatalogueDocs.Goods((RarityType)7));
            db.SetServer("Biscuits", "1002", CatalogueDocs.Biscuit(BiscuitType.Paid));
        });
        _f.Log.Clear();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The limit counts visible characters, not UTF-16 units. The emoji takes two units, so
    /// "abcdefgh😀i" is 11 units but ten characters and stays whole. With one more letter, nine
    /// characters are kept, and the cut falls after the emoji; a cut after nine units would split
    /// it in half.
    /// </summary>
    [Theory]
    [InlineData("ふわふわのクッション", "ふわふわのクッション")]
    [InlineData("ふわふわのクッションL", "ふわふわのクッショ…")]
    [InlineData("abcdefgh😀ij", "abcdefgh😀…")]
    [InlineData("abcdefgh😀i", "abcdefgh😀i")]
    [InlineData("", "")]
    public void Names_over_ten_characters_keep_nine_and_an_ellipsis(string name, string shown) =>
        Assert.Equal(shown, ItemIcon.CutName(name));

    [Fact]
    public void Short_names_read_at_small_text_size_and_ten_characters_still_fit_one_line()
    {
        var cell = ItemIcon.Create(_f.Screen!.Root, "Cell", 360, 640);
        cell.ItemName.Value = "ボール";
        // The font size is read after a frame, once the text has been laid out for the new value.
        _f.Host.Frame();
        Assert.True(cell.ItemName.UsedFontSize >= 22);

        // Exactly ten characters, the longest name that CutName leaves whole. It may shrink below
        // the 22 asked of short names, but not below 18, and may not wrap.
        cell.ItemName.Value = "ふわふわのクッション";
        _f.Host.Frame();
        Assert.Single(cell.ItemName.Lines);
        Assert.True(cell.ItemName.TextWidth <= cell.ItemName.Node.Size.X);
        Assert.True(cell.ItemName.UsedFontSize >= 18);
    }

    /// <summary>
    /// An item is written as kind:id, or as the kind alone for the two currencies. Goods get their
    /// frame by rarity and biscuits by type, while food and currencies have one frame per kind. A
    /// null frame stands for a fairy, which is drawn in the character view instead.
    /// </summary>
    public static TheoryData<string, string?> FrameRows => new()
    {
        { "goods:2001", "BronzeFrame" },
        { "goods:2002", "SilverFrame" },
        { "goods:2003", "GoldFrame" },
        { "food:1001", "BlueFrame" },
        { "biscuit:1001", "PinkFrame" },
        { "biscuit:1002", "PurpleFrame" },
        { "coin", "BlackFrame" },
        { "fairycoin", "BlackFrame" },
        { "character:1001", null },
    };

    [Theory]
    [MemberData(nameof(FrameRows))]
    public void Each_item_gets_its_frame_and_picture(string item, string? frame)
    {
        var icon = Icon.Create(_f.Screen!.Root, "Icon", 360, 640, 200);
        string? picturePath = null;
        // "goods:2001" splits into two parts and binds id to "2001"; "coin" gives one part and
        // matches the patterns without an id.
        switch (item.Split(':'))
        {
            case ["goods", var id]:
                picturePath = GoodsEntity.GetIconImagePath(id);
                // Registered before SetGoods, because the icon looks its picture up while it is
                // being set.
                _f.AddAssetPicture(picturePath);
                icon.SetGoods(Goods.GetInstance().GetEntity(id)!);
                break;
            case ["food", var id]:
                picturePath = FoodEntity.GetImageResourcePath(id);
                _f.AddAssetPicture(picturePath);
                icon.SetFood(Foods.GetInstance().GetEntity(id)!);
                break;
            case ["biscuit", var id]:
                picturePath = BiscuitEntity.GetImageResourcePath(id);
                _f.AddAssetPicture(picturePath);
                icon.SetBiscuit(Biscuits.GetInstance().GetEntity(id)!);
                break;
            case ["character", var id]:
                picturePath = CharacterEntity.GetImagePath(id);
                _f.AddAssetPicture(picturePath);
                icon.SetCharacter(Characters.GetInstance().GetEntity(id)!);
                break;
            case ["coin"]:
                icon.SetCoin();
                break;
            case ["fairycoin"]:
                icon.SetFairyCoin();
                break;
        }

        Assert.Equal(frame, icon.ShownFrame?.Node.Name);
        // The item view and the character view exclude each other: a frame means the first is
        // active and the second is not.
        Assert.Equal(frame is not null, icon.ItemIconObj.Active);
        Assert.Equal(frame is null, icon.CharaIconObj.Active);
        var shownPicture = frame is null ? icon.CharacterImage.Sprite : icon.ItemImage.Sprite;
        // picturePath is null only for the currencies, whose pictures have fixed paths.
        Assert.Equal(picturePath ?? (item == "coin" ? Icon.CoinPath : Icon.FairyCoinPath), shownPicture?.Name);
        Assert.DoesNotContain(_f.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The warning ends with the enum value as text: its name where it has one, otherwise the bare
    /// number, hence "7".
    /// </summary>
    [Theory]
    [InlineData("2000", "NoRarity")]
    [InlineData("2007", "7")]
    public void Another_rarity_gets_no_frame_and_a_warning_not_an_exit(string id, string rarity)
    {
        var icon = Icon.Create(_f.Screen!.Root, "Icon", 360, 640, 200);
        _f.AddAssetPicture(GoodsEntity.GetIconImagePath(id));
        icon.SetGoods(Goods.GetInstance().GetEntity(id)!);
        _f.Host.Frame();

        // An unknown rarity costs the item its frame only. The picture is still set, and neither
        // an error nor a dialog interrupts the player.
        Assert.Null(icon.ShownFrame);
        Assert.NotNull(icon.ItemImage.Sprite);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "指定のレアリティは存在しません：" + rarity);
        Assert.Empty(_f.Log.Errors);
        Assert.False(_f.Dialog.IsOpen);
    }

    [Fact]
    public void Cells_show_counts_labels_and_the_hated_colour_over_the_favourite()
    {
        _f.Host.Run(() => UserFoods.GetInstance().AddQuantity("1001", 3, false));
        var food = Foods.GetInstance().GetEntity("1001")!;
        var cell = ItemIcon.Create(_f.Screen!.Root, "Cell", 360, 640);

        // Both taste flags are set on purpose: there is one heart for the two, and the hated
        // colour has to win.
        cell.SetFood(food, null, isNew: true, isFavorite: true, isHated: true);
        Assert.Equal("×3", cell.ItemQuantity!.Value);
        Assert.True(cell.NewLabel.Node.Active);
        Assert.True(cell.HeartLabel.Node.Active);
        Assert.Equal(ItemIcon.COLOR_HATE, cell.HeartLabel.Color);

        cell.SetFood(food, null, isNew: false, isFavorite: true, isHated: false);
        Assert.Equal(ItemIcon.COLOR_FAVORITE, cell.HeartLabel.Color);
        Assert.False(cell.NewLabel.Node.Active);

        // The same cell is reused for goods, so what the food left behind must go: the heart is
        // switched off and the count falls from ×3 to ×0, as none of these goods are owned.
        cell.SetGoods(Goods.GetInstance().GetEntity("2001")!, null, isSetting: true, isNew: false);
        Assert.Equal("×0", cell.ItemQuantity.Value);
        Assert.True(cell.SettingLabel.Node.Active);
        Assert.False(cell.HeartLabel.Node.Active);
    }

    [Fact]
    public void A_disabled_cell_is_greyed_and_takes_no_click_and_an_enabled_one_runs_its_action_silently()
    {
        int clicks = 0;
        var cell = ItemIcon.Create(_f.Screen!.Root, "Cell", 360, 640);
        cell.SetGoods(Goods.GetInstance().GetEntity("2001")!, () => clicks++, false, false);
        // Emptied just before the click, so that a sound found afterwards can only come from the
        // cell.
        _f.Audio.PlayedEffects.Clear();
        _f.Host.Click("Cell");
        Assert.Equal(1, clicks);
        Assert.Empty(_f.Audio.PlayedEffects);

        cell.SetButtonActive(false);
        Assert.True(cell.Icon.IsMaskActive);
        Assert.True(cell.Icon.ItemImage.GreyMask);
        // The host refuses a click on a disabled button by throwing. The count staying at 1 shows
        // that the action did not run as well.
        Assert.Throws<InvalidOperationException>(() => _f.Host.Click("Cell"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_album_fairy_the_catalogue_lacks_leaves_an_empty_cell_and_a_warning()
    {
        var cell = ItemIcon.Create(_f.Screen!.Root, "Cell", 360, 640);
        // No catalogue entry has the id 9999, as can happen when an album outlives an entry. The
        // cell has to stay blank instead of failing the whole list.
        cell.SetAlbumCharacter(new UserAlbumCharacterEntity("9999", "2026/12/22 12:00:00"), null);
        Assert.Equal("", cell.ItemName.Value);
        Assert.Null(cell.Icon.CharacterImage.Sprite);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Empty(_f.Log.Errors);
    }
}
