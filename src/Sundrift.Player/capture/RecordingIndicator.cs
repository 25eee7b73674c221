/*
 * Polls the recorder each frame: the first recording frame notes the start time, NaN marks that
 * none is running, and the label counts from that note.
 */
using System.Globalization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

/// <summary>Shows its object's children and the running time while the recorder records.</summary>
public class RecordingIndicator : SceneComponent
{
    public RecorderCore? recorder;
    public SceneObject? shown;
    public Text? time;

    private double _startedAt = double.NaN;

    protected override void OnFrame()
    {
        var recording = recorder?.IsRecording == true;
        if (recording && double.IsNaN(_startedAt))
        {
            _startedAt = Runtime.Clock.Time;
        }
        else if (!recording)
        {
            _startedAt = double.NaN;
        }
        if (shown != null && shown.ActiveSelf != recording)
        {
            shown.SetActive(recording);
        }
        if (recording && time != null)
        {
            // Cut to whole seconds, so 75.9 s reads "REC 01:15"; minutes run on past 59, as there
            // is no hour part.
            var s = (int)(Runtime.Clock.Time - _startedAt);
            time.Value = string.Create(CultureInfo.InvariantCulture, $"REC {s / 60:00}:{s % 60:00}");
        }
    }
}
