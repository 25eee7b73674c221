using System.Text.Json;
using Sundrift.Platform.Engine;

namespace Sundrift.Host.Desktop;

/// <summary>Appends each analytics event as one JSON line to analytics.jsonl and echoes it.</summary>
public static class AnalyticsLog
{
    private static readonly object _gate = new();

    /// <summary>The current runtime's file (the host sets it when it attaches).</summary>
    public static string? FilePath => DesktopSession.AnalyticsFile;

    public static void Record(string call, string action, IEnumerable<string> args)
    {
        var line = JsonSerializer.Serialize(new { time = DateTimeOffset.UtcNow.ToString("O"), call, @event = action, args = args.ToArray() });
        lock (_gate)
        {
            if (FilePath != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }
        }
        Log.Info("[analytics] " + line);
    }
}
