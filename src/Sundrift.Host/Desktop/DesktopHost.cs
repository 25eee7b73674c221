/*
 * Connects a runtime to the desktop host by mapping class names to the C# types that answer for
 * them.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Host;
using Sundrift.Player;

namespace Sundrift.Host.Desktop;

/// <summary>Registers the desktop host's classes under the names the player calls them by.</summary>
public static class DesktopHost
{
    public static void Attach(EngineRuntime runtime)
    {
        // Comes first because AnalyticsFile, set below, is kept for the current runtime.
        runtime.MakeCurrent();
        var host = runtime.Host;
        host.IsPresent = true;
        host.Register<DispatcherActivity>(LaunchPrefs.DefaultDispatcherClass);
        // AnalyticsService is static and so cannot be a type argument; it is registered by its
        // Type instead.
        host.Register(LaunchPrefs.DefaultAnalyticsClass, typeof(AnalyticsService));
        host.Register<FixedAnalytics>(NativeAnalytics.HostClass);
        host.Register<Activity>("android.app.Activity");
        host.CurrentActivity = new HostObject(new Activity(), "android.app.Activity");
        DesktopSession.AnalyticsFile = Path.Combine(HostDataFolder(runtime.Folders), "analytics.jsonl");
    }

    public static string HostDataFolder(AppFolders folders) => Path.Combine(folders.PersistentDataPath, "host");
}
