using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Marrowick.Backend.Data;

/// <summary>
/// Tells a database that cannot answer right now from a real failure, and keeps an outage to two log lines:
/// one when it starts, one when a probe finds the database back.
/// </summary>
public sealed class StoreOutage(BackendStore store, ILogger logger)
{
    public const int RetryAfterSeconds = 2;

    private int down;
    private long refused;

    public bool IsDown => Volatile.Read(ref down) != 0;

    /// <summary>A lost or refused connection, a database shutting down or out of resources, a busy or unreadable file.</summary>
    public static bool IsUnavailable(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case PostgresException p:
                    return p.IsTransient || p.SqlState is "57P01" or "57P02" or "57P03";
                case NpgsqlException n:
                    return n.IsTransient;
                case SqliteException s:
                    // BUSY, LOCKED, IOERR, FULL, CANTOPEN.
                    return s.SqliteErrorCode is 5 or 6 or 10 or 13 or 14;
                case SocketException or TimeoutException:
                    return true;
            }
        }

        return false;
    }

    /// <summary>Notes a refused request; the first of an outage logs it and starts probing for the end.</summary>
    public ApiException Refuse(Exception cause)
    {
        Interlocked.Increment(ref refused);
        if (Interlocked.Exchange(ref down, 1) == 0)
        {
            logger.LogWarning("the database is unavailable ({Reason}); answering 503 until it is back", Describe(cause));
            _ = ProbeAsync(System.Diagnostics.Stopwatch.GetTimestamp());
        }

        return new ApiException(503, "unavailable", "the database is unavailable; try again shortly") { RetryAfterSeconds = RetryAfterSeconds };
    }

    private async Task ProbeAsync(long since)
    {
        while (true)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(500));
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await store.CountDocumentsAsync(limit.Token);
            }
            catch (Exception e) when (IsUnavailable(e) || e is OperationCanceledException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                // Answering again, if not correctly: the requests themselves report what is wrong.
                logger.LogWarning("the database answers again, with an error ({Type})", e.GetType().Name);
            }

            Volatile.Write(ref down, 0);
            logger.LogWarning("the database is available again after {Seconds:0.0} s; {Count} requests were refused with 503",
                System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalSeconds, Interlocked.Exchange(ref refused, 0));
            return;
        }
    }

    private static string Describe(Exception e)
    {
        var inner = e.InnerException is { } i && i.Message != e.Message ? ": " + i.Message : "";
        return $"{e.GetType().Name}: {e.Message}{inner}".ReplaceLineEndings(" ");
    }
}
