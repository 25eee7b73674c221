namespace Sundrift.Host.Desktop;

/// <summary>The host's dispatcher activity: closes the player and starts intents.</summary>
public sealed class DispatcherActivity
{
    public void quitNexaActivity()
    {
        Sundrift.Platform.Engine.Log.Info("[host] quitNexaActivity: back to the host");
        DesktopSession.Runtime?.Quit();
    }

    public void startIntent(Intent intent)
    {
        DesktopSession.StartedIntents.Add(intent);
        AnalyticsLog.Record("startIntent", intent.Action, intent.Extras);
    }
}
