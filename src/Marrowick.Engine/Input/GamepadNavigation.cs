using System.Numerics;

namespace Marrowick.Engine;

/// <summary>One frame's reading of a gamepad: the pad's four directions, the left stick (x right, y down, −1..1), A and B.</summary>
public readonly record struct GamepadReading(bool Up, bool Down, bool Left, bool Right, Vector2 Stick, bool A, bool B)
{
    public static readonly GamepadReading None = default;
}

/// <summary>
/// A gamepad for handheld PCs: the pad or the left stick moves the focus ring (held, it repeats), A presses the
/// focused control, B is Esc. The host hands it a reading each frame with the frame's length.
/// </summary>
public sealed class GamepadNavigation
{
    public const float StickThreshold = 0.5f;
    public const double RepeatDelay = 0.4;
    public const double RepeatInterval = 0.12;

    private readonly InputRouter _input;
    private FocusMove? _held;
    private double _heldFor;
    private double _nextRepeat;
    private bool _a;
    private bool _b;

    internal GamepadNavigation(InputRouter input)
    {
        _input = input;
    }

    public void Update(GamepadReading reading, double deltaSeconds)
    {
        var direction = Direction(reading);
        if (direction != _held)
        {
            _held = direction;
            _heldFor = 0;
            _nextRepeat = RepeatDelay;
            if (direction is { } first)
            {
                _input.Navigate(first);
            }
        }
        else if (direction is { } held)
        {
            _heldFor += deltaSeconds;
            if (_heldFor >= _nextRepeat)
            {
                _nextRepeat += RepeatInterval;
                _input.Navigate(held);
            }
        }

        // On release would be the phone's habit; a pad acts on the press.
        if (reading.A && !_a)
        {
            _input.Activate();
        }

        if (reading.B && !_b)
        {
            _input.Escape();
        }

        _a = reading.A;
        _b = reading.B;
    }

    private static FocusMove? Direction(GamepadReading r)
    {
        if (r.Up)
        {
            return FocusMove.Up;
        }

        if (r.Down)
        {
            return FocusMove.Down;
        }

        if (r.Left)
        {
            return FocusMove.Left;
        }

        if (r.Right)
        {
            return FocusMove.Right;
        }

        var s = r.Stick;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) < StickThreshold)
        {
            return null;
        }

        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? (s.X > 0 ? FocusMove.Right : FocusMove.Left) : (s.Y > 0 ? FocusMove.Down : FocusMove.Up);
    }
}
