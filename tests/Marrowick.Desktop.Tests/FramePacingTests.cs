using System.Diagnostics;
using Xunit;

namespace Marrowick.Desktop.Tests;

public class FramePacingTests
{
    private static readonly long Ms = Stopwatch.Frequency / 1000;

    /// <summary>A clock that moves only when the pacer sleeps or the test says so.</summary>
    private sealed class FakeTime
    {
        public long Now { get; set; } = 1_000 * Ms;

        public List<double> Sleeps { get; } = [];

        public void Sleep(TimeSpan span)
        {
            Sleeps.Add(span.TotalMilliseconds);
            Now += (long)(span.TotalSeconds * Stopwatch.Frequency);
        }
    }

    [Fact]
    public void Frames_sleep_until_a_millisecond_before_they_are_due_and_a_stall_is_caught_up_to_a_limit()
    {
        var time = new FakeTime();
        var pacer = new FramePacer(TimeSpan.FromMilliseconds(10), () => time.Now += Ms / 100, time.Sleep);
        Assert.Equal(1, pacer.WaitForNextFrame());
        Assert.Empty(time.Sleeps);

        // A frame that took 2 ms: the pacer sleeps about 7 ms and spins the last one.
        time.Now += 2 * Ms;
        Assert.Equal(1, pacer.WaitForNextFrame());
        Assert.InRange(time.Sleeps.Single(), 6.5, 7.5);

        // A stall of 3.5 frames: three steps have come due, and the next is due on the old grid.
        time.Now += 35 * Ms;
        Assert.Equal(3, pacer.WaitForNextFrame());
        time.Now += 1 * Ms;
        Assert.Equal(1, pacer.WaitForNextFrame());
        Assert.InRange(time.Sleeps[^1], 2.5, 3.5);

        // A stall of seconds is not raced through: at most five steps, then a fresh start.
        time.Sleeps.Clear();
        time.Now += 3_000 * Ms;
        Assert.Equal(FramePacer.MaxSteps, pacer.WaitForNextFrame());
        Assert.Equal(1, pacer.WaitForNextFrame());
        Assert.InRange(time.Sleeps.Single(), 8, 9.5);
    }

    [Fact]
    public void The_real_clock_never_starts_a_frame_before_it_is_due()
    {
        // On Linux the pacer sleeps until the instant itself; elsewhere it spins the last millisecond.
        Assert.Equal(OperatingSystem.IsLinux(), PreciseSleep.Available);
        var period = TimeSpan.FromMilliseconds(5);
        var pacer = new FramePacer(period);
        var due = Stopwatch.GetTimestamp();
        Assert.Equal(1, pacer.WaitForNextFrame());
        for (var i = 0; i < 10; i++)
        {
            due += (long)(period.TotalSeconds * Stopwatch.Frequency);
            var steps = pacer.WaitForNextFrame();
            Assert.True(Stopwatch.GetTimestamp() >= due, $"frame {i} started before it was due");
            due += (steps - 1) * (long)(period.TotalSeconds * Stopwatch.Frequency);
        }

        var past = Stopwatch.GetTimestamp() - Stopwatch.Frequency;
        Assert.Equal(PreciseSleep.Available, PreciseSleep.Until(past));
    }
}
