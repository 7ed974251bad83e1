using System.Numerics;

namespace Marrowick.Engine;

/// <summary>
/// A horizontal slider over the node's width. Pressing or dragging sets the value from the pointer's x.
/// <see cref="Fill"/> (an image filled to the value) and <see cref="Handle"/> (moved along the track) are optional.
/// </summary>
public sealed class Slider : PointerComponent
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public Image? Fill { get; set; }

    public Node? Handle { get; set; }

    /// <summary>Raised when the value changes by input or by <see cref="Value"/>.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Raised once when a press or drag ends.</summary>
    public event Action<float>? Released;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0..1 position of the value within the range.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (for loading a stored setting).</summary>
    public void SetWithoutNotify(float value) => Set(value, notify: false);

    protected internal override bool HandlesDrag => true;

    /// <summary>A keyboard or gamepad step: a tenth of the range (one, for whole numbers), as a finished press.</summary>
    internal void Step(int direction)
    {
        var step = WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        Set(_value + direction * step, notify: true);
        Released?.Invoke(_value);
    }

    protected internal override void OnAttached() => Sync();

    protected internal override void OnPointerDown(Vector2 canvas) => FromPointer(canvas);

    protected internal override void OnPointerUp(Vector2 canvas, bool cancelled)
    {
        if (!cancelled)
        {
            Released?.Invoke(_value);
        }
    }

    protected internal override void OnDrag(Vector2 canvas, Vector2 delta) => FromPointer(canvas);

    protected internal override void OnDragEnd(Vector2 canvas) => Released?.Invoke(_value);

    private void FromPointer(Vector2 canvas)
    {
        if (Node.CanvasToLocal(canvas) is not { } local || Node.Size.X <= 0)
        {
            return;
        }

        var box = Node.LocalRect;
        float t = Math.Clamp((local.X - box.X) / box.Width, 0f, 1f);
        Set(MinValue + t * (MaxValue - MinValue), notify: true);
    }

    private void Set(float value, bool notify)
    {
        float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        bool changed = v != _value;
        _value = v;
        Sync();
        if (changed && notify)
        {
            ValueChanged?.Invoke(v);
        }
    }

    private void Sync()
    {
        if (Fill is not null)
        {
            Fill.FillAmount = Normalized;
        }

        if (Handle is not null && Node is not null)
        {
            var box = Node.LocalRect;
            Handle.X = box.X + Normalized * box.Width;
        }
    }
}
