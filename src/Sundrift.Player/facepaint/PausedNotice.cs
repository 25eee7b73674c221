using Sundrift.Platform.Engine;

/// <summary>
/// Shows its object while the window has lost the focus: the camera is let go then and the
/// picture stands still, which without a word looks like a hang.
/// </summary>
public class PausedNotice : SceneComponent
{
    public SceneObject? shown;

    protected override void OnStart() => shown?.SetActive(!Runtime.HasFocus);

    protected override void OnFocusChanged(bool hasFocus) => shown?.SetActive(!hasFocus);
}
