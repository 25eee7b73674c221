using Sundrift.Platform.Engine;

namespace Sundrift.Host.Desktop;

/// <summary>The running player the desktop host classes act on: the calling flow's runtime.</summary>
public static class DesktopSession
{
    private static readonly RuntimeLocal<List<Intent>> _intents = new();
    private static readonly RuntimeLocal<string> _analyticsFile = new();

    public static EngineRuntime? Runtime => EngineRuntime.Current;

    /// <summary>Intents started through the dispatcher, newest last.</summary>
    public static List<Intent> StartedIntents => _intents.Value ?? (Runtime != null ? _intents.Value = new() : new());

    /// <summary>Where the runtime's analytics events are appended; null writes none.</summary>
    public static string? AnalyticsFile
    {
        get => _analyticsFile.Value;
        set => _analyticsFile.Value = value;
    }
}
