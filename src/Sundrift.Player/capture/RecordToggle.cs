using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

/// <summary>The record control: starts a recording, or stops the running one, and says which it will do next.</summary>
public class RecordToggle : SceneComponent
{
    public RecorderCore? recorder;
    public Text? label;
    public string startLabel = "REC";
    public string stopLabel = "STOP";

    public void Toggle()
    {
        if (recorder == null)
        {
            return;
        }
        if (recorder.IsRecording)
        {
            recorder.StopRecording();
        }
        else
        {
            recorder.StartRecording();
        }
    }

    protected override void OnFrame()
    {
        if (label != null && recorder != null)
        {
            label.Value = recorder.IsRecording ? stopLabel : startLabel;
        }
    }
}
