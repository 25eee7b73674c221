using Sundrift.Platform.Engine;
using Sundrift.Platform.Host;

namespace Sundrift.Player;

/// <summary>The three ways the player hands control back to the host.</summary>
public static class HostExits
{
    /// <summary>Asks a fresh instance of the host's dispatcher activity to close the player.</summary>
    public static void HostDispatcherQuit(EngineRuntime runtime)
    {
        Log.Info("Calling quit from Nexa: com.velmora.mrvar.NexaDispatcherActivity");
        var bridge = SundriftProgram.NativeAnalytics.Instance;
        if (bridge == null)
        {
            Log.Error("Quit to the host failed: no analytics bridge in the scene names the dispatcher class");
            return;
        }
        try
        {
            var dispatcher = runtime.Host.Construct(bridge.NexaDispatcherClass);
            dispatcher.Call("quitNexaActivity");
        }
        catch (HostException e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Moves the player's task behind the host; the player keeps running.</summary>
    public static void MoveToBack(EngineRuntime runtime)
    {
        Log.Info("EDITOR CALLING QUIT");
        try
        {
            var activity = runtime.Host.CurrentActivity ?? throw new HostException("NullPointerException: no current activity");
            activity.Call<bool>("moveTaskToBack", true);
        }
        catch (HostException e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Releases what nothing references and ends the player.</summary>
    public static void EndPlayer(EngineRuntime runtime)
    {
        runtime.ReleaseUnusedAssets();
        runtime.Quit();
    }
}
