using Sundrift.Platform.Engine;

namespace Sundrift.Host.Desktop;

/// <summary>The running player the desktop host classes act on.</summary>
public static class DesktopSession
{
    public static EngineRuntime? Runtime { get; set; }

    /// <summary>Intents started through the dispatcher, newest last.</summary>
    public static List<Intent> StartedIntents { get; } = new();
}
