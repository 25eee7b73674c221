using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using Sundrift.Player;

namespace Facepaint;

/// <summary>
/// The face-paint snapshot: hides the controls, fades the share overlay in, reads the
/// screen area under "SharePanel" at the end of the drawn frame into "screenshot.png",
/// and previews it with share and close controls.
/// </summary>
public class NativeShare : SceneComponent
{
    public const float FadeSeconds = 0.1f;
    public const string ShareError = "Error sharing .Try again later";

    public string ScreenshotName = "screenshot.png";
    public string screenShotPath = "";
    public PanelGroup? shareScreenCG;
    public Button? clickButton;
    public Button? backButton;
    public PanelGroup? shareScreenOrClose;
    public Image? screenshotImage;
    public List<Texture2D> maskTextures = new();
    public SceneObject? TopPanel;
    public SceneObject? BottomPanel;
    public SceneObject? SharePanel;
    public SceneObject? ScreenshotImage;
    public SceneObject? ShareOrClose;
    public Texture2D? texture;

    /// <summary>Shown for <see cref="FailedSeconds"/> when a snapshot cannot be taken or written.</summary>
    public SceneObject? failedMessage;

    public const float FailedSeconds = 2f;

    protected override void OnCreate()
    {
        screenShotPath = Runtime.Folders.PersistentDataPath + "/" + ScreenshotName;
        SharePanel = Runtime.Scenes.Find("SharePanel");
        ScreenshotImage = Runtime.Scenes.Find("ScreenshotImage");
        ShareOrClose = Runtime.Scenes.Find("ShareOrClose");
    }

    protected override void OnStart()
    {
        if (shareScreenCG != null)
        {
            shareScreenCG.Interactable = false;
            shareScreenCG.BlocksInput = false;
        }
    }

    protected override void OnFrame()
    {
        // Only while the preview takes touches: fading out after a share, the sheet above it has the key.
        if (shareScreenOrClose is { Alpha: >= 0.1f, Interactable: true } && Runtime.Input.Consume(Key.Escape))
        {
            Close();
        }
    }

    /// <summary>The capture; <paramref name="text"/> is not used.</summary>
    public void ShareScreenshotWithText(string text)
    {
        try
        {
            if (File.Exists(screenShotPath))
            {
                File.Delete(screenShotPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The previous snapshot could not be deleted: {e.Message}");
        }
        if (clickButton != null)
        {
            clickButton.Interactable = false;
        }
        if (backButton != null)
        {
            backButton.Enabled = false;
        }
        if (shareScreenCG != null)
        {
            shareScreenCG.Alpha = 1f;
        }
        TopPanel?.SetActive(false);
        BottomPanel?.SetActive(false);
        if (shareScreenCG != null)
        {
            StartTask(FadeIn(shareScreenCG));
        }
        if (shareScreenOrClose != null)
        {
            shareScreenOrClose.Interactable = true;
            shareScreenOrClose.BlocksInput = true;
        }
    }

    public void Share()
    {
        if (File.Exists(screenShotPath))
        {
            var picture = texture;
            ReleaseTexture();
            Share("", "", "", "", picture);
            Runtime.ReleaseUnusedAssets();
        }
        else
        {
            ReleaseTexture();
            Runtime.ReleaseUnusedAssets();
            Log.Info(ShareError);
        }
    }

    /// <summary>The share step; only <paramref name="shareText"/> is used.</summary>
    public void Share(string shareText, string imagePath, string url, string subject) => Share(shareText, imagePath, url, subject, texture);

    private void Share(string shareText, string imagePath, string url, string subject, Texture2D? picture)
    {
        if (shareScreenCG != null)
        {
            Runtime.Tweens.Fade(shareScreenCG, 0f, FadeSeconds);
        }
        if (shareScreenOrClose != null)
        {
            Runtime.Tweens.Fade(shareScreenOrClose, 0f, FadeSeconds);
            shareScreenOrClose.Interactable = false;
            shareScreenOrClose.BlocksInput = false;
        }
        ShowControls();
        Runtime.Media.Clipboard.Text = shareText;
        if (picture != null)
        {
            Runtime.Media.Share.ShareTexture(Runtime, picture, "");
        }
    }

    public void Close()
    {
        ReleaseTexture();
        if (shareScreenCG != null)
        {
            Runtime.Tweens.Kill(shareScreenCG);
            shareScreenCG.Alpha = 0f;
        }
        if (shareScreenOrClose != null)
        {
            Runtime.Tweens.Kill(shareScreenOrClose);
            shareScreenOrClose.Alpha = 0f;
            shareScreenOrClose.Interactable = false;
            shareScreenOrClose.BlocksInput = false;
        }
        ShowControls();
        Runtime.ReleaseUnusedAssets();
    }

    public void Back() => HostExits.EndPlayer(Runtime);

    public void Quit() => HostExits.EndPlayer(Runtime);

    private void ShowControls()
    {
        TopPanel?.SetActive(true);
        BottomPanel?.SetActive(true);
        if (clickButton != null)
        {
            clickButton.Interactable = true;
        }
        if (backButton != null)
        {
            backButton.Enabled = true;
        }
    }

    /// <summary>The picture stays readable until the end of the frame, so a share in this frame still has it.</summary>
    private void ReleaseTexture()
    {
        if (texture == null)
        {
            return;
        }
        var released = texture;
        texture = null;
        StartTask(DisposeAtEndOfFrame(released));
    }

    private static IEnumerator<Wait?> DisposeAtEndOfFrame(Texture2D picture)
    {
        yield return Wait.EndOfFrame;
        picture.Dispose();
    }

    private IEnumerator<Wait?> FadeIn(PanelGroup group)
    {
        var t = 0f;
        while (t < FadeSeconds)
        {
            group.Alpha = t / FadeSeconds;
            yield return Wait.NextFrame;
            t += Runtime.Clock.DeltaTime;
        }
        group.Alpha = 1f;
        StartTask(Snapshot());
    }

    private IEnumerator<Wait?> Snapshot()
    {
        yield return Wait.EndOfFrame;
        var rect = SharePanel?.GetComponent<RectTransform>();
        var screen = Runtime.ReadScreen();
        if (rect == null || screen == null)
        {
            Log.Error("Snapshot: no share panel or no screen to read");
            yield break;
        }
        var (y0, w, h) = CaptureArea(rect.AnchorMin, rect.AnchorMax, screen.Width, screen.Height);
        texture = Crop(screen, y0, w, h);
        if (texture == null)
        {
            Refused($"Snapshot: the share panel's area ({w} x {h} from row {y0}) is not on the screen");
            yield break;
        }
        if (!WriteSnapshot(texture))
        {
            Refused(null);
            yield break;
        }
        if (ScreenshotImage?.GetComponent<RawImage>() is { } preview)
        {
            preview.Texture = texture;
        }
        if (ShareOrClose?.GetComponent<PanelGroup>() is { } controls)
        {
            controls.Alpha = 1f;
        }
    }

    /// <summary>
    /// Writes the snapshot in full under a temporary name beside "screenshot.png" and renames it
    /// over; a failure leaves no file, so a share never finds a truncated picture.
    /// </summary>
    private bool WriteSnapshot(Texture2D picture)
    {
        var temp = screenShotPath + ".part";
        try
        {
            // A first run may not have made the data folder yet.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(screenShotPath))!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                f.Write(picture.EncodeToPng());
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, screenShotPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Snapshot: {screenShotPath} could not be written: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    /// <summary>A snapshot that could not be taken: back to the live picture with the controls, and the message.</summary>
    private void Refused(string? logLine)
    {
        if (logLine != null)
        {
            Log.Error(logLine);
        }
        Close();
        if (failedMessage != null)
        {
            StartTask(ShowFailed(failedMessage));
        }
    }

    private static IEnumerator<Wait?> ShowFailed(SceneObject message)
    {
        message.SetActive(true);
        yield return Wait.Seconds(FailedSeconds);
        message.SetActive(false);
    }

    /// <summary>
    /// The captured rectangle: from the left edge, row y0 counted from the bottom, w × h pixels.
    /// Each product is cut towards zero.
    /// </summary>
    public static (int Y0, int Width, int Height) CaptureArea(System.Numerics.Vector2 anchorMin, System.Numerics.Vector2 anchorMax, int screenWidth, int screenHeight)
    {
        var y0 = (int)(anchorMin.Y * screenHeight);
        var h = (int)(anchorMax.Y * screenHeight) - y0;
        var w = (int)(anchorMax.X * screenWidth);
        return (y0, w, h);
    }

    /// <summary>An opaque copy of the area; null when the area has no pixels on the screen.</summary>
    private static Texture2D? Crop(Texture2D screen, int y0, int w, int h)
    {
        if (w <= 0 || h <= 0 || y0 < 0 || w > screen.Width || y0 + h > screen.Height)
        {
            return null;
        }
        var picture = new Texture2D(w, h) { Name = "screenshot" };
        // The screen's rows run top to bottom; y0 counts from the bottom.
        var top = screen.Height - y0 - h;
        for (var row = 0; row < h; row++)
        {
            Array.Copy(screen.Pixels, (((top + row) * screen.Width) * 4), picture.Pixels, row * w * 4, w * 4);
        }
        for (var i = 3; i < picture.Pixels.Length; i += 4)
        {
            picture.Pixels[i] = 255;
        }
        picture.Apply();
        return picture;
    }
}
