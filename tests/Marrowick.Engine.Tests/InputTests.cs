/*
 * Checks how presses, holds, drags, wheel turns and typed text reach buttons, windows, scroll
 * views, input fields, sliders and dropdowns. Each test builds a small node tree under a fresh
 * HeadlessHost and drives it with simulated input. Buttons come from AddButton, which appends the
 * button's name to the test's clicks list, so that list shows which buttons fired and in what
 * order. Two ways of clicking matter here: ClickAt presses a canvas point whatever lies there,
 * while Click finds a node by name and throws when a press could not reach it.
 */
using System.Numerics;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// x and y place the button's centre in the parent's space, so at (360, 640) the 200 by 100 box
    /// covers x 260 to 460 and y 590 to 690. The points pressed in the tests rely on this size.
    /// </summary>
    private static Button AddButton(Node parent, string name, float x, float y, List<string> clicks) =>
        parent.AddButton(name, name, x, y, 200, 100, () => clicks.Add(name));

    [Fact]
    public void Clicks_reach_the_topmost_interactable_node_only()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        AddButton(host.Root, "Back", 360, 640, clicks);
        // Same place and size as Back but added later, which puts it on top.
        var front = AddButton(host.Root, "Front", 360, 640, clicks);

        host.ClickAt(new Vector2(360, 640));
        Assert.Equal(["Front"], clicks);

        // A disabled button on top still covers the one below.
        front.Interactable = false;
        host.ClickAt(new Vector2(360, 640));
        Assert.Equal(["Front"], clicks);

        // Hidden nodes take nothing.
        front.Node.Active = false;
        host.Click("Back");
        Assert.Equal(["Front", "Back"], clicks);

        // Releasing off the pressed button is no click, and neither is one hidden while held.
        host.Engine.Input.PointerDown(new Vector2(360, 640));
        host.Engine.Input.PointerUp(new Vector2(10, 10));
        // The node is active again by the time of the release and the pointer has not moved, so
        // the missing click shows that hiding drops the press at once, without a frame in between.
        host.Engine.Input.PointerDown(new Vector2(360, 640));
        host.Get("Back").Active = false;
        host.Get("Back").Active = true;
        host.Engine.Input.PointerUp(new Vector2(360, 640));
        Assert.Equal(["Front", "Back"], clicks);
    }

    [Theory]
    [InlineData("hidden", "is hidden")]
    [InlineData("disabled", "not interactable")]
    [InlineData("covered", "covered by")]
    public void Test_clicks_fail_on_buttons_a_player_could_not_press(string state, string message)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var ok = AddButton(host.Root, "Ok", 360, 640, clicks);
        switch (state)
        {
            case "hidden": ok.Node.Active = false; break;
            case "disabled": ok.Interactable = false; break;
            // The panel is added after the button and centred on it, so its 400 by 400 area covers
            // the whole button. BlocksPointer alone makes it take presses; it is no button itself.
            case "covered": host.Root.Child("Panel", 360, 640, 400, 400).BlocksPointer = true; break;
        }

        var e = Assert.Throws<InvalidOperationException>(() => host.Click("Ok"));
        Assert.Contains(message, e.Message);
        Assert.Empty(clicks);
    }

    [Fact]
    public void An_open_modal_blocks_everything_behind_it()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        AddButton(host.Root, "Behind", 100, 100, clicks);
        var window = Window.Create(host.Root, "Dialog", new Vector2(400, 300));
        AddButton(window.Panel, "Ok", 0, 0, clicks);
        window.Open();
        // 0.3 seconds of engine time pass after Open before anything is checked, and again after
        // Close below, so the test says nothing about presses made in between.
        host.Advance(0.3);

        // The click by name must throw, while the raw one at the same point is accepted and simply
        // has no effect.
        Assert.Throws<InvalidOperationException>(() => host.Click("Behind"));
        host.ClickAt(new Vector2(100, 100));
        Assert.Empty(clicks);

        host.Click("Ok");
        Assert.Equal(["Ok"], clicks);

        // A loading overlay drawn over the window takes presses meant for the window.
        var overlay = new Node("Loading") { Size = new Vector2(720, 1280), Pivot = Vector2.Zero, BlocksPointer = true };
        // A zero pivot makes the box extend right and down from the node's position, so 720 by
        // 1280 covers the canvas, and being added after the window puts it on top.
        host.Root.AddChild(overlay);
        host.ClickAt(window.Panel.WorldCenter);
        Assert.Equal(["Ok"], clicks);
        overlay.Active = false;

        window.Close();
        host.Advance(0.3);
        host.Click("Behind");
        Assert.Equal(["Ok", "Behind"], clicks);
    }

    [Fact]
    public void Long_press_fires_after_one_second_and_not_when_released_earlier()
    {
        // At 0.1 seconds a frame, 0.9 seconds is nine frames and the tenth completes the second,
        // so both sides of the limit can be checked.
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var clicks = new List<string>();
        var button = AddButton(host.Root, "Card", 360, 640, clicks);
        int longPresses = 0;
        button.LongPressed += () => longPresses++;

        // A hold let go before the second is up counts as an ordinary click.
        host.Hold("Card", 0.9);
        Assert.Equal(0, longPresses);
        Assert.Equal(["Card"], clicks);

        host.Engine.Input.PointerDown(button.Node.WorldCenter);
        host.Advance(0.9);
        Assert.Equal(0, longPresses);
        host.Frame();
        Assert.Equal(1, longPresses);
        // Held for another second: one press gives one long press, and the release that follows
        // adds no click.
        host.Advance(1);
        Assert.Equal(1, longPresses);
        host.Engine.Input.PointerUp(button.Node.WorldCenter);
        Assert.Equal(["Card"], clicks);

        // Sliding off the card gives the long press up even if the finger comes back; so does disabling it.
        var input = host.Engine.Input;
        input.PointerDown(button.Node.WorldCenter);
        // 200 units down is y 840, beyond the button's lower edge at 690.
        input.PointerMove(button.Node.WorldCenter + new Vector2(0, 200));
        input.PointerMove(button.Node.WorldCenter);
        host.Advance(1.5);
        input.PointerUp(button.Node.WorldCenter);
        input.PointerDown(button.Node.WorldCenter);
        button.Interactable = false;
        host.Advance(1.5);
        input.PointerUp(button.Node.WorldCenter);
        Assert.Equal(1, longPresses);
    }

    [Fact]
    public void Dragging_inside_a_scroll_view_scrolls_it_instead_of_clicking()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var viewNode = host.Root.Child("List", 360, 640, 600, 400);
        var view = ScrollView.Create(viewNode);
        for (int i = 0; i < 10; i++)
        {
            // Row i is centred at 50 + i * 100 and 100 high, so it fills i * 100 to i * 100 + 100,
            // and ten rows make up the content height of 1000.
            AddButton(view.Content, $"Row{i}", 0, 50 + i * 100, clicks);
        }

        view.SetContentHeight(1000);
        host.Frame();
        // The press starts on a row's button, yet moving up by 150 scrolls instead. The check on
        // the offset accepts up to 10 units less than the distance dragged.
        host.Drag("Row1", new Vector2(0, -150));
        Assert.Empty(clicks);
        Assert.True(view.Offset >= 140, $"offset {view.Offset}");

        view.ScrollToTop();
        Assert.Equal(0, view.Offset);
        // A negative amount scrolls towards the end, 80 units a step.
        host.Wheel("List", -2);
        Assert.Equal(160, view.Offset);

        // Rows scrolled out of the clip cannot be clicked.
        view.ScrollToTop();
        host.Frame();
        // At offset 0 the view shows content from 0 to 400: Row7 spans 700 to 800 and is cut off,
        // Row1 spans 100 to 200 and is visible.
        Assert.Throws<InvalidOperationException>(() => host.Click("Row7"));
        host.Click("Row1");
        Assert.Equal(["Row1"], clicks);
    }

    [Fact]
    public void Input_field_takes_typing_when_focused_and_masks_passwords()
    {
        using var host = new HeadlessHost();
        var field = host.Root.Child("Password", 360, 400, 400, 88).Add(new InputField { Masked = true, CharacterLimit = 6 });
        // Nothing has focus yet, so the typing is dropped.
        host.Type("abc");
        Assert.Equal("", field.Value);

        host.Click("Password");
        Assert.True(field.IsFocused);
        string? submitted = null;
        field.Submitted += v => submitted = v;
        // The limit of 6 stops the text at "secret" and drops both exclamation marks, the
        // backspace removes the "t", and the newline submits without becoming part of the value.
        host.Type("secret!!\b\n");
        Assert.Equal("secre", field.Value);
        Assert.Equal("secre", submitted);
        Assert.Equal("●●●●●", field.DisplayText);
        Assert.Contains("●●●●●", host.DrawnTexts());
        Assert.DoesNotContain(host.DrawnTexts(), t => t.Contains("secre"));

        // A character of two halves is taken whole at the limit, never cut in half.
        host.Type("😀😀");
        Assert.Equal("secre😀", field.Value);
    }

    [Fact]
    public void Slider_and_dropdown_take_their_values_from_the_pointer()
    {
        using var host = new HeadlessHost();
        var slider = host.Root.Child("Volume", 360, 300, 400, 60).Add(new Slider());
        float changed = -1;
        slider.ValueChanged += v => changed = v;
        // The slider is 400 wide and centred at 360, so its left edge is at 160; pressing 300
        // units along gives 300 / 400 = 0.75.
        host.Engine.Input.PointerDown(new Vector2(160 + 300, 300));
        host.Engine.Input.PointerUp(new Vector2(160 + 300, 300));
        Assert.Equal(0.75f, slider.Value, 2);
        Assert.Equal(slider.Value, changed);

        var ddNode = host.Root.Child("Month", 360, 700, 300, 88);
        ddNode.Add(new Text());
        var dd = ddNode.Add(new Dropdown());
        // Setting the options also writes the first one into the Text on the same node, before
        // anything is chosen.
        dd.SetOptions(["1月", "2月", "3月"]);
        Assert.Equal("1月", ddNode.Get<Text>()!.Value);
        host.Click("Month");
        Assert.True(dd.IsOpen);
        // Item nodes are numbered from zero, so Item2 is the third option.
        host.Click("Item2");
        Assert.False(dd.IsOpen);
        Assert.Equal(2, dd.Value);
        Assert.Equal("3月", ddNode.Get<Text>()!.Value);

        // A list longer than the canvas stays on it and scrolls to reach its last option.
        dd.SetOptions(Enumerable.Range(1, 40).Select(n => $"状態{n}"));
        host.Click("Month");
        var items = host.Get("DropdownList/Items");
        var bounds = GameEngine.Bounds(items.LocalRect, items.WorldMatrix);
        Assert.True(bounds.Y >= 0 && bounds.Bottom <= GameEngine.CanvasHeight, $"list at {bounds}");
        // Click throws for a row outside the clip, so the list has to be scrolled before its last
        // item can be chosen.
        items.Get<ScrollView>()!.ScrollToBottom();
        host.Click("Item39");
        Assert.Equal(39, dd.Value);
    }
}
