/*
 * Keeps a list of option strings with a chosen index, and builds its popup as a fresh node tree at
 * each opening. Open places that tree in the engine's popup layer, outside this node's own
 * subtree, and Close removes it. A click on a row closes the popup and then goes through Select,
 * the path shared by the Value setter and SetWithoutNotify, which clamps the index, updates the
 * label and may raise ValueChanged.
 */
using System.Numerics;
using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>
/// A choice among texts. The node shows the chosen option (its own <see cref="Text"/>, or a child "Label");
/// a click opens the option list above everything, as a modal; picking an option or tapping outside closes it.
/// A list taller than the room on either side scrolls, starting at the chosen option.
/// </summary>
public sealed class Dropdown : PointerComponent
{
    private readonly List<string> _options = [];
    /// <summary>
    /// Stays at 0 while there are no options; the Value getter turns that case into -1.
    /// </summary>
    private int _value;
    /// <summary>
    /// Root of the open popup; null means closed.
    /// </summary>
    private Node? _list;

    public IReadOnlyList<string> Options => _options;

    /// <summary>Index of the chosen option (-1 with no options).</summary>
    public int Value
    {
        get => _options.Count == 0 ? -1 : _value;
        set => Select(value, notify: true);
    }

    public string? SelectedText => Value >= 0 ? _options[Value] : null;

    public float ItemHeight { get; set; } = Style.MinButtonHeight;

    public float FontSize { get; set; } = Style.DefaultFontSize;

    /// <summary>Panel picture for the list; a cream quad when null.</summary>
    public Sprite? ListSprite { get; set; }

    protected internal override void KeepSprites(SpriteCache cache) => cache.Keep(ListSprite);

    public bool IsOpen => _list is not null;

    public event Action<int>? ValueChanged;

    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        // The inner Max keeps the upper bound at 0 for an empty list, as Math.Clamp throws when
        // max is below min. Index 4 with three new options becomes 2, without raising
        // ValueChanged.
        _value = Math.Clamp(_value, 0, Math.Max(0, _options.Count - 1));
        Refresh();
    }

    public void SetWithoutNotify(int index) => Select(index, notify: false);

    public void Open()
    {
        if (_list is not null || Node.Engine is not { } engine || _options.Count == 0)
        {
            return;
        }

        var blocker = new Node("DropdownList") { Size = new Vector2(GameEngine.CanvasWidth, GameEngine.CanvasHeight), Pivot = Vector2.Zero, Modal = true };
        blocker.Add(new Button()).Clicked += Close;
        // The popup does not inherit this node's transform, so the box edges are converted to
        // world positions and the width is scaled by M11.
        var world = Node.WorldMatrix;
        var box = Node.LocalRect;
        float left = Vector2.Transform(new Vector2(box.X, box.Bottom), world).X;
        float below = Vector2.Transform(new Vector2(box.X, box.Bottom), world).Y;
        float above = Vector2.Transform(new Vector2(box.X, box.Y), world).Y;
        float width = box.Width * world.M11;
        float height = ItemHeight * _options.Count;

        // Below when it fits, else above; a list too long for either side takes the roomier one and scrolls.
        float roomBelow = GameEngine.CanvasHeight - below;
        float top, shown;
        // With 200 below and 500 above, a height of 300 gives top 200 and shows everything; a
        // height of 600 gives top 0, shows 500 and scrolls.
        if (height <= roomBelow)
        {
            (top, shown) = (below, height);
        }
        else if (height <= above)
        {
            (top, shown) = (above - height, height);
        }
        else if (roomBelow >= above)
        {
            (top, shown) = (below, roomBelow);
        }
        else
        {
            (top, shown) = (0, above);
        }

        var panel = blocker.AddChild(new Node("Items") { Position = new Vector2(left, Math.Max(0, top)), Size = new Vector2(width, shown), Pivot = Vector2.Zero, BlocksPointer = true });
        panel.Add(new Image(ListSprite) { Solid = ListSprite is null, Color = ListSprite is null ? Style.Cream : Color.White });
        var rows = panel;
        var rowOrigin = Vector2.Zero;
        ScrollView? scroll = null;
        if (shown < height)
        {
            scroll = ScrollView.Create(panel);
            rows = scroll.Content;
            rowOrigin = new Vector2(-width / 2, 0);
        }

        for (int i = 0; i < _options.Count; i++)
        {
            // A for loop shares one variable across its iterations, so each handler needs its own
            // copy.
            int index = i;
            var item = rows.AddChild(new Node($"Item{i}") { Position = rowOrigin + new Vector2(0, i * ItemHeight), Size = new Vector2(width, ItemHeight), Pivot = Vector2.Zero });
            item.Add(new Text(_options[i], FontSize) { Bold = i == _value });
            item.Add(new Button()).Clicked += () =>
            {
                // Closing first lets a ValueChanged handler see IsOpen as false and open the list
                // again without it being closed afterwards.
                Close();
                Select(index, notify: true);
            };
        }

        if (scroll is not null)
        {
            scroll.SetContentHeight(height);
            scroll.Offset = _value * ItemHeight;
        }

        _list = blocker;
        engine.PopupLayer.AddChild(blocker);
    }

    public void Close()
    {
        _list?.RemoveFromParent();
        _list = null;
    }

    protected internal override void OnClick() => Open();

    /// <summary>
    /// The popup hangs under another parent, so it must be removed explicitly when this component
    /// is detached.
    /// </summary>
    protected internal override void OnDetached() => Close();

    /// <summary>
    /// Options set before there was a node left the label untouched, so it is filled in here.
    /// </summary>
    protected internal override void OnAttached() => Refresh();

    private void Select(int index, bool notify)
    {
        if (_options.Count == 0)
        {
            return;
        }

        int v = Math.Clamp(index, 0, _options.Count - 1);
        // Compares after clamping: with three options and 2 chosen, asking for 10 gives 2 again
        // and raises nothing.
        bool changed = v != _value;
        _value = v;
        Refresh();
        if (changed && notify)
        {
            ValueChanged?.Invoke(v);
        }
    }

    private void Refresh()
    {
        if (Node is null)
        {
            return;
        }

        var label = Node.FindChild("Label")?.Get<Text>() ?? Node.Get<Text>();
        if (label is not null)
        {
            label.Value = SelectedText ?? "";
        }
    }
}
