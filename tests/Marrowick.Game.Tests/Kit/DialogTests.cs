/*
 * Checks the message dialog and the item windows through real clicks on a headless screen: which
 * buttons show, how text is laid out, and which callbacks run and when. Callbacks append strings
 * to a shared event list, so one comparison covers both their order and their number. A test opens
 * a window, lets its animation settle, clicks by node path and settles again, because the close
 * steps run only once the closing animation has ended.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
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

public sealed class DialogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fixture and the event list
    /// start fresh every time.
    /// </summary>
    private readonly ScreenFixture _f = new();
    private readonly List<string> _events = [];

    public DialogTests()
    {
        // The dialog belongs to the current game scene, so a small scene must be open before any
        // test can reach it.
        _f.RegisterScene("OutsideScene");
        _f.Open("OutsideScene");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each callback records IsShown as it runs, so "ok:True" proves the action ran while the
    /// window was still visible. With ok true the full list is "ok:True", "close", "selected:True";
    /// with false it is "cancel:True", "close", "selected:False".
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_runs_its_action_at_once_then_the_close_action_and_the_callback_after_the_animation(bool ok)
    {
        var dialog = _f.Dialog;
        dialog.Open("購入確認", "かいますか？", "OK", "キャンセル",
            () => _events.Add("ok:" + dialog.IsShown),
            () => _events.Add("cancel:" + dialog.IsShown),
            () => _events.Add("close"),
            choice => _events.Add("selected:" + choice));
        _f.SettleWindows();
        // Drops whatever played during the opening, so the next check sees the click's sound
        // alone.
        _f.Audio.PlayedEffects.Clear();

        _f.Host.Click(ok ? "MessageWindow/Panel/OkButton" : "MessageWindow/Panel/CancelButton");

        Assert.Equal(["Audio/" + SoundManager.ButtonSe], _f.Audio.PlayedEffects);
        Assert.Equal([(ok ? "ok" : "cancel") + ":True"], _events);
        // IsOpen turns false at the click, while IsShown stays true until the closing animation
        // ends.
        Assert.False(dialog.IsOpen);
        _f.SettleWindows();
        Assert.Equal([(ok ? "ok" : "cancel") + ":True", "close", "selected:" + ok], _events);
        Assert.False(dialog.IsShown);
    }

    [Fact]
    public void Buttons_show_exactly_when_their_text_is_set_and_a_lone_one_is_centred()
    {
        var dialog = _f.Dialog;
        dialog.Open("お知らせ", "本文", "OK", "", () => _events.Add("ok"));
        _f.SettleWindows();
        Assert.True(_f.Host.IsActive("MessageWindow/Panel/OkButton"));
        Assert.False(_f.Host.IsActive("MessageWindow/Panel/CancelButton"));
        // X 0 is the centre of the panel, where a button without a neighbour belongs.
        Assert.Equal(0, dialog.OkButton.Node.Position.X);
        Assert.Equal("OK", _f.Host.TextOf("MessageWindow/Panel/OkButton"));

        // Opened again over the dialog still showing. The ok and cancel actions are passed
        // although both buttons are hidden, to prove that the cross runs neither of them.
        dialog.Open("お知らせ", "本文", "", "", () => _events.Add("ok"), () => _events.Add("cancel"), () => _events.Add("close"));
        _f.SettleWindows();
        Assert.False(_f.Host.IsActive("MessageWindow/Panel/OkButton"));
        Assert.False(_f.Host.IsActive("MessageWindow/Panel/CancelButton"));
        _f.Host.Click("MessageWindow/Panel/CloseButton");
        _f.SettleWindows();
        Assert.Equal(["close"], _events);
    }

    [Fact]
    public void The_error_form_has_one_close_button_no_cross_and_closes_silently_without_an_action()
    {
        var dialog = _f.Dialog;
        dialog.OpenError("こわれました", null);
        _f.SettleWindows();
        Assert.Equal("エラー", _f.Host.TextOf("MessageWindow/Panel/TitleRibbon/TitleText"));
        Assert.Equal("閉じる", _f.Host.TextOf("MessageWindow/Panel/OkButton"));
        Assert.False(_f.Host.IsActive("MessageWindow/Panel/CancelButton"));
        Assert.False(_f.Host.IsActive("MessageWindow/Panel/CloseButton"));

        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.SettleWindows();
        Assert.False(dialog.IsShown);
        // With a null action the click must close the window without an error reaching the log.
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_message_a_little_too_long_for_one_line_stays_on_one_and_a_longer_one_wraps()
    {
        var dialog = _f.Dialog;
        // One frame is enough to lay out the text; the opening animation need not finish. The font
        // may shrink to keep this message on one line, but not below 24.
        dialog.OpenError(ErrorController.ErrorMessage, null);
        _f.Host.Frame();
        Assert.Single(dialog.MessageText.Lines);
        Assert.True(dialog.MessageText.UsedFontSize >= 24);

        // Three copies of a 17-character sentence make 51 characters, too long to shrink onto one
        // line, so the text keeps the full body size and wraps to three.
        dialog.Open("お知らせ", string.Concat(Enumerable.Repeat("ようせいがにわにあそびにきました。", 3)), "OK", "");
        _f.Host.Frame();
        Assert.Equal(DialogParts.BodyFontSize, dialog.MessageText.UsedFontSize);
        Assert.Equal(3, dialog.MessageText.Lines.Count);
    }

    [Fact]
    public void An_opening_forgets_an_earlier_answers_close_step()
    {
        var dialog = _f.Dialog;
        dialog.Open("購入確認", "かいますか？", "OK", "キャンセル", () => _events.Add("buy"), null, () => _events.Add("close"), c => _events.Add("selected:" + c));
        _f.SettleWindows();
        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.SettleWindows();
        // Removes "buy", "close" and "selected:True" from the first answer, so anything left over
        // from it would show up beside "error step".
        _events.Clear();

        dialog.OpenError("通信エラー", () => _events.Add("error step"));
        _f.SettleWindows();
        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.SettleWindows();

        Assert.Equal(["error step"], _events);
    }

    [Fact]
    public void Pressing_ok_again_during_the_close_runs_the_action_once()
    {
        _f.Dialog.Open("購入確認", "かいますか？", "OK", "キャンセル", () => _events.Add("buy"), null, null, c => _events.Add("selected:" + c));
        _f.SettleWindows();
        _f.Host.Click("MessageWindow/Panel/OkButton");
        // This click lands during the closing animation, when the button is still on screen but
        // the answer has already been given.
        _f.Host.Click("MessageWindow/Panel/OkButton");
        _f.SettleWindows();
        Assert.Equal(["buy", "selected:True"], _events);
    }

    [Fact]
    public void Item_windows_run_the_buttons_action_then_the_close_action_once()
    {
        // The tables must be loaded first, or the entity lookups below would find nothing.
        _f.LoadCatalogue();
        var confirm = ItemConfirmWindow.Create(_f.Screen!.Root);
        var goods = Goods.GetInstance().GetEntity("2023")!;
        confirm.OpenGoods(goods, "設置確認", "おきますか？", "はい", "いいえ", () => _events.Add("yes"), () => _events.Add("no"), () => _events.Add("close"));
        _f.SettleWindows();
        _f.Host.Click("ItemConfirmWindow/Panel/OkButton");
        _f.Host.Click("ItemConfirmWindow/Panel/OkButton");
        _f.SettleWindows();
        Assert.Equal(["yes", "close"], _events);

        var detail = ItemDetailWindow.Create(_f.Screen!.Root);
        var food = Foods.GetInstance().GetEntity("1001")!;
        // Empties the list shared with the confirm window above, so the last check covers the
        // detail window alone.
        _events.Clear();
        // The empty OK text hides that button, which leaves cancel alone and centred at X 0.
        // Closing by the cross must then run the close action without the cancel action.
        detail.OpenFood(food, "", "とじる", null, () => _events.Add("cancel"), () => _events.Add("close"), "所持数：3", "");
        _f.SettleWindows();
        Assert.Equal("いちご", _f.Host.TextOf("ItemDetailWindow/Panel/TitleRibbon/TitleText"));
        Assert.Equal("所持数：3", _f.Host.TextOf("ItemDetailWindow/Panel/QuantityText"));
        Assert.False(_f.Host.IsActive("ItemDetailWindow/Panel/OkButton"));
        Assert.Equal(0, detail.CancelButton.Node.Position.X);
        _f.Host.Click("ItemDetailWindow/Panel/CloseButton");
        _f.SettleWindows();
        Assert.Equal(["close"], _events);
    }

    [Fact]
    public void Detail_text_turns_backslash_n_into_line_breaks()
    {
        // The doubled backslash stores two characters, a backslash and an n, as the catalogue text
        // holds them. The seed runs after the standard documents are in place and before the
        // tables load, so it replaces goods 2023 in time.
        _f.LoadCatalogue(db => db.SetServer("Goods", "2023", CatalogueDocs.Goods().With(("detail", "ふかふか\\nごろごろ"))));
        var detail = ItemDetailWindow.Create(_f.Screen!.Root);
        detail.OpenGoods(Goods.GetInstance().GetEntity("2023")!, "OK", "", null, null, null, "所持数：1", "設置数：1");
        // Here the escape is a real line break. No frame is run first, because opening the window
        // sets its texts at once.
        Assert.Equal("ふかふか\nごろごろ", detail.MessageText.Value);
        Assert.Equal("設置数：1", detail.SettingQuantityText.Value);
    }
}
