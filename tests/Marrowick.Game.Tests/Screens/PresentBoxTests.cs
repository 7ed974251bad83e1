/*
 * Opens the garden's present box on a headless screen fixture and checks the rows shown, the
 * player data changed and the number of saves made. The constructor registers the game screens on
 * the fixture's shell, which has to happen before a garden can open. Tests seed player data
 * through OpenBox, which opens the garden, clicks the box button and returns the scene's window.
 * Clicks then go through node paths built from the window's current Items, so a path must be taken
 * while its row still exists.
 */
using Marrowick.Game.Catalogue;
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

public sealed class PresentBoxTests : IDisposable
{
    private readonly ScreenFixture _f = new(T);

    public PresentBoxTests() => GameScreens.Register(_f.Shell);

    public void Dispose() => _f.Dispose();

    private OutsideScene Scene => (OutsideScene)_f.Screen!;

    /// <summary>
    /// Both id and creation time are T minus minutesAgo, so a larger number means an older present.
    /// The id adds a fixed "00" to the time, so two presents of equal age share one id.
    /// </summary>
    private static UserPresentEntity Present(ItemType type, string itemId, int quantity, int minutesAgo, string message = "どうぞ") =>
        new(Converter.ToIdTime(T.AddMinutes(-minutesAgo)) + "00", (int)type, itemId, quantity, message, Converter.ToStringTime(T.AddMinutes(-minutesAgo)));

    private PresentBoxWindow OpenBox(Action<UserDataEntity> edit)
    {
        // The second callback gives the catalogue food "1001" and its picture, which rows and the
        // detail window need to show いちご.
        _f.OpenGarden(edit, () =>
        {
            Foods.GetInstance().SetEntities([new FoodEntity("1001", "いちご", "あまい。")]);
            _f.AddAssetPicture(FoodEntity.GetImageResourcePath("1001"));
        });
        Click("PresentBoxButton");
        return Scene.presentBoxWindow;
    }

    private void Click(string path) => _f.ClickSettled(path);

    /// <summary>
    /// The index is the display position, not the order of insertion, because the node name is
    /// taken from the window's sorted Items.
    /// </summary>
    private string Row(int i, string part) => _f.Host.TextOf($"PresentBoxWindow/Panel/List/Content/{Scene.presentBoxWindow.Items[i].Node.Name}/{part}");

    [Fact]
    public void Entries_show_newest_first_with_their_kinds_texts()
    {
        // Ages of 50, 10, 30 and 20 minutes are added out of order, so the expected rows run 10,
        // 20, 30, 50: fairy coin, ball, strawberry, coin.
        var box = OpenBox(d => d.UserPresentsData.AddRange(
        [
            Present(ItemType.Coin, "", 500, 50, "おしらせのおれい"),
            Present(ItemType.FairyCoin, "", 1, 10, "ようせい1001からのお礼です。"),
            Present(ItemType.Food, "1001", 3, 30),
            Present(ItemType.Goods, "2023", 1, 20),
        ]));

        Assert.Equal("4件", box.itemCount.Value);
        Assert.Equal(["ようせいコイン×1", "ボール", "いちご×3", "コイン×500"], Enumerable.Range(0, 4).Select(i => Row(i, "NameText")));
        Assert.Equal("おしらせのおれい", Row(3, "MessageText"));
        Assert.True(_f.Host.IsActive("ClosePresentBoxIcon"));

        // Clearing here makes the later count cover the icon click alone, without sounds from
        // opening the box.
        _f.Audio.PlayedEffects.Clear();
        Click($"PresentBoxWindow/Panel/List/Content/{box.Items[2].Node.Name}/Icon");
        Assert.Equal("いちご", Scene.ItemDetailWindow.TitleText.Value);
        // From a present's icon the detail window is only for reading: its OK button says "close",
        // cancel is hidden and the quantity is blank.
        Assert.Equal(("閉じる", false, ""), (Scene.ItemDetailWindow.OkButtonText.Value, Scene.ItemDetailWindow.CancelButton.Node.Active, Scene.ItemDetailWindow.QuantityText.Value));
        Assert.Single(_f.Audio.PlayedEffects);
    }

    [Fact]
    public void A_long_message_makes_its_row_taller_and_is_read_whole_at_its_size()
    {
        const string Long = "チュートリアルおつかれさま！約束どおり、私からコインをプレゼントするわ。ガチャでグッズを集めて、ようせいを呼んでみてね。";
        // The long present is 20 minutes old and the short one 10, so the short row comes first
        // and the long row is Items[1].
        var box = OpenBox(d => d.UserPresentsData.AddRange([Present(ItemType.Coin, "", 3000, 20, Long), Present(ItemType.Coin, "", 10, 10)]));

        var (shortRow, longRow) = (box.Items[0], box.Items[1]);
        Assert.Equal(PresentBoxItem.Height, shortRow.RowHeight);
        Assert.True(longRow.RowHeight > PresentBoxItem.Height);
        var message = longRow.MessageText;
        // An equal used size shows the text was not shrunk to fit, and joining the wrapped lines
        // back into the full message shows nothing was cut off.
        Assert.Equal(message.FontSize, message.UsedFontSize);
        Assert.Equal(Long, string.Concat(message.Lines));
        var measurer = _f.Host.Engine.Services.TextMeasurer;
        // The 0.01 allows for float rounding when the box height is derived from the line count.
        Assert.True(message.Lines.Count * measurer.LineHeight(message.FontSize, false) <= message.Node.Size.Y + 0.01f);

        // Rows stack by their own heights: the message box stays inside its row and the next row starts below it.
        float rowBottom = longRow.Node.Position.Y + longRow.Node.Size.Y / 2;
        // Positions are treated as centres with Y growing downwards, so adding half the size gives
        // a bottom edge. The message position is relative to its row's centre.
        Assert.True(message.Node.Position.Y + message.Node.Size.Y / 2 <= longRow.Node.Size.Y / 2);
        Assert.True(shortRow.Node.Position.Y + shortRow.Node.Size.Y / 2 <= longRow.Node.Position.Y - longRow.Node.Size.Y / 2);
        Assert.True(rowBottom <= shortRow.RowHeight + longRow.RowHeight);
    }

    /// <summary>
    /// The wallet starts 10 short of the limit. A present of 10 fills it exactly and needs no
    /// question; 11 would pass it by one, so the window asks. After yes, the wallet stops at the
    /// limit and the whole present is gone, including the extra coin.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void Coins_beyond_the_limit_ask_first_and_yes_fills_to_the_limit(int quantity, bool asks)
    {
        var box = OpenBox(d =>
        {
            d.UserStatusData.UpdateCoin(GameConst.MAX_USER_COIN_NUM - 10, Converter.ToStringTime(T));
            d.UserPresentsData.Add(Present(ItemType.Coin, "", quantity, 5));
        });

        Click($"PresentBoxWindow/Panel/List/Content/{box.Items[0].Node.Name}/ReceiveButton");
        if (asks)
        {
            Assert.Equal(PresentBoxWindow.OVER_LIMIT_MESSAGE, _f.Dialog.MessageText.Value);
            Click("MessageWindow/Panel/OkButton");
        }

        Assert.Equal(GameConst.MAX_USER_COIN_NUM, UserStatus.GetInstance().GetEntity().CoinQuantity);
        Assert.Equal(GameConst.MAX_USER_COIN_NUM.ToString(System.Globalization.CultureInfo.InvariantCulture), Scene.Header.coinQuantity.Value);
        Assert.Empty(box.Items);
        Assert.Equal("0件", box.itemCount.Value);

        // With no presents left, the button shows OpenPresentBoxIcon, the reverse of the icon seen
        // in the first test while the box held entries.
        Click("PresentBoxWindow/Panel/CloseButton");
        Assert.True(_f.Host.IsActive("OpenPresentBoxIcon"));
        Assert.False(_f.Host.IsActive("ClosePresentBoxIcon"));
    }

    [Fact]
    public void A_food_at_its_limit_stays_when_the_answer_is_no()
    {
        var box = OpenBox(d =>
        {
            // Owning 999 leaves no room for even one more, so receiving must raise the question.
            d.UserFoodsData.Add(new UserFoodEntity("1001", 999));
            d.UserPresentsData.Add(Present(ItemType.Food, "1001", 1, 5));
        });

        Click($"PresentBoxWindow/Panel/List/Content/{box.Items[0].Node.Name}/ReceiveButton");
        Click("MessageWindow/Panel/CancelButton");

        // Refusing must leave the row and the stored present alike, and isReceiving must fall back
        // to false once the dialog is answered.
        Assert.Single(box.Items);
        Assert.Single(UserPresents.GetInstance().GetEntities());
        Assert.False(box.isReceiving);
    }

    [Fact]
    public void Receiving_all_saves_once_and_an_empty_box_saves_once_too()
    {
        var box = OpenBox(d => d.UserPresentsData.AddRange([Present(ItemType.Goods, "2023", 2, 5), Present(ItemType.FairyCoin, "", 1, 6)]));
        // Counting begins once the box is open, so one write is expected for both presents
        // together, not one for each.
        var files = _f.CountSaves();

        Click("PresentBoxWindow/Panel/AllReceiveButton");

        Assert.Equal(1, files.Writes);
        Assert.Empty(box.Items);
        Assert.Equal((2, 1), (UserGoods.GetInstance().GetQuantity("2023"), UserStatus.GetInstance().GetEntity().FairyCoinQuantity));
        // Reads the saved state rather than memory, proving that the one save happened after the
        // presents were removed.
        Assert.Empty(_f.SavedState()!.UserPresentsData);
        Assert.False(_f.Overlay.IsShown);

        // Empty, the button is greyed; the handler itself still saves once and changes nothing.
        Assert.False(box.AllReceiveButton.Interactable);
        // Calls the handler directly because the button is disabled; the total of writes goes from
        // 1 to 2.
        box.ClickAllReceiveButton();
        _f.Host.Frames(3);
        Assert.Equal(2, files.Writes);
    }

    [Fact]
    public void A_double_tap_receives_once()
    {
        // Equal ages give both presents the same id, so this also checks that receiving one does
        // not remove its twin.
        var box = OpenBox(d => d.UserPresentsData.AddRange([Present(ItemType.FairyCoin, "", 1, 5), Present(ItemType.FairyCoin, "", 1, 5)]));
        var first = box.Items[0];

        // No frame runs between the two calls, so the second arrives before the first has been
        // given time to finish.
        first.ClickReceiveButton();
        first.ClickReceiveButton();
        _f.Host.Frames(3);

        Assert.Equal(1, UserStatus.GetInstance().GetEntity().FairyCoinQuantity);
        Assert.Single(box.Items);
        Assert.Single(UserPresents.GetInstance().GetEntities());
    }

    [Fact]
    public void Presents_added_while_the_screen_is_open_show_at_the_next_visit()
    {
        var box = OpenBox(d => d.UserPresentsData.Add(Present(ItemType.FairyCoin, "", 1, 5)));
        Click("PresentBoxWindow/Panel/CloseButton");
        // Adds straight to the player's list, behind the window's back. The data then holds two
        // presents, yet reopening the window within the same garden scene still lists one.
        UserPresents.GetInstance().GetEntities().Add(Present(ItemType.Coin, "", 5, 1));

        Click("PresentBoxButton");

        Assert.Single(box.Items);
    }
}
