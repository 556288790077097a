/*
 * Collects log output in memory as plain strings for tests to search. Each logger made by
 * CreateLogger appends to the one queue of its provider, which is concurrent because a server logs
 * from many threads.
 */
using System.Collections.Concurrent;

namespace ZekBall.Backend.Tests;

/// <summary>Keeps every log line the backend writes, so tests can look for secrets in them.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The level comes first, so a test can pick out lines by a prefix such as "Error". The
        /// exception's full text is appended, so its message and stack are searched too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
