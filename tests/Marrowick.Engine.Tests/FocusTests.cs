/*
 * Drives a HeadlessHost with keys, clicks and gamepad readings, and checks which control then
 * holds the focus ring. Screen builds the shared menu and runs one frame before handing over the
 * host, together with the list into which the buttons' callbacks write their names. A test sends
 * its moves in sequence, so an expected name depends on the moves before it. FocusedName is null
 * while no ring shows, and the first move on a fresh screen only brings the ring out. The text
 * field and list tests build their own hosts.
 */
using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class FocusTests
{
    /// <summary>
    /// The same name goes to the button and into the click list, so FocusedName, Click and the
    /// recorded presses can be compared as one string. Repeated presses are kept, in order.
    /// </summary>
    private static Button AddButton(Node parent, string name, float x, float y, List<string> clicks, float w = 200, float h = 100) =>
        parent.AddButton(name, name, x, y, w, h, () => clicks.Add(name));

    // A bottom menu of three, a greyed button and one covered by a panel above it.
    private static (HeadlessHost Host, List<string> Clicks) Screen()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        AddButton(host.Root, "Top", 360, 200, clicks);
        AddButton(host.Root, "Left", 120, 1200, clicks);
        AddButton(host.Root, "Middle", 360, 1200, clicks);
        AddButton(host.Root, "Right", 600, 1200, clicks);
        AddButton(host.Root, "Greyed", 360, 600, clicks).Interactable = false;
        AddButton(host.Root, "Covered", 360, 800, clicks);
        // The panel stands at the button's own place, is larger (300 × 150 over 200 × 100) and is
        // added after it, so it takes the pointer over the whole button. That is what puts Covered
        // out of the keys' reach.
        host.Root.Child("Cover", 360, 800, 300, 150).BlocksPointer = true;
        host.Frame();
        return (host, clicks);
    }

    [Fact]
    public void Tab_walks_the_reachable_buttons_in_reading_order_and_space_presses()
    {
        var (host, clicks) = Screen();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host at the end of the test.
        using var _ = host;
        Assert.Null(host.FocusedName);

        host.Keys(FocusMove.Next);
        Assert.Equal("Top", host.FocusedName);
        // The bottom three share y 1200 and go by x, so the moves pass Left and stop on Middle.
        host.Keys(FocusMove.Next, FocusMove.Next);
        Assert.Equal("Middle", host.FocusedName);
        // Right is the last of the round, so the second move wraps to Top; Previous then wraps the
        // other way.
        host.Keys(FocusMove.Next, FocusMove.Next);
        Assert.Equal("Top", host.FocusedName);
        host.Keys(FocusMove.Previous);
        Assert.Equal("Right", host.FocusedName);

        host.Space();
        host.Enter();
        Assert.Equal(["Right", "Right"], clicks);

        // The ring is drawn over everything, round the focused button.
        var ring = host.LastFrame.Commands[^1];
        Assert.Equal(DrawKind.Sprite, ring.Kind);
        Assert.Null(ring.Texture);
    }

    [Fact]
    public void Arrows_go_to_the_nearest_button_that_way_and_stop_at_the_edge()
    {
        var (host, _) = Screen();
        using var _h = host;
        // No ring is out yet, so Down does not move anything: it shows the ring on the first
        // button in reading order.
        host.Keys(FocusMove.Down);
        Assert.Equal("Top", host.FocusedName);

        // Down passes over the greyed and the covered button to the menu below.
        host.Keys(FocusMove.Down);
        Assert.Equal("Middle", host.FocusedName);
        // The second Left finds nothing beyond x 120 and leaves the ring alone, where Tab would
        // have wrapped.
        host.Keys(FocusMove.Left, FocusMove.Left);
        Assert.Equal("Left", host.FocusedName);
        host.Keys(FocusMove.Down);
        Assert.Equal("Left", host.FocusedName);
        // Top lies up and to the side (x 360 against 120), so a target need not share the column.
        host.Keys(FocusMove.Up);
        Assert.Equal("Top", host.FocusedName);
    }

    [Fact]
    public void A_window_takes_the_ring_on_its_default_button_and_gives_it_back_when_it_closes()
    {
        var (host, clicks) = Screen();
        using var _ = host;
        // Left is the second stop, so a ring that comes back to it cannot be mistaken for one that
        // started again at Top.
        host.Keys(FocusMove.Next, FocusMove.Next);
        Assert.Equal("Left", host.FocusedName);

        var window = Window.Create(host.Root, "Dialog", new Vector2(600, 400));
        AddButton(window.Panel, "CancelButton", -140, 100, clicks);
        AddButton(window.Panel, "OkButton", 140, 100, clicks);
        window.Open();
        host.Advance(0.5);
        // The default is OkButton although CancelButton was added first and lies to its left. It
        // is also the last of the window's round, so the next move wraps to CancelButton.
        Assert.Equal("OkButton", host.FocusedName);

        // Only the window's buttons are in the round.
        host.Keys(FocusMove.Next);
        Assert.Equal("CancelButton", host.FocusedName);
        host.Keys(FocusMove.Next);
        Assert.Equal("OkButton", host.FocusedName);

        window.Close(() => { });
        host.Advance(0.5);
        Assert.Equal("Left", host.FocusedName);
    }

    [Fact]
    public void A_key_in_the_frame_a_window_opens_still_leaves_the_ring_to_come_back_to()
    {
        var (host, clicks) = Screen();
        using var _ = host;
        host.Keys(FocusMove.Next, FocusMove.Next);
        Assert.Equal("Left", host.FocusedName);

        var window = Window.Create(host.Root, "Dialog", new Vector2(600, 400));
        AddButton(window.Panel, "CancelButton", -140, 100, clicks);
        AddButton(window.Panel, "OkButton", 140, 100, clicks);

        // The window opens and Tab comes before any frame has seen it (a slow frame takes both at once).
        window.Open();
        // The key only brings the ring out on the default button. Stepping on from there would
        // give CancelButton, and losing the place on Left would fail the last assertion.
        host.Keys(FocusMove.Next);
        Assert.Equal("OkButton", host.FocusedName);

        window.Close(() => { });
        host.Advance(0.5);
        Assert.Equal("Left", host.FocusedName);
    }

    [Fact]
    public void A_mouse_press_hides_the_ring_and_enter_goes_back_to_the_default_button()
    {
        var (host, clicks) = Screen();
        using var _ = host;
        var entered = 0;
        host.Engine.Input.EnterPressed += () => entered++;
        host.Keys(FocusMove.Next);
        host.Click("Middle");
        Assert.Null(host.FocusedName);
        // With the ring hidden, Enter presses no button and goes to the EnterPressed subscribers
        // instead, so the clicks hold Middle alone.
        host.Enter();
        Assert.Equal(1, entered);
        Assert.Equal(["Middle"], clicks);

        // The next key shows the ring where it was, without moving it.
        host.Keys(FocusMove.Next);
        Assert.Equal("Top", host.FocusedName);
    }

    [Fact]
    public void Text_fields_take_the_typing_while_focused_and_sliders_step_with_left_and_right()
    {
        using var host = new HeadlessHost();
        var name = host.Root.Child("Name", 360, 300, 400, 88).Add(new InputField());
        var volume = host.Root.Child("Volume", 360, 500, 400, 60).Add(new Slider { Value = 0.5f });
        var released = new List<float>();
        volume.Released += released.Add;
        host.Frame();

        host.Keys(FocusMove.Next);
        Assert.True(name.IsFocused);
        // The text holds a space, which must end up in the field although Space presses a focused
        // button.
        host.Type("ab c");
        Assert.Equal("ab c", name.Value);

        host.Keys(FocusMove.Next);
        Assert.False(name.IsFocused);
        Assert.Equal("Volume", host.FocusedName);
        host.Keys(FocusMove.Right, FocusMove.Right, FocusMove.Left);
        // The value goes 0.5, 0.6, 0.7 and back to 0.6, and Released fires for each of the three
        // key steps.
        Assert.Equal(0.6f, volume.Value, 3);
        Assert.Equal(3, released.Count);
    }

    [Fact]
    public void A_row_scrolled_out_of_a_list_is_reached_and_scrolled_into_view()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var view = ScrollView.Create(host.Root.Child("List", 360, 640, 600, 400));
        for (var i = 0; i < 8; i++)
        {
            AddButton(view.Content, $"Row{i}", 0, 50 + i * 100, clicks, h: 90);
        }

        // Eight rows 100 apart need 800 units, twice the 400 the list shows, so Row6 starts out of
        // view.
        view.SetContentHeight(800);
        host.Frame();
        host.Keys(FocusMove.Next);
        for (var i = 0; i < 6; i++)
        {
            host.Keys(FocusMove.Down);
        }

        Assert.Equal("Row6", host.FocusedName);
        Assert.True(view.Offset > 0, $"offset {view.Offset}");
        host.Space();
        // A pointer click can only land on the row once it has been scrolled into view, so the
        // second entry checks more than the offset does.
        host.Click("Row6");
        Assert.Equal(["Row6", "Row6"], clicks);
    }

    [Fact]
    public void The_gamepad_moves_repeats_while_held_and_presses_with_a_and_escapes_with_b()
    {
        var (host, clicks) = Screen();
        using var _ = host;
        var escapes = 0;
        host.Engine.Input.EscapePressed += () => escapes++;

        host.Gamepad(new GamepadReading(false, false, false, true, Vector2.Zero, false, false));
        Assert.Equal("Top", host.FocusedName);
        host.Gamepad(GamepadReading.None);

        // The stick held down: one move at once, then repeats after the delay.
        var down = GamepadReading.None with { Stick = new Vector2(0.1f, 0.9f) };
        // The stick leans slightly sideways as well; the larger part, 0.9 along y, decides the
        // direction.
        host.Gamepad(down);
        Assert.Equal("Middle", host.FocusedName);
        host.Gamepad(GamepadReading.None);
        host.Gamepad(GamepadReading.None with { Left = true });
        // Feeds the held direction one frame at a time until just past the repeat delay. Left is
        // the end of its row, so the repeats leave the ring there.
        for (var t = 0.0; t < GamepadNavigation.RepeatDelay + 0.05; t += host.FrameSeconds)
        {
            host.Gamepad(GamepadReading.None with { Left = true });
        }

        Assert.Equal("Left", host.FocusedName);
        // A is down for two readings in a row but counts as one press, so clicks holds a single
        // Left.
        host.Gamepad(GamepadReading.None with { A = true });
        host.Gamepad(GamepadReading.None with { A = true });
        host.Gamepad(GamepadReading.None with { B = true });
        Assert.Equal(["Left"], clicks);
        Assert.Equal(1, escapes);
    }
}
