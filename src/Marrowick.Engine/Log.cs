namespace Marrowick.Engine;

public enum LogLevel
{
    Ordinary,
    Warning,
    Error,
    Exception,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime LoggedAtUtc);

/// <summary>
/// The one program-wide log. Subscribers see every line with its level; the game's error watch is one of them.
/// Subscribers run on the thread that logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private const int MaxDepth = 4;

    private static Action<LogEntry>[] _subscribers = [];

    [ThreadStatic]
    private static int _depth;

    /// <summary>The log file this program writes, set by the host; null where the log goes only to the console.</summary>
    public static ILogFileInfo? File { get; set; }

    public static void Info(string message) => Write(LogLevel.Ordinary, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception, string? message = null) =>
        Write(LogLevel.Exception, message ?? exception.Message, exception);

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception, DateTime.UtcNow);
        if (_depth >= MaxDepth)
        {
            // A subscriber that logs while handling a line (a reporter logging its own failure) would otherwise
            // recurse until the stack runs out.
            Console.Error.WriteLine($"log line dropped, logging recursed {MaxDepth} deep: {message}");
            return;
        }

        _depth++;
        try
        {
            foreach (var subscriber in Volatile.Read(ref _subscribers))
            {
                try
                {
                    subscriber(entry);
                }
                catch (System.Exception e)
                {
                    // A broken subscriber must not take the logger (or the caller) down with it.
                    Console.Error.WriteLine($"log subscriber failed: {e.Message}");
                }
            }
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>Adds a subscriber; dispose the result to remove it.</summary>
    public static IDisposable Subscribe(Action<LogEntry> subscriber)
    {
        lock (Gate)
        {
            _subscribers = [.. _subscribers, subscriber];
        }

        return new Subscription(subscriber);
    }

    private sealed class Subscription(Action<LogEntry> subscriber) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
            {
                return;
            }

            lock (Gate)
            {
                _subscribers = _subscribers.Where(s => s != subscriber).ToArray();
            }
        }
    }
}
