using System.Globalization;

namespace Sundrift.Platform.Engine;

/// <summary>
/// The engine log: one line per message, at info, warning or error level.
/// Sinks are the console, a log file and, in tests, a capture list. Messages may
/// arrive from worker threads inside the platform layer, so sinks are called under a lock.
/// A flow sink hears only the lines written from the flow that added it (its thread, what that
/// awaits, and the threads it starts), so runtimes run side by side keep their lines apart.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static readonly List<Sink> _sinks = new();
    private static readonly AsyncLocal<FlowMark?> _flow = new();

    /// <summary>How much of a response body a log line shows.</summary>
    public const int BodyLimit = 4096;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Info(InvariantLogMessage message) => Write(LogLevel.Info, message.ToStringAndClear());

    public static void Warning(InvariantLogMessage message) => Write(LogLevel.Warning, message.ToStringAndClear());

    public static void Error(InvariantLogMessage message) => Write(LogLevel.Error, message.ToStringAndClear());

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// An error caused by a fault in our own code: the message is the one line everyone
    /// sees, the stack trace goes only to sinks that keep details (the log file).
    /// </summary>
    public static void Fault(string message, Exception e) => Write(new LogEntry(LogLevel.Error, message) { Detail = e.StackTrace });

    /// <summary>
    /// A response body as a log line shows it: whole up to <see cref="BodyLimit"/> bytes,
    /// otherwise its start and its full length, so a huge list cannot flood the log.
    /// </summary>
    public static string Body(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length <= BodyLimit)
        {
            return System.Text.Encoding.UTF8.GetString(utf8);
        }
        var cut = BodyLimit;
        // Back off to the start of a character, so the cut never shows half of one.
        while (cut > 0 && (utf8[cut] & 0xC0) == 0x80)
        {
            cut--;
        }
        return System.Text.Encoding.UTF8.GetString(utf8[..cut]) + string.Create(CultureInfo.InvariantCulture, $"… (cut at {cut} of {utf8.Length} bytes)");
    }

    public static void Write(LogLevel level, string message) => Write(new LogEntry(level, message));

    private static void Write(LogEntry entry)
    {
        var flow = _flow.Value;
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                if (sink.Mark == null || FlowMark.Holds(flow, sink.Mark))
                {
                    sink.Write(entry);
                }
            }
        }
    }

    /// <summary>Adds a sink of every line; disposing the handle removes it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink) => Add(new Sink(sink, null));

    /// <summary>Adds a sink of the lines written from the calling flow; disposing the handle removes it.</summary>
    public static IDisposable AddFlowSink(Action<LogEntry> sink)
    {
        var mark = new FlowMark(_flow.Value);
        _flow.Value = mark;
        return Add(new Sink(sink, mark));
    }

    private static SinkHandle Add(Sink sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
        return new SinkHandle(sink);
    }

    private sealed record Sink(Action<LogEntry> Write, FlowMark? Mark);

    /// <summary>The flow sinks a flow's lines go to, newest first.</summary>
    private sealed class FlowMark(FlowMark? outer)
    {
        public static bool Holds(FlowMark? flow, FlowMark mark)
        {
            for (var m = flow; m != null; m = m._outer)
            {
                if (ReferenceEquals(m, mark))
                {
                    return true;
                }
            }
            return false;
        }

        private readonly FlowMark? _outer = outer;
    }

    private sealed class SinkHandle(Sink sink) : IDisposable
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
