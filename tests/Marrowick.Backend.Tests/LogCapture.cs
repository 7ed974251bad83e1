/*
 * Records log lines in memory so that a test can check them. Each logger handed out writes to its
 * provider's one queue, tagged with its category, and the queue takes writes from several threads
 * at once. Tests read it through copies and can empty it between steps.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Marrowick.Backend.Tests;

public sealed record LogLine(string Category, LogLevel Level, string Message, Exception? Exception);

/// <summary>Keeps every line the server logs, to check what an operator would read.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<LogLine> lines = new();

    /// <summary>
    /// A new list on every read, so lines logged later don't change one already taken.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => [.. lines];

    public IReadOnlyList<LogLine> Warnings => [.. lines.Where(l => l.Level >= LogLevel.Warning)];

    public void Clear() => lines.Clear();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue(new LogLine(category, logLevel, formatter(state, exception), exception));
    }
}
