namespace Sundrift.Host.Desktop;

/// <summary>The window stands for the activity the player runs in.</summary>
public sealed class Activity
{
    public void startService(Intent intent) => AnalyticsLog.Record("startService", intent.Action, intent.Extras);

    public bool moveTaskToBack(bool nonRoot)
    {
        DesktopSession.Runtime?.MoveToBack();
        return true;
    }
}
