using System.Collections;

namespace Marrowick.Engine;

/// <summary>
/// Engine-clock timing: timed waits, next-frame waits, per-frame updates and coroutines. All of it runs on the game
/// thread during <see cref="GameEngine.Update"/>. Work is owned by a lifetime token (the current screen's, by
/// default): when it is cancelled, waits end as cancelled and updates and coroutines stop.
/// </summary>
public sealed class Scheduler
{
    internal readonly GameEngine _engine;
    private readonly List<TimedWait> _timed = [];
    private readonly List<(TaskCompletionSource Tcs, CancellationTokenRegistration Registration)> _nextFrame = [];
    private readonly List<FrameUpdate> _updates = [];
    private readonly List<(TaskCompletionSource Tcs, CancellationTokenRegistration Registration)> _nextFrameDue = [];
    private readonly List<TimedWait> _timedDue = [];
    private readonly List<FrameUpdate> _updatesNow = [];
    private long _sequence;

    internal Scheduler(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Completes once the engine clock has advanced by <paramref name="seconds"/> from now.</summary>
    public Task Seconds(double seconds, CancellationToken cancellation = default) =>
        Until(_engine.Time + TimeSpan.FromSeconds(Math.Max(0, seconds)), cancellation);

    /// <summary>Completes in the first frame whose clock reaches <paramref name="engineTime"/>.</summary>
    public Task Until(TimeSpan engineTime, CancellationToken cancellation = default)
    {
        var tcs = StartWait(cancellation, out var token);
        if (tcs.Task.IsCompleted)
        {
            return tcs.Task;
        }

        var wait = new TimedWait(engineTime, ++_sequence, tcs, token);
        _timed.Add(wait);
        if (token.CanBeCanceled)
        {
            wait.Registration = token.Register(() => tcs.TrySetCanceled(token));
        }

        return tcs.Task;
    }

    /// <summary>Completes at the start of the next frame.</summary>
    public Task NextFrame(CancellationToken cancellation = default)
    {
        var tcs = StartWait(cancellation, out var token);
        if (tcs.Task.IsCompleted)
        {
            return tcs.Task;
        }

        // The registration goes with the wait, so a long screen's per-frame waits do not pile up on its token.
        var registration = token.CanBeCanceled ? token.Register(() => tcs.TrySetCanceled(token)) : default;
        _nextFrame.Add((tcs, registration));
        return tcs.Task;
    }

    /// <summary>Calls <paramref name="update"/> every frame with the frame's seconds until disposed or the owner ends.</summary>
    public IDisposable EveryFrame(Action<double> update, CancellationToken cancellation = default)
    {
        _engine.CheckThread();
        var entry = new FrameUpdate(update, Owner(cancellation));
        _updates.Add(entry);
        return entry;
    }

    /// <summary>
    /// Runs an iterator once per frame. Yield null (next frame), a number (seconds to wait), a <see cref="Task"/>
    /// (until it ends) or another iterator (run it to its end first). A failure is logged at exception level.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, CancellationToken cancellation = default)
    {
        _engine.CheckThread();
        var co = new Coroutine(this, routine, Owner(cancellation));
        _updates.Add(co.Driver);
        co.Step();
        return co;
    }

    internal int PendingWaits => _timed.Count(t => !t.Tcs.Task.IsCompleted) + _nextFrame.Count;

    internal void RunFrame(double dt)
    {
        var now = _engine.Time;
        if (_nextFrame.Count > 0)
        {
            _nextFrameDue.AddRange(_nextFrame);
            _nextFrame.Clear();
            foreach (var (tcs, registration) in _nextFrameDue)
            {
                registration.Dispose();
                tcs.TrySetResult();
            }

            _nextFrameDue.Clear();
        }

        if (_timed.Count > 0)
        {
            // Earliest first so chained waits resume in the order they fell due. Reused lists: this runs every frame.
            int kept = 0;
            for (int i = 0; i < _timed.Count; i++)
            {
                var t = _timed[i];
                if (t.Due <= now || t.Tcs.Task.IsCompleted)
                {
                    _timedDue.Add(t);
                }
                else
                {
                    _timed[kept++] = t;
                }
            }

            _timed.RemoveRange(kept, _timed.Count - kept);
            if (_timedDue.Count > 1)
            {
                _timedDue.Sort(TimedWait.DueOrder);
            }

            foreach (var t in _timedDue)
            {
                t.Registration.Dispose();
                t.Tcs.TrySetResult();
            }

            _timedDue.Clear();
        }

        if (_updates.Count > 0)
        {
            _updatesNow.AddRange(_updates);
            try
            {
                foreach (var u in _updatesNow)
                {
                    if (u.Disposed || u.Token.IsCancellationRequested)
                    {
                        _updates.Remove(u);
                        continue;
                    }

                    try
                    {
                        u.Callback(dt);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                        _updates.Remove(u);
                    }
                }
            }
            finally
            {
                _updatesNow.Clear();
            }
        }
    }

    internal void AddUpdate(FrameUpdate update) => _updates.Add(update);

    // A wait already cancelled when asked for comes back completed (as cancelled).
    private TaskCompletionSource StartWait(CancellationToken cancellation, out CancellationToken token)
    {
        _engine.CheckThread();
        token = Owner(cancellation);
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (token.IsCancellationRequested)
        {
            tcs.SetCanceled(token);
        }

        return tcs;
    }

    private CancellationToken Owner(CancellationToken explicitToken) =>
        explicitToken.CanBeCanceled ? explicitToken : _engine.Scenes.CurrentLifetime;

    private sealed class TimedWait(TimeSpan due, long sequence, TaskCompletionSource tcs, CancellationToken token)
    {
        public static readonly Comparison<TimedWait> DueOrder = (a, b) =>
            a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence);

        public TimeSpan Due { get; } = due;

        public long Sequence { get; } = sequence;

        public TaskCompletionSource Tcs { get; } = tcs;

        public CancellationToken Token { get; } = token;

        public CancellationTokenRegistration Registration { get; set; }
    }

    internal sealed class FrameUpdate(Action<double> callback, CancellationToken token) : IDisposable
    {
        public Action<double> Callback { get; set; } = callback;

        public CancellationToken Token { get; } = token;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>A running iterator; <see cref="Stop"/> ends it.</summary>
    public sealed class Coroutine
    {
        private readonly Stack<IEnumerator> _stack = new();
        private readonly Scheduler _scheduler;
        private TimeSpan? _due;
        private Task? _waitTask;

        internal Coroutine(Scheduler scheduler, IEnumerator routine, CancellationToken token)
        {
            _scheduler = scheduler;
            _stack.Push(routine);
            Driver = new FrameUpdate(_ => Step(), token);
            Token = token;
        }

        internal FrameUpdate Driver { get; }

        internal CancellationToken Token { get; }

        public bool IsRunning => _stack.Count > 0 && !Driver.Disposed && !Token.IsCancellationRequested;

        public void Stop()
        {
            _stack.Clear();
            Driver.Dispose();
        }

        internal void Step()
        {
            if (!IsRunning)
            {
                Driver.Dispose();
                return;
            }

            if (_waitTask is { IsCompleted: false } || (_due is { } due && _scheduler._engine.Time < due))
            {
                return;
            }

            if (_waitTask is { IsFaulted: true } failed)
            {
                // A failed wait ends the routine like a throw inside it would, instead of being lost.
                Log.Exception(failed.Exception!.GetBaseException());
                Stop();
                return;
            }

            _waitTask = null;
            _due = null;
            while (_stack.Count > 0)
            {
                bool moved;
                try
                {
                    moved = _stack.Peek().MoveNext();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Stop();
                    return;
                }

                if (!moved)
                {
                    _stack.Pop();
                    continue;
                }

                var current = _stack.Peek().Current;
                switch (current)
                {
                    case null:
                        return;
                    case IEnumerator inner:
                        _stack.Push(inner);
                        continue;
                    case Task task:
                        _waitTask = task;
                        return;
                    case double or float or int:
                        _due = _scheduler._engine.Time + TimeSpan.FromSeconds(Convert.ToDouble(current, System.Globalization.CultureInfo.InvariantCulture));
                        return;
                    default:
                        return;
                }
            }

            Driver.Dispose();
        }
    }
}

/// <summary>
/// Waits on the engine clock of the current game thread: <c>await Wait.Seconds(0.5)</c>. Owned by the current
/// screen unless a token is given.
/// </summary>
public static class Wait
{
    public static Task Seconds(double seconds, CancellationToken cancellation = default) =>
        GameEngine.RequireCurrent().Scheduler.Seconds(seconds, cancellation);

    public static Task NextFrame(CancellationToken cancellation = default) =>
        GameEngine.RequireCurrent().Scheduler.NextFrame(cancellation);

    /// <summary>Waits frame by frame until <paramref name="condition"/> holds.</summary>
    public static async Task Until(Func<bool> condition, CancellationToken cancellation = default)
    {
        while (!condition())
        {
            await NextFrame(cancellation);
        }
    }
}

/// <summary>The one way to start work nobody awaits: a failure goes to the log at exception level.</summary>
public static class FireAndForget
{
    /// <summary>Starts <paramref name="work"/> now, on the calling thread's context.</summary>
    public static void Run(Func<Task> work, string? what = null)
    {
        Task task;
        try
        {
            task = work();
        }
        catch (Exception e)
        {
            Report(e, what);
            return;
        }

        task.Forget(what);
    }

    /// <summary>Lets a started task run on; its failure is logged. Cancellation (a discarded screen) is not a failure.</summary>
    public static void Forget(this Task task, string? what = null)
    {
        if (task.IsCompleted)
        {
            Observe(task, what);
            return;
        }

        task.ContinueWith(t => Observe(t, what), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task t, string? what)
    {
        if (t.IsFaulted && t.Exception is { } agg)
        {
            foreach (var e in agg.InnerExceptions)
            {
                if (e is not OperationCanceledException)
                {
                    Report(e, what);
                }
            }
        }
    }

    private static void Report(Exception e, string? what)
    {
        if (e is OperationCanceledException)
        {
            return;
        }

        Log.Exception(e, what is null ? e.Message : $"{what}: {e.Message}");
    }
}
