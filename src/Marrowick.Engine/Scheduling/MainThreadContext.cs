using System.Collections.Concurrent;

namespace Marrowick.Engine;

/// <summary>
/// The game thread's synchronisation context: <see cref="Post"/> queues work from any thread, and the engine runs
/// the queue once per frame on the game thread, so an <c>await</c> started there resumes there.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public MainThreadContext(int threadId)
    {
        ThreadId = threadId;
    }

    public int ThreadId { get; }

    /// <summary>Items waiting for the next pump.</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == ThreadId)
        {
            d(state);
            return;
        }

        // Blocks the caller until the game thread's next pump has run it.
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new AggregateException(failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs what was queued when the pump began, in order. Work queued meanwhile (a continuation that posts again,
    /// <c>Task.Yield</c>) waits for the next frame, so a pump always ends. A callback that throws is logged at
    /// exception level and does not stop the rest.
    /// </summary>
    public int Pump()
    {
        int count = _queue.Count;
        int ran = 0;
        for (; ran < count && _queue.TryDequeue(out var item); ran++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        return ran;
    }
}
