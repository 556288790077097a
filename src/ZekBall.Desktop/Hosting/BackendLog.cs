/*
 * Route puts this provider in place of a logging builder's others, and each logger it creates
 * writes warnings and worse to the one GameLog it was given.
 */
using Microsoft.Extensions.Logging;
using GameLog = ZekBall.Platform.Logging.GameLog;

namespace ZekBall.Desktop.Hosting;

/// <summary>Sends the hosted backend's warnings and errors to the game's log instead of its own console logger.</summary>
public sealed class BackendLog : ILoggerProvider
{
    private readonly GameLog _log;

    private BackendLog(GameLog log) => _log = log;

    public static void Route(ILoggingBuilder logging, GameLog log)
    {
        // Clearing must come before adding, or this provider would be removed too.
        logging.ClearProviders();
        logging.SetMinimumLevel(LogLevel.Warning);
        logging.AddProvider(new BackendLog(log));
    }

    public ILogger CreateLogger(string categoryName) => new Logger(_log);

    /// <summary>
    /// Nothing to release: the log was handed in by the caller.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(GameLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            // Only the exception's message is added, not its stack trace: "backend: save failed
            // disk full".
            var text = "backend: " + formatter(state, exception) + (exception != null ? " " + exception.Message : string.Empty);
            // Critical entries go out as errors too.
            if (logLevel >= LogLevel.Error)
            {
                log.Error(text);
            }
            else
            {
                log.Warning(text);
            }
        }
    }
}
