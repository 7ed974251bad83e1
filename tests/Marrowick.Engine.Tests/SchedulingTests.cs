/*
 * Checks the engine's timing and threading: awaits, posted work, timed waits, coroutines, tweens,
 * background failures and the rule that an attached tree is changed on the game thread. Time moves
 * when a test calls Frame, Frames, Advance or Load, so results can be pinned to an exact frame.
 * Work started without a token belongs to the current screen and ends with it, while work given
 * the engine's Lifetime carries on. Failures in work that nobody awaits are looked for in the
 * host's log.
 */
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class SchedulingTests
{
    [Fact]
    public void Awaits_resume_on_the_game_thread_in_order()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var threads = new HashSet<int>();
        var hops = new Dictionary<string, TaskCompletionSource> { ["a"] = new(), ["b"] = new() };

        async Task Worker(string name, int frames)
        {
            order.Add(name + ":start");
            for (int i = 0; i < frames; i++)
            {
                await Wait.NextFrame();
                threads.Add(Environment.CurrentManagedThreadId);
            }

            // Completed from another thread, the await must still come back to the game thread.
            await hops[name].Task;
            threads.Add(Environment.CurrentManagedThreadId);
            order.Add(name + ":end");
        }

        var a = Worker("a", 1);
        var b = Worker("b", 2);
        // Three frames are enough for both loops, so both workers are waiting on their hops before
        // the other thread completes them. A hop completed earlier would be passed without
        // waiting, and the order would prove nothing.
        host.Frames(3);
        var other = new Thread(() =>
        {
            hops["b"].SetResult();
            hops["a"].SetResult();
        });
        other.Start();
        other.Join();
        // The other thread has finished, yet its results have merely queued the continuations;
        // they run in the next frame.
        Assert.False(a.IsCompleted);
        host.Frame();

        Assert.Equal([host.Engine.ThreadId], threads);
        // Resumed in the order they were released, on the game thread's next pump.
        Assert.Equal(["a:start", "b:start", "b:end", "a:end"], order);
        Assert.NotEqual(other.ManagedThreadId, host.Engine.ThreadId);
        Assert.True(a.IsCompletedSuccessfully && b.IsCompletedSuccessfully);
    }

    [Fact]
    public void Posted_work_runs_in_post_order_and_a_repost_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        var ctx = host.Engine.Context;
        ctx.Post(_ => seen.Add(1), null);
        ctx.Post(_ =>
        {
            seen.Add(2);
            // Posted while 3 is still queued, but kept for the following frame. Running it in the
            // same one would let work that reposts itself hold up a frame for ever.
            ctx.Post(_ => seen.Add(4), null);
        }, null);
        ctx.Post(_ => seen.Add(3), null);

        host.Frame();
        Assert.Equal([1, 2, 3], seen);
        host.Frame();
        Assert.Equal([1, 2, 3, 4], seen);
    }

    /// <summary>
    /// The counts are 0.5 divided by the frame length. Thirty additions of 1.0 / 60 need not give
    /// exactly 0.5 in floating point, and the wait must still end on frame 30, not 31.
    /// </summary>
    [Theory]
    [InlineData(0.1, 5)]
    [InlineData(0.05, 10)]
    [InlineData(1.0 / 60, 30)]
    public void Timed_wait_ends_in_the_frame_that_covers_its_time(double frame, int expectedFrames)
    {
        using var host = new HeadlessHost();
        var done = false;
        long doneAt = -1;

        async Task WaitHalf()
        {
            await Wait.Seconds(0.5);
            done = true;
            // FrameCount already includes the running frame when the wait resumes, so the
            // difference from start is the full number of frames.
            doneAt = host.Engine.FrameCount;
        }

        long start = host.Engine.FrameCount;
        WaitHalf().Forget();
        for (int i = 0; i < expectedFrames - 1; i++)
        {
            host.Frame(frame);
        }

        Assert.False(done);
        host.Frame(frame);
        Assert.True(done);
        Assert.Equal(start + expectedFrames, doneAt);
    }

    [Fact]
    public void A_subscriber_that_logs_while_handling_a_line_does_not_recurse_for_ever()
    {
        int thread = Environment.CurrentManagedThreadId;
        int seen = 0;
        using var _ = Log.Subscribe(e =>
        {
            // The line logged inside also starts with "report failed", so it would trigger this
            // handler again. The thread check ignores lines from tests running in parallel.
            if (Environment.CurrentManagedThreadId == thread && e.Message.StartsWith("report failed"))
            {
                seen++;
                Log.Error("report failed again");
            }
        });
        Log.Error("report failed");
        // The range leaves open how many nested lines get through; it matters that the number is
        // small and the call returns.
        Assert.InRange(seen, 1, 10);
    }

    [Fact]
    public void A_failure_in_fire_and_forget_work_reaches_the_log_at_exception_level()
    {
        using var host = new HeadlessHost();
        FireAndForget.Run(async () =>
        {
            await Wait.Seconds(0.1);
            throw new InvalidOperationException("boom");
        }, "test work");

        host.Advance(0.2);
        var entry = Assert.Single(host.LogsAt(LogLevel.Exception));
        Assert.IsType<InvalidOperationException>(entry.Exception);
        Assert.Contains("boom", entry.Message);

        // A synchronous throw before the first await is caught too.
        FireAndForget.Run(() => throw new FormatException("early"));
        // The second entry is there straight away, with no frame run since the call.
        Assert.Equal(2, host.LogsAt(LogLevel.Exception).Count());
    }

    [Fact]
    public void Screen_work_is_cancelled_when_the_screen_is_discarded_and_keeps_running_while_hidden()
    {
        using var host = new HeadlessHost();
        host.Register("A", () => new DelegateScreen(s => s.Root.AddChild("Thing")));
        host.Register("B", () => new DelegateScreen(_ => { }));
        host.Load("A");

        int ticks = 0;
        int persistentTicks = 0;
        bool resumed = false;
        // Passing the engine's lifetime frees this callback from the screen; the one two lines
        // below has no token and stops with screen A.
        host.Engine.Scheduler.EveryFrame(_ => persistentTicks++, host.Engine.Lifetime);
        Task? wait = null;
        host.Engine.Scheduler.EveryFrame(_ => ticks++);
        FireAndForget.Run(async () =>
        {
            // The task is kept so that the test can later tell a cancelled wait from one still
            // pending.
            wait = Wait.Seconds(1);
            await wait;
            resumed = true;
        });

        // Hiding the screen's nodes does not pause its scheduled work.
        host.Get("Thing").Active = false;
        host.Engine.Scenes.Current!.Root.Active = false;
        host.Frames(3);
        Assert.Equal(3, ticks);

        host.Load("B");
        // Counted after the load, so ticks made while the screen was changing do not matter.
        int after = ticks;
        host.Advance(2);
        Assert.Equal(after, ticks);
        Assert.False(resumed);
        Assert.True(wait!.IsCanceled);
        // The callback missed exactly one counted frame in the whole test, so neither the change
        // of screen nor the time after it stopped the ticks.
        Assert.Equal(host.Engine.FrameCount - 1, persistentTicks);

        // Cancellation is not a failure.
        Assert.Empty(host.LogsAt(LogLevel.Exception));
    }

    [Fact]
    public void Coroutines_step_once_per_frame_and_wait_on_the_engine_clock()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var log = new List<string>();

        System.Collections.IEnumerator Routine()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
            yield return 0.3;
            log.Add("c");
        }

        // Starting runs the routine up to its first yield at once, without waiting for a frame.
        var co = host.Engine.Scheduler.StartCoroutine(Routine());
        Assert.Equal(["a"], log);
        host.Frame();
        Assert.Equal(["a", "b"], log);
        // The 0.3 second wait begins in the first frame, so the second and third cover 0.2 seconds
        // and the fourth completes it.
        host.Frames(2);
        Assert.Equal(["a", "b"], log);
        host.Frame();
        Assert.Equal(["a", "b", "c"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Changing_the_tree_from_another_thread_throws_and_says_to_marshal()
    {
        using var host = new HeadlessHost();
        var node = host.Root.AddChild("N");
        var error = OnOtherThread(() => node.Position = new(1, 2));
        var e = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("game thread", e.Message);
        Assert.Contains("Marshal", e.Message);
        // The refused change must also leave the old value in place.
        Assert.IsType<InvalidOperationException>(OnOtherThread(() => node.Modal = true));
        Assert.False(node.Modal);

        // Detached nodes may be built anywhere.
        Assert.Null(OnOtherThread(() => new Node("free").AddChild("child")));
    }

    [Fact]
    public void A_failing_tween_ends_its_task_and_a_coroutine_waiting_on_a_failed_task_stops_with_a_log()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        int steps = 0;
        var tween = Tween.Run(0.5, t =>
        {
            // Steps at t = 0 are not counted, so the throw comes in the second frame, at t = 0.4.
            // The third frame shows that a failed tween does no harm to later ones.
            if (t > 0 && ++steps == 2)
            {
                throw new InvalidOperationException("bad step");
            }
        });
        host.Frames(3);
        Assert.True(tween.IsFaulted);

        var reached = false;
        System.Collections.IEnumerator Routine()
        {
            // Yielding a task waits for it; as this one has failed, the routine ends here and the
            // error goes to the log.
            yield return Task.FromException(new InvalidOperationException("lost load"));
            reached = true;
        }

        var co = host.Engine.Scheduler.StartCoroutine(Routine());
        host.Frame();
        Assert.False(reached);
        Assert.False(co.IsRunning);
        Assert.Contains(host.LogsAt(LogLevel.Exception), e => e.Message.Contains("lost load"));
    }

    [Fact]
    public void A_tween_lands_exactly_on_its_end_value_in_the_frame_that_covers_its_time()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var node = host.Root.AddChild("Overlay");
        var fade = node.FadeTo(0f, 0.3);
        host.Frame();
        // One of three frames has passed, so a third of the way from 1 to 0 is done.
        Assert.Equal(2f / 3, node.Alpha, 3);
        host.Frames(2);
        // Compared without a tolerance: the last step must set the end value itself, not a sum of
        // rounded steps.
        Assert.Equal(0f, node.Alpha);
        host.Frame();
        Assert.True(fade.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Runs the action on a new thread and returns what it threw, or null. The exception is caught
    /// there because an unhandled one would end the process, and Join ensures it has been stored
    /// before it is read.
    /// </summary>
    private static Exception? OnOtherThread(Action action)
    {
        Exception? error = null;
        var t = new Thread(() => error = Record.Exception(action));
        t.Start();
        t.Join();
        return error;
    }
}
