using System.Diagnostics;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine.Host;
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
    public void A_frame_matches_the_remembered_one_only_when_every_command_is_the_same()
    {
        var texture = new TextureHandle(1, 8, 8, "t");
        DrawList Frame(Action<DrawCommand[]>? change = null)
        {
            DrawCommand[] commands =
            [
                new() { Kind = DrawKind.Sprite, Transform = System.Numerics.Matrix3x2.Identity, Destination = new Rect(0, 0, 8, 8), Texture = texture, Color = new Color(1, 1, 1) },
                new() { Kind = DrawKind.Text, Transform = System.Numerics.Matrix3x2.Identity, Text = new string("あいう".ToCharArray()), FontSize = 24, Color = new Color(0, 0, 0) },
            ];
            change?.Invoke(commands);
            var list = new DrawList();
            foreach (var c in commands)
            {
                list.Add(c);
            }

            return list;
        }

        var memory = new FrameMemory();
        Assert.False(memory.Matches(Frame()));
        memory.Remember(Frame());
        // Equal texts in other string objects are the same frame.
        Assert.True(memory.Matches(Frame()));

        Action<DrawCommand[]>[] changes =
        [
            c => c[0].Transform = System.Numerics.Matrix3x2.CreateTranslation(0.5f, 0),
            c => c[0].Color = new Color(1, 1, 1, 0.9f),
            c => c[0].Texture = new TextureHandle(1, 8, 8, "t"),
            c => c[1].Text = "あいえ",
            c => c[1].Bold = true,
            c => c[1].OutlineWidth = 2,
        ];
        foreach (var change in changes)
        {
            Assert.False(memory.Matches(Frame(change)));
        }

        var shorter = new DrawList();
        shorter.Add(Frame()[0]);
        Assert.False(memory.Matches(shorter));
        memory.Forget();
        Assert.False(memory.Matches(Frame()));
    }
}
