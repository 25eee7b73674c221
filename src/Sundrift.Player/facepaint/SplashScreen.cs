/*
 * Runs the splash as a chain of timed steps, each scheduling the next: ShowScreen leads to
 * OnScreenShow, 0.2 s later to SplashHide, and the end of its fade to StartCamera after 2 s more.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

/// <summary>The face-paint splash screen: once shown, its loading image fades, then 2 s later its splash picture.</summary>
public class SplashScreen : GameScreen
{
    public Image? loading;
    public Image? splash;

    protected override void OnCreate()
    {
        base.OnCreate();
        ShowScreen += OnScreenShow;
    }

    public void OnScreenShow()
    {
        Log.Info("<color=green>OnScreenShow</color>");
        Invoke(nameof(SplashHide), 0.2f);
    }

    public void SplashHide()
    {
        // Without a loading image the chain ends here: StartCamera is not scheduled and the splash
        // picture is not faded.
        if (loading == null)
        {
            return;
        }
        Runtime.Tweens.Fade(loading, 0f, 1f).OnComplete(() =>
        {
            if (Runtime.Scenes.ActiveBuildIndex == 1)
            {
                Log.Info("CAMERA_FRONT");
            }
            else if (Runtime.Scenes.ActiveBuildIndex == 2)
            {
                Log.Info("CAMERA_BACK");
            }
            if (loading.Object.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.Value = "";
            }
            Invoke(nameof(StartCamera), 2f);
        });
    }

    /// <summary>
    /// Only fades the splash picture; no camera is started here.
    /// </summary>
    public void StartCamera()
    {
        if (splash != null)
        {
            Runtime.Tweens.Fade(splash, 0f, 0.25f);
        }
    }
}
