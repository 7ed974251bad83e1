namespace Marrowick.Backend.Realtime;

/// <summary>
/// One turn at a time per user, in the order the turns were asked for. A turn given up while waiting passes on only
/// once the turn before it has ended, so two turns of one user never overlap.
/// </summary>
internal sealed class UserTurns
{
    private readonly Dictionary<string, Turn> last = new(StringComparer.Ordinal);

    public async Task<IDisposable> EnterAsync(string user, CancellationToken ct)
    {
        Turn turn;
        lock (last)
        {
            turn = new Turn(this, user, last.TryGetValue(user, out var before) ? before.Ended : Task.CompletedTask);
            last[user] = turn;
        }

        try
        {
            await turn.Previous.WaitAsync(ct);
        }
        catch
        {
            turn.Dispose();
            throw;
        }

        return turn;
    }

    private sealed class Turn(UserTurns owner, string user, Task previous) : IDisposable
    {
        private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int disposed;

        public Task Previous => previous;

        public Task Ended => ended.Task;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0)
            {
                return;
            }

            previous.ContinueWith(_ =>
            {
                lock (owner.last)
                {
                    if (owner.last.TryGetValue(user, out var current) && current == this)
                    {
                        owner.last.Remove(user);
                    }
                }

                ended.TrySetResult();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
}
