/*
 * Runs posted callbacks one at a time, in order, on a single background thread, so tests can check
 * code that must return to its starting thread. Post fills the queue and Pump empties it until
 * Dispose closes it.
 */
using System.Collections.Concurrent;

namespace Marrowick.Services.Tests;

/// <summary>A stand-in for the game thread: one thread pumping its own synchronisation context.</summary>
public sealed class GameThread : IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Thread _thread;

    public GameThread()
    {
        // Set before the thread starts, because Pump reads Context to install it.
        Context = new QueueContext(this);
        _thread = new Thread(Pump) { IsBackground = true, Name = "test game thread" };
        _thread.Start();
    }

    public SynchronizationContext Context { get; }

    public bool IsCurrent => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    /// <summary>Runs a function on the game thread (with its context current) and returns its result.</summary>
    public Task<T> RunAsync<T>(Func<T> work)
    {
        // Continuations run asynchronously, so code awaiting the result does not resume inside
        // SetResult on the game thread.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Context.Post(_ =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                // Hands the failure to the awaiting caller; thrown onward, it would end the pump.
                done.SetException(e);
            }
        }, null);
        return done.Task;
    }

    /// <summary>
    /// Work already queued still runs, then the loop ends. Dispose does not wait for that.
    /// </summary>
    public void Dispose() => _queue.CompleteAdding();

    private void Pump()
    {
        SynchronizationContext.SetSynchronizationContext(Context);
        foreach (var (callback, state) in _queue.GetConsumingEnumerable())
        {
            callback(state);
        }
    }

    private sealed class QueueContext(GameThread owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
            try
            {
                owner._queue.Add((d, state));
            }
            catch (InvalidOperationException)
            {
                // The thread has ended; late deliveries go nowhere.
            }
        }

        public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();
    }
}
