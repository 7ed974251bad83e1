using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;

namespace Marrowick.Game.Shell;

/// <summary>
/// The desktop's keys on top of the phone's taps, for every window: Esc presses the topmost window's × ("CloseButton")
/// or, without one, its "CancelButton"; Enter presses its "OkButton" or, without one, its only button. Nothing happens
/// where the window has no such button (the error form has neither × nor cancel) or where the button cannot be
/// reached (the loading overlay covers it). A window whose way out is × and a "閉じる" button beside buttons that
/// keep it open (the terms text, the odds, the gacha result) closes on Enter through that "閉じる". They press the
/// same buttons a click would, so no flow changes.
/// </summary>
public sealed class DesktopHabits : IDisposable
{
    public const string CloseButtonName = "CloseButton";
    public const string CancelButtonName = "CancelButton";
    public const string OkButtonName = "OkButton";
    public const string CloseLabel = "閉じる";

    private readonly GameEngine _engine;

    public DesktopHabits(GameEngine engine)
    {
        _engine = engine;
        engine.Input.EscapePressed += OnEscape;
        engine.Input.EnterPressed += OnEnter;
    }

    public void Dispose()
    {
        _engine.Input.EscapePressed -= OnEscape;
        _engine.Input.EnterPressed -= OnEnter;
    }

    private void OnEscape()
    {
        if (TopWindow(_engine.Root) is { } window)
        {
            Press(ShownButton(window, CloseButtonName) ?? ShownButton(window, CancelButtonName));
        }
    }

    private void OnEnter()
    {
        if (TopWindow(_engine.Root) is { } window)
        {
            Press(ShownButton(window, OkButtonName) ?? OnlyButton(window) ?? LabelledButton(window, CloseLabel));
        }
    }

    private void Press(Button? button)
    {
        if (button is null)
        {
            return;
        }

        var hit = _engine.Input.HitTest(button.Node.WorldCenter);
        if (hit is not null && (hit == button.Node || hit.IsDescendantOf(button.Node)))
        {
            button.Click();
        }
    }

    // The shown modal drawn last: the window the player is answering.
    private static Node? TopWindow(Node node)
    {
        if (!node.Active)
        {
            return null;
        }

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (TopWindow(children[i]) is { } found)
            {
                return found;
            }
        }

        return node.Modal ? node : null;
    }

    private static Button? ShownButton(Node window, string name)
    {
        foreach (var node in window.SelfAndDescendants())
        {
            if (node.Name == name && node.ActiveInHierarchy && node.Get<Button>() is { Interactable: true, Enabled: true } button)
            {
                return button;
            }
        }

        return null;
    }

    private static Button? LabelledButton(Node window, string label)
    {
        foreach (var node in window.SelfAndDescendants())
        {
            if (node.ActiveInHierarchy && node.Get<Button>() is { Interactable: true, Enabled: true } button && button.Label()?.Value == label)
            {
                return button;
            }
        }

        return null;
    }

    private static Button? OnlyButton(Node window)
    {
        Button? only = null;
        foreach (var node in window.SelfAndDescendants())
        {
            if (node.ActiveInHierarchy && node.Get<Button>() is { Interactable: true, Enabled: true } button)
            {
                if (only is not null)
                {
                    return null;
                }

                only = button;
            }
        }

        return only;
    }
}
