/*
 * Turns button clicks into events, which HuntMediator answers by switching screens.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

/// <summary>The hunt's bottom bar: each button raises its callback.</summary>
public class BottomNav : SceneComponent
{
    public Button? leaderboard;
    public Button? camera;
    public Button? checkpoints;
    public Image? cameraImage;
    public Image? checkpointsImage;

    public event Action? OnClickLeaderboard;
    public event Action? OnClickCamera;
    public event Action? OnClickCheckpoint;

    protected override void OnCreate()
    {
        // The lambda reads the event at click time, so handlers added after OnCreate are still
        // called; with none, a click does nothing.
        leaderboard?.AddClick(() => OnClickLeaderboard?.Invoke());
        camera?.AddClick(() => OnClickCamera?.Invoke());
        checkpoints?.AddClick(() => OnClickCheckpoint?.Invoke());
    }
}
