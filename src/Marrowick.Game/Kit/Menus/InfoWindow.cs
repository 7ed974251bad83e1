using Marrowick.Engine;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Kit;

/// <summary>
/// The common shape of the start-up and menu windows: a kit window that opens with "open" and closes with "close",
/// its closing step after the animation. Buttons take no clicks while the window is closing, so a double tap or a
/// tap during the close runs nothing twice.
/// </summary>
public abstract class InfoWindow : Component
{
    public Window Window { get; private set; } = null!;

    public Node Panel => Window.Panel;

    public bool IsOpen => Window.IsOpen;

    public bool IsShown => Window.IsShown;

    /// <summary>Builds the hidden window and its contents (<see cref="BuildContents"/>).</summary>
    protected static T Create<T>(T window, Node parent, string name, float width, float height)
        where T : InfoWindow
    {
        var kit = DialogParts.CreateWindow(parent, name, width, height);
        kit.Node.Add(window);
        window.Window = kit;
        window.BuildContents(kit.Panel, width, height);
        return window;
    }

    protected abstract void BuildContents(Node panel, float width, float height);

    /// <summary>Shows the window and plays "open".</summary>
    public virtual void Open() => Window.Open();

    /// <summary>Plays "close"; <see cref="CloseAction"/> runs when it has ended.</summary>
    public void Close() => Window.Close(CloseAction);

    /// <summary>The closing step, after the close animation.</summary>
    public virtual void CloseAction()
    {
    }

    public void ClickCloseButton() => Clicked(Close);

    /// <summary>A button's handler: nothing while closing or hidden; the button sound first.</summary>
    protected void Clicked(Action action)
    {
        if (!Window.IsOpen)
        {
            return;
        }

        SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
        action();
    }

    /// <summary>A kit button wider than the standard one, with its label.</summary>
    internal static Button AddWideButton(Node parent, string name, string facePath, string label, float x, float y, float width, Action onClick)
    {
        var button = DialogParts.AddButton(parent, name, facePath, x, y, onClick);
        button.Node.Size = new System.Numerics.Vector2(width, button.Node.Size.Y);
        button.Label()!.Node.Size = new System.Numerics.Vector2(width - 40, 80);
        button.Label()!.Value = label;
        return button;
    }

    /// <summary>A text in the panel that starts at its box's top left.</summary>
    protected static Text AddBodyText(Node parent, string name, float x, float y, float width, float height, float size = DialogParts.BodyFontSize)
    {
        var text = parent.AddText(name, "", x, y, width, height, size);
        text.Alignment = HorizontalAlignment.Left;
        text.VerticalAlignment = VerticalAlignment.Top;
        text.LineSpacing = 1.2f;
        return text;
    }
}

internal static class TextSetting
{
    /// <summary>Sets a text's properties inline.</summary>
    public static Text Set(this Text text, Action<Text> set)
    {
        set(text);
        return text;
    }
}
