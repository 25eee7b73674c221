/*
 * Severity of a log line, which LogEntry prints as its prefix.
 */
namespace Sundrift.Platform.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
