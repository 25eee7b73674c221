/*
 * Shows or hides a panel group over the screen and fills its image straight over HTTP, without
 * going through ImageDownloader's lookup or disk cache. Downloading and visibility are
 * independent, so the picture may arrive before or after the panel is shown. A failed request is
 * only logged and leaves the present sprite in place.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace SundriftProgram;

/// <summary>A full-screen panel with one image that it downloads itself.</summary>
public class LoadingPanel : SceneComponent
{
    public Image? Image;

    public PanelGroup? canvasGroup;

    public void DownloadScreen(string url) => StartTask(Download(url));

    public void ShowScreen()
    {
        if (canvasGroup == null)
        {
            return;
        }
        canvasGroup.Interactable = true;
        canvasGroup.BlocksInput = true;
        canvasGroup.Alpha = 1f;
    }

    public void HideScreen()
    {
        if (canvasGroup == null)
        {
            return;
        }
        // Input is released before the fade starts, so the panel stops blocking while it is still
        // partly visible.
        canvasGroup.Interactable = false;
        canvasGroup.BlocksInput = false;
        Runtime.Tweens.Fade(canvasGroup, 0f, 0.3f);
    }

    private IEnumerator<Wait?> Download(string url)
    {
        var request = Runtime.Http.GetImage(url);
        yield return Wait.For(request);
        if (request.Texture == null)
        {
            Log.Info(request.Error);
            yield break;
        }
        if (Image != null)
        {
            Image.Sprite = new Sprite(request.Texture);
        }
    }
}
