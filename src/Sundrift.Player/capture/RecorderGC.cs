using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

/// <summary>
/// The recorder that hides chosen objects from its screenshots and fades "saved" in and out
/// once the file is in the gallery.
/// </summary>
public class RecorderGC : RecorderCore
{
    public const float FadeSeconds = 0.5f;
    public const float FadeOutAfter = 1.5f;

    public List<SceneObject> HideGOInScreenCapture = new();

    protected override IReadOnlyList<SceneObject> HiddenInScreenshots => HideGOInScreenCapture;

    protected override IEnumerator<Wait?> ShowFinished()
    {
        if (saved?.GetComponent<PanelGroup>() is not { } group)
        {
            yield break;
        }
        Runtime.Tweens.Fade(group, 1f, FadeSeconds);
        yield return Wait.Seconds(FadeOutAfter);
        Runtime.Tweens.Fade(group, 0f, FadeSeconds);
    }
}
