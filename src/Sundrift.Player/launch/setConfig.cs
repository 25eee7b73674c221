using Sundrift.Platform.Engine;
using Sundrift.Player;

/// <summary>Pins the application id of the scene's content requests, whatever the host wrote.</summary>
public class setConfig : SceneComponent
{
    public const string PinnedAppId = "LGA_TQ";

    protected override void OnCreate() => Runtime.Preferences.SetString(LaunchPrefs.AppId, PinnedAppId);
}
