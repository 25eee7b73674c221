namespace Sundrift.Platform.Engine;

/// <summary>
/// The engine log: one line per message, at info, warning or error level.
/// Sinks are the console, a log file and, in tests, a capture list. Messages may
/// arrive from worker threads inside the platform layer, so sinks are called under a lock.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static readonly List<Action<LogEntry>> _sinks = new();

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                sink(entry);
            }
        }
    }

    /// <summary>Adds a sink; disposing the handle removes it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
        return new SinkHandle(sink);
    }

    private sealed class SinkHandle(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (_gate)
            {
                _sinks.Remove(sink);
            }
        }
    }
}
