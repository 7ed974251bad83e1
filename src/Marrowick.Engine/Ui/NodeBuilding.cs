using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>Small helpers for building screens in code.</summary>
public static class NodeBuilding
{
    /// <summary>A new child at <paramref name="x"/>, <paramref name="y"/> (its pivot, relative to this node's pivot) of the given size.</summary>
    public static Node Child(this Node parent, string name, float x = 0, float y = 0, float width = 0, float height = 0) =>
        parent.AddChild(new Node(name) { Position = new Vector2(x, y), Size = new Vector2(width, height) });

    /// <summary>Sets properties inline: <c>parent.Child("Title").With(n => n.Tag = "Header")</c>.</summary>
    public static T With<T>(this T node, Action<T> set) where T : Node
    {
        set(node);
        return node;
    }

    public static Text AddText(this Node parent, string name, string text, float x, float y, float width, float height,
        float fontSize = Style.DefaultFontSize, bool bold = false) =>
        parent.Child(name, x, y, width, height).Add(new Text(text, fontSize, bold));

    public static Image AddImage(this Node parent, string name, Sprite? sprite, float x, float y, float width = 0, float height = 0)
    {
        var node = parent.Child(name, x, y, width, height);
        var image = node.Add(new Image(sprite));
        if ((width == 0 || height == 0) && sprite is not null)
        {
            node.Size = sprite.Size;
        }

        return image;
    }

    /// <summary>
    /// A button with a face picture (a soft button-coloured quad when null) and a bold label; never less tall than
    /// <see cref="Style.MinButtonHeight"/>.
    /// </summary>
    public static Button AddButton(this Node parent, string name, string label, float x, float y, float width, float height,
        Action? onClick = null, Sprite? face = null, float fontSize = Style.DefaultFontSize)
    {
        var node = parent.Child(name, x, y, width, Math.Max(height, Style.MinButtonHeight));
        node.Add(new Image(face) { Solid = face is null, Color = face is null ? Style.ButtonFace : Color.White });
        if (label.Length > 0)
        {
            var text = node.AddChild(new Node("Label") { Size = node.Size - new Vector2(16, 8) }).Add(new Text(label, fontSize, bold: true) { ShrinkToFit = true });
            text.Node.Add(new FrameFit());
        }

        var button = node.Add(new Button());
        if (onClick is not null)
        {
            button.Clicked += onClick;
        }

        return button;
    }

    /// <summary>The button's label text (the child "Label"), if any.</summary>
    public static Text? Label(this Button button) => button.Node.FindChild("Label")?.Get<Text>();
}
