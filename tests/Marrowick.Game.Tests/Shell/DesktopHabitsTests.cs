/*
 * Checks what Escape, Enter, Space, clicks and hovering do to windows and buttons, and that a
 * press plays the button sound once. The constructor opens a shop screen with one button, and the
 * tests put a window or a screen part on it, act, and read two traces: _events, filled by the
 * handlers, and the effects recorded by the fixture's audio. Windows are settled after opening and
 * after a key, so their animations are over before the state is read. Where sounds are compared,
 * the list is cleared right before the press.
 */
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;

namespace Marrowick.Game.Tests.Shell;

public sealed class DesktopHabitsTests : IDisposable
{
    private readonly ScreenFixture _f = new();
    /// <summary>
    /// Handlers append here in the order they run. xUnit builds a new instance for each test case,
    /// so the list starts empty.
    /// </summary>
    private readonly List<string> _events = [];

    public DesktopHabitsTests()
    {
        // Records its presses, so a key or click that got through to the screen behind a window
        // would show up as an extra event.
        _f.RegisterScene(SceneNames.ShopScene, s => s.Root.AddButton("Behind", "うしろ", 360, 1100, 300, 96, () => _events.Add("behind")));
        _f.Open(SceneNames.ShopScene);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sends Escape or Enter, then settles the windows so that callbacks waiting for a closing
    /// animation have run when it returns.
    /// </summary>
    private void Key(bool escape)
    {
        if (escape)
        {
            _f.Engine.Input.Escape();
        }
        else
        {
            _f.Engine.Input.Enter();
        }

        _f.SettleWindows();
    }

    /// <summary>
    /// The three callbacks leave different marks, so _events tells which way out was taken and in
    /// which order the callbacks ran.
    /// </summary>
    private void OpenConfirm(string ok = "OK", string cancel = "キャンセル") =>
        _f.Dialog.Open("確認", "よろしいですか？", ok, cancel, () => _events.Add("ok"), () => _events.Add("cancel"), () => _events.Add("close"));

    /// <summary>
    /// Enter runs the OK callback and then the close callback. Escape runs close alone, without the
    /// cancel callback.
    /// </summary>
    [Theory]
    [InlineData(true, "close")]
    [InlineData(false, "ok,close")]
    public void Esc_is_the_cross_and_enter_the_ok_button(bool escape, string expected)
    {
        OpenConfirm();
        _f.SettleWindows();
        _f.Audio.PlayedEffects.Clear();
        Key(escape);
        Assert.Equal(expected.Split(','), _events);
        Assert.False(_f.Dialog.IsShown);
        Assert.Equal(["Audio/" + SoundManager.ButtonSe], _f.Audio.PlayedEffects);
    }

    [Theory]
    [InlineData("click", "ok")]
    [InlineData("enter", "ok")]
    [InlineData("escape", "close")]
    public void A_kit_button_plays_the_button_sound_once_before_its_handler_on_every_path(string path, string expected)
    {
        // The handlers note how many effects have been played when they run. A trace of "ok:1"
        // therefore proves that the sound came before the handler; the other order would give
        // "ok:0".
        var (window, _) = DialogParts.Window(_f.Screen!.Root, "KitWindow", 600, 500, "確認", () => _events.Add("close:" + _f.Audio.PlayedEffects.Count));
        DialogParts.Button(window.Panel, "OkButton", "OK", 0, 120, 280, () => _events.Add("ok:" + _f.Audio.PlayedEffects.Count));
        window.Open();
        _f.SettleWindows();
        _f.Audio.PlayedEffects.Clear();

        switch (path)
        {
            case "click":
                _f.Host.Click("KitWindow/Panel/OkButton");
                break;
            default:
                Key(path == "escape");
                break;
        }

        Assert.Equal([expected + ":1"], _events);
        Assert.Equal(["Audio/" + SoundManager.ButtonSe], _f.Audio.PlayedEffects);
    }

    [Theory]
    [InlineData("click", "ok")]
    [InlineData("enter", "ok")]
    [InlineData("space", "ok")]
    [InlineData("escape", "close")]
    public void A_dialog_part_button_plays_the_sound_once_on_every_path_unless_its_handler_owns_it(string path, string expected)
    {
        bool accept = false;
        var window = DialogParts.CreateWindow(_f.Screen!.Root, "PartsWindow", 600, 500);
        // ButtonSound.Kit leaves the sound to the button itself, while ButtonSound.Handler leaves
        // it to the handler, which can then ignore a press in silence.
        DialogParts.AddButton(window.Panel, "OkButton", DialogParts.OkButtonPath, 0, 120, () => _events.Add("ok:" + _f.Audio.PlayedEffects.Count), ButtonSound.Kit);
        DialogParts.AddCloseButton(window.Panel, 600, 500, () => _events.Add("close:" + _f.Audio.PlayedEffects.Count), ButtonSound.Kit);
        // A guarded handler: the press it ignores stays silent.
        DialogParts.AddButton(window.Panel, "GuardedButton", DialogParts.CancelButtonPath, 0, -60, () =>
        {
            if (accept)
            {
                ShellKit.PlayButtonSe();
                _events.Add("guarded");
            }
        }, ButtonSound.Handler);
        window.Open();
        _f.SettleWindows();
        _f.Audio.PlayedEffects.Clear();

        switch (path)
        {
            case "click":
                _f.Host.Click("PartsWindow/Panel/OkButton");
                break;
            case "space":
                // Space presses the focused control, so focus is moved first, and one step must
                // land on the OK button.
                _f.Host.Keys(FocusMove.Next);
                Assert.Equal("OkButton", _f.Host.FocusedName);
                _f.Host.Space();
                break;
            default:
                Key(path == "escape");
                break;
        }

        Assert.Equal([expected + ":1"], _events);
        Assert.Equal(["Audio/" + SoundManager.ButtonSe], _f.Audio.PlayedEffects);

        window.Open();
        _f.SettleWindows();
        _f.Audio.PlayedEffects.Clear();
        // The guarded button is pressed twice. With accept false the handler returns without a
        // sound; with accept true it plays the one expected effect itself.
        _f.Host.Click("PartsWindow/Panel/GuardedButton");
        Assert.Empty(_f.Audio.PlayedEffects);
        accept = true;
        _f.Host.Click("PartsWindow/Panel/GuardedButton");
        Assert.Equal(["Audio/" + SoundManager.ButtonSe], _f.Audio.PlayedEffects);
    }

    /// <summary>
    /// Rows pair a button with a way of pressing it. The first switch builds the part that holds
    /// the button, the second performs the press.
    /// </summary>
    [Theory]
    [InlineData("MenuButton", "click")]
    [InlineData("MenuButton", "space")]
    [InlineData("MenuButton", "enter")]
    [InlineData("GachaButton", "click")]
    [InlineData("LogButton", "click")]
    [InlineData("LogButton", "space")]
    [InlineData("MoveRightButton", "click")]
    [InlineData("MoveRightButton", "enter")]
    [InlineData("Item0", "click")]
    [InlineData("Item0", "space")]
    [InlineData("CloseButton", "click")]
    [InlineData("CloseButton", "escape")]
    [InlineData("CloseButton", "space")]
    public void A_screen_button_plays_the_sound_once_on_every_path(string button, string path)
    {
        var root = _f.Screen!.Root;
        switch (button)
        {
            case "MenuButton" or "GachaButton":
                // Registered before the menu is made, so a press that leads to the gacha finds its
                // scene.
                _f.RegisterScene(SceneNames.GachaScene);
                GlobalMenu.CreateMain(root, SceneNames.ShopScene);
                break;
            case "LogButton":
                DebugLog.SetDebugLog(root);
                break;
            case "MoveRightButton":
                DownloadWindow.Create(root).SetActive(true);
                break;
            default:
                _f.LoadCatalogue();
                var detail = HowToPlayWindowDetail.Create(root);
                HowToPlayWindow.Create(root, detail, 360, 600, 600, 800).Open();
                // The list takes the detail window as an argument and so is created after it; the
                // detail is raised to lie above the list.
                detail.Node.BringToFront();
                // This close button belongs to the detail window, which a click on the first item
                // opens. That click happens before the sounds are cleared, so its own sound is not
                // counted.
                if (button == "CloseButton")
                {
                    _f.Host.Click("Item0");
                    _f.SettleWindows();
                }

                break;
        }

        _f.Audio.PlayedEffects.Clear();
        switch (path)
        {
            case "click":
                _f.Host.Click(button);
                break;
            case "escape":
                Key(escape: true);
                break;
            default:
                // Steps the focus forward until the button has it. The limit of 12 ends the loop
                // when the button cannot be reached, and the assertion below then fails instead of
                // the test hanging.
                for (var i = 0; i < 12 && _f.Host.FocusedName != button; i++)
                {
                    _f.Host.Keys(FocusMove.Next);
                }

                Assert.Equal(button, _f.Host.FocusedName);
                if (path == "space")
                {
                    _f.Host.Space();
                }
                else
                {
                    _f.Host.Enter();
                }

                break;
        }

        _f.SettleWindows();
        Assert.Equal(["Audio/" + SoundManager.ButtonSe], _f.Audio.PlayedEffects);
    }

    [Fact]
    public void Esc_is_the_cancel_button_of_a_window_without_a_cross_and_enter_its_only_button()
    {
        var window = Window.Create(_f.Screen!.Root, "ChoiceWindow", new System.Numerics.Vector2(500, 400));
        // The event is recorded by the callback given to Close, so it also shows that the window
        // did close.
        window.Panel.AddButton("CancelButton", "やめる", 0, 100, 200, 96, () => window.Close(() => _events.Add("cancelled")));
        window.Open();
        _f.SettleWindows();
        Key(escape: true);
        Assert.Equal(["cancelled"], _events);

        // Opened again so that Enter meets the same window; the second "cancelled" comes from the
        // same button.
        window.Open();
        _f.SettleWindows();
        Key(escape: false);
        Assert.Equal(["cancelled", "cancelled"], _events);
    }

    [Theory]
    [InlineData("terms")]
    [InlineData("result")]
    public void Enter_closes_a_window_whose_ways_out_are_the_cross_and_its_close_button(string kind)
    {
        Window window;
        if (kind == "terms")
        {
            var terms = ScrollWindow.Create(_f.Screen!.Root);
            terms.OpenImportantMatters();
            window = terms.Window;
        }
        else
        {
            // The gacha result's shape: once-again and share keep it open, "閉じる" closes it.
            (window, _) = DialogParts.Window(_f.Screen!.Root, "ResultLike", 660, 820, "ガチャ結果", null);
            // These two come before the close button and record their presses, so the last checks
            // show that Enter passed over them. The button it should find carries
            // DesktopHabits.CloseLabel.
            DialogParts.Button(window.Panel, "OnceAgainButton", "もう一回", -150, 170, 260, () => _events.Add("again"));
            DialogParts.Button(window.Panel, "ShareButton", "シェア", 150, 170, 260, () => _events.Add("share"));
            DialogParts.Button(window.Panel, "CloseButton", DesktopHabits.CloseLabel, 0, 300, 300, () => window.Close(() => _events.Add("closed")), "cream");
            window.Open();
        }

        _f.SettleWindows();
        Key(escape: false);

        Assert.False(window.IsShown);
        Assert.DoesNotContain("again", _events);
        Assert.DoesNotContain("share", _events);
    }

    [Fact]
    public void The_error_form_ignores_esc_but_enter_closes_it()
    {
        _f.Dialog.OpenError("エラーです", () => _events.Add("error closed"));
        _f.SettleWindows();
        // Escape comes first and must leave the form open. The single event after Enter then also
        // proves that Escape ran no callback.
        Key(escape: true);
        Assert.True(_f.Dialog.IsOpen);
        Key(escape: false);
        Assert.Equal(["error closed"], _events);
    }

    [Fact]
    public void Keys_do_nothing_without_a_window_or_under_the_overlay()
    {
        // No window is open yet, just the screen's own button, and neither key may press it.
        Key(escape: true);
        Key(escape: false);
        Assert.Empty(_events);

        var confirm = ItemConfirmWindow.Create(_f.Screen!.Root);
        confirm.OpenCharacter(new Marrowick.Game.Catalogue.CharacterEntity("1001", "ピピ"), "招待確認", "招待しますか？", "はい", "いいえ", () => _events.Add("yes"));
        _f.SettleWindows();
        // The overlay is raised after the window has opened, so it covers a window that would
        // otherwise answer both keys.
        _f.Overlay.SetConnecting();
        Key(escape: false);
        Key(escape: true);
        Assert.Empty(_events);
        Assert.True(confirm.IsOpen);
    }

    [Fact]
    public void Enter_in_a_text_field_stays_with_the_field()
    {
        var field = _f.Screen!.Root.Child("Name", 360, 300, 400, 96).Add(new InputField());
        // Starts as null, so the empty string below proves that Submitted was raised with the
        // field's empty text.
        string? submitted = null;
        field.Submitted += v => submitted = v;
        OpenConfirm();
        _f.SettleWindows();
        // Focus is given after the dialog has settled, so the field holds it when Enter arrives.
        // The dialog stays unanswered, as the empty event list shows.
        field.Focus();
        Key(escape: false);
        Assert.Equal("", submitted);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_button_under_the_mouse_shows_it_can_be_pressed()
    {
        var button = _f.Host.Get("Behind").Get<Button>()!;
        var image = button.Node.Get<Image>()!;
        _f.Engine.Input.PointerMove(button.Node.WorldCenter);
        _f.Host.Frame();
        Assert.Same(button, _f.Engine.Input.Hovered);
        Assert.Equal(Button.HoverTint, image.StateTint);

        // A window opening under the still mouse takes the hover away.
        OpenConfirm();
        _f.SettleWindows();
        // The pointer has not moved since the hover began, so it is the window on top that ends
        // the hover and takes the tint back to white.
        Assert.NotSame(button, _f.Engine.Input.Hovered);
        Assert.Equal(Marrowick.Engine.Host.Color.White, image.StateTint);
    }
}
