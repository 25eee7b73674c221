using System.Globalization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;
using Sundrift.Player;

/// <summary>
/// The launch scene's one component: waits for the host's `scene_id`, counts down,
/// then replaces itself with the experience scene.
/// </summary>
public class SceneDispatcher : SceneComponent
{
    public const string LoadingText = "LOADING...";

    public const string PermissionMessage =
        "It seems like we don’t have permission to access your camera.Please go to your device settings to enable camera access to enjoy this augmented reality experience! Go to Settings > Apps >  Marrow Kites > Permissions > Camera.";

    public PanelGroup? WarningPanel;
    public Text? errorText;
    public SceneObject? errorScreen;
    public float time = 3.0f;

    protected override void OnEnable()
    {
        errorScreen?.SetActive(true);
        var prefs = Runtime.Preferences;
        if (prefs.GetInt(LaunchPrefs.FromNexa, -1) == 1)
        {
            Log.Info("Calling Loading screen from Nexa");
            prefs.SetInt(LaunchPrefs.FromNexa, -1);
        }
    }

    protected override void OnStart() => dispatchSceneTo(Runtime.Preferences.GetInt(LaunchPrefs.SceneId, -1));

    protected override void OnFrame() => dispatchSceneTo(Runtime.Preferences.GetInt(LaunchPrefs.SceneId, -1));

    /// <summary>One step of the dispatch: wait, count down, or load.</summary>
    public void dispatchSceneTo(int id)
    {
        int target;
        switch (id)
        {
            case 0:
                target = 1;
                break;
            case 1:
                target = 2;
                break;
            default:
                if (errorText != null)
                {
                    errorText.Value = LoadingText;
                }
                if (WarningPanel != null)
                {
                    WarningPanel.Alpha = 1f;
                }
                return;
        }
        OnPermissionError(false);
        if (time >= 0f)
        {
            time -= Runtime.Clock.DeltaTime;
            return;
        }
        Log.Info("Loading after..." + time.ToString(CultureInfo.InvariantCulture));
        Runtime.Scenes.LoadScene(target);
    }

    /// <summary>Writes the scene id; the next dispatch step acts on it. Bound to scene controls.</summary>
    public void LoadScene(int sceneID) => Runtime.Preferences.SetInt(LaunchPrefs.SceneId, sceneID);

    public void OnPermissionError(bool setActive)
    {
        if (errorText != null)
        {
            errorText.Value = PermissionMessage;
        }
        errorScreen?.SetActive(setActive);
    }

    /// <summary>Ends the player. Bound to a scene control.</summary>
    public void Back() => HostExits.EndPlayer(Runtime);
}
