using System.Diagnostics;

namespace Marrowick.Desktop;

/// <summary>
/// Paces the loop at a fixed rate by sleeping, not spinning: vsync does not block everywhere (Xvfb, some drivers,
/// a covered or minimised window), and MonoGame's own fixed step then wakes every millisecond and spins the rest.
/// Where the system can sleep until a given instant (<see cref="PreciseSleep"/>) frames start on time that way;
/// elsewhere the last millisecond before a frame is due is spun, since whole-millisecond sleeps overshoot.
/// </summary>
public sealed class FramePacer
{
    /// <summary>A stall longer than this many steps is not caught up: the game moves on instead of racing.</summary>
    public const int MaxSteps = 5;

    private static readonly long SpinTicks = Stopwatch.Frequency / 1000; // the last millisecond
    private readonly long _periodTicks;
    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private readonly Func<long, bool> _sleepUntil;
    private long _next = -1;

    /// <summary>With <paramref name="now"/> or <paramref name="sleep"/> given (a test's clock), waits are sleeps of whole spans and a spin.</summary>
    public FramePacer(TimeSpan period, Func<long>? now = null, Action<TimeSpan>? sleep = null)
    {
        _periodTicks = (long)(period.TotalSeconds * Stopwatch.Frequency);
        _sleepUntil = now is null && sleep is null ? PreciseSleep.Until : static _ => false;
        _now = now ?? Stopwatch.GetTimestamp;
        _sleep = sleep ?? Thread.Sleep;
    }

    public double StepSeconds => (double)_periodTicks / Stopwatch.Frequency;

    /// <summary>Waits until the next step is due; returns how many fixed steps have come due (1 to <see cref="MaxSteps"/>).</summary>
    public int WaitForNextFrame()
    {
        var now = _now();
        if (_next < 0)
        {
            _next = now + _periodTicks;
            return 1;
        }

        var remaining = _next - now;
        var slept = remaining > 0 && _sleepUntil(_next);
        if (!slept && remaining > SpinTicks)
        {
            _sleep(TimeSpan.FromSeconds((double)(remaining - SpinTicks) / Stopwatch.Frequency));
        }

        while ((now = _now()) < _next)
        {
            Thread.SpinWait(64);
        }

        var steps = 1 + (int)((now - _next) / _periodTicks);
        if (steps > MaxSteps)
        {
            _next = now + _periodTicks;
            return MaxSteps;
        }

        _next += steps * _periodTicks;
        return steps;
    }
}
