using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

/// <summary>
/// The recorder that clears the tap-to-capture hint when used and shows "saved" for 1.5 s
/// once a file is in the gallery.
/// </summary>
public class Recorder : RecorderCore
{
    public const float SavedSeconds = 1.5f;

    /// <summary>Where the scene's tap-to-capture hint is found (the mask selection's text).</summary>
    public Func<Text?>? tapToCaptureText;

    protected override void BeforeCapture()
    {
        if (tapToCaptureText?.Invoke() is { } hint)
        {
            hint.Value = " ";
        }
    }

    protected override IEnumerator<Wait?> ShowFinished()
    {
        if (saved == null)
        {
            yield break;
        }
        saved.SetActive(true);
        yield return Wait.Seconds(SavedSeconds);
        saved.SetActive(false);
    }
}
