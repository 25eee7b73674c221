using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

/// <summary>
/// Presses the record control at the time the host was given and again when the recording
/// should end, so a recording can be made without a mouse.
/// </summary>
public class ScriptedRecording : SceneComponent
{
    public Button? recordButton;

    protected override void OnStart()
    {
        if (Runtime.Settings.Record is { } plan && recordButton != null)
        {
            StartTask(Press(plan.Start, plan.Seconds));
        }
    }

    private IEnumerator<Wait?> Press(double start, double seconds)
    {
        yield return Wait.Seconds((float)start);
        recordButton!.Click();
        yield return Wait.Seconds((float)seconds);
        recordButton.Click();
    }
}
