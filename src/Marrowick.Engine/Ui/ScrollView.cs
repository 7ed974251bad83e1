using System.Numerics;

namespace Marrowick.Engine;

/// <summary>
/// A vertical scroll view: the node clips its children, and <see cref="Content"/> (top-centre pivot, added by the
/// constructor's caller or <see cref="Create"/>) moves up as the player drags or turns the wheel.
/// The scroll range is the content's height minus the view's.
/// </summary>
public sealed class ScrollView : PointerComponent
{
    private float _offset;
    private float _velocity;
    private float _lastOffset;
    private bool _dragging;

    public Node Content { get; private set; } = null!;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 80f;

    /// <summary>Distance scrolled from the top, 0..<see cref="MaxOffset"/>.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0, MaxOffset);
            Place();
        }
    }

    public float MaxOffset => Content is null || Node is null ? 0 : Math.Max(0, Content.Size.Y - Node.Size.Y);

    public event Action<float>? Scrolled;

    /// <summary>Makes <paramref name="node"/> a clipped scroll view with an empty content child of the view's width.</summary>
    public static ScrollView Create(Node node)
    {
        node.ClipChildren = true;
        var view = node.Add(new ScrollView());
        return view;
    }

    public void ScrollToTop()
    {
        _velocity = 0;
        Offset = 0;
        Scrolled?.Invoke(_offset);
    }

    public void ScrollToBottom()
    {
        _velocity = 0;
        Offset = MaxOffset;
        Scrolled?.Invoke(_offset);
    }

    /// <summary>Sets the content's height (after adding rows) and keeps the offset in range.</summary>
    public void SetContentHeight(float height)
    {
        Content.Size = new Vector2(Node.Size.X, Math.Max(0, height));
        Offset = _offset;
    }

    protected internal override bool HandlesDrag => true;

    protected internal override bool WantsUpdate => true;

    protected internal override void OnAttached()
    {
        Node.ClipChildren = true;
        Content = Node.FindChild("Content") ?? Node.AddChild(new Node("Content"));
        Content.Pivot = new Vector2(0.5f, 0f);
        if (Content.Size.X == 0)
        {
            Content.Size = Content.Size with { X = Node.Size.X };
        }

        Place();
    }

    protected internal override void OnDragBegin(Vector2 canvas)
    {
        _dragging = true;
        _velocity = 0;
        _lastOffset = _offset;
    }

    protected internal override void OnDrag(Vector2 canvas, Vector2 delta)
    {
        float scale = Node.WorldMatrix.M22 == 0 ? 1 : Node.WorldMatrix.M22;
        float step = -delta.Y / scale;
        Offset = _offset + step;
        Scrolled?.Invoke(_offset);
    }

    protected internal override void OnDragEnd(Vector2 canvas) => _dragging = false;

    protected internal override bool OnWheel(float delta)
    {
        if (MaxOffset <= 0)
        {
            return false;
        }

        _velocity = 0;
        Offset = _offset - delta * WheelStep;
        Scrolled?.Invoke(_offset);
        return true;
    }

    protected internal override void Update(double deltaSeconds)
    {
        if (_dragging)
        {
            // Follow the finger's speed so a flick glides on after release.
            if (deltaSeconds > 0)
            {
                _velocity = _velocity * 0.5f + (_offset - _lastOffset) / (float)deltaSeconds * 0.5f;
            }

            _lastOffset = _offset;
            Place();
            return;
        }

        if (Math.Abs(_velocity) < 5f)
        {
            _velocity = 0;
            Place();
            return;
        }

        // Let a flick glide to a stop.
        Offset = _offset + _velocity * (float)deltaSeconds;
        _velocity *= MathF.Pow(0.05f, (float)deltaSeconds);
        if (_offset <= 0 || _offset >= MaxOffset)
        {
            _velocity = 0;
        }

        Scrolled?.Invoke(_offset);
    }

    private void Place()
    {
        if (Content is null || Node is null)
        {
            return;
        }

        var box = Node.LocalRect;
        Content.Position = new Vector2(box.X + box.Width / 2, box.Y - _offset);
    }
}
