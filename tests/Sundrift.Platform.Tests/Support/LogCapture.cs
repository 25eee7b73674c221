/*
 * Each instance registers a callback with the log on construction, and that callback appends
 * entries to a private list. Queries work on snapshots of the list, and Dispose ends the
 * registration while leaving the collected entries readable.
 */
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Tests.Support;

/// <summary>Collects the log lines of the test's own flow while alive: tests run side by side.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly IDisposable _sink;

    public LogCapture()
    {
        _sink = Log.AddFlowSink(e =>
        {
            lock (_entries)
            {
                _entries.Add(e);
            }
        });
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // Copied inside the lock, so a caller can enumerate the result while another
                // thread logs or Clear runs.
                return _entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Message).ToArray();

    /// <summary>
    /// The message must match exactly; a null level accepts an entry of whatever level.
    /// </summary>
    public bool Has(string message, LogLevel? level = null) => Entries.Any(e => e.Message == message && (level == null || e.Level == level));

    public int Count(string message) => Entries.Count(e => e.Message == message);

    public bool HasPrefix(string prefix, LogLevel? level = null) => Entries.Any(e => e.Message.StartsWith(prefix, StringComparison.Ordinal) && (level == null || e.Level == level));

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Dispose() => _sink.Dispose();
}
