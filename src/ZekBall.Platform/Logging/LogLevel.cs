/*
 * Routes a line's console output: Info to stdout, others to stderr.
 */
namespace ZekBall.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
