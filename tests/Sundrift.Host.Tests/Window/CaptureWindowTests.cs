/*
 * Drives the capture controls of a placeholder scene in a real window and checks the files they
 * produce. Open prepares an engine and a window, a test clicks a control, and RunUntil draws
 * frames until the result appears. Pictures are compared with the screen read back from the
 * renderer, and recordings are examined stream by stream. The tests need a display and share a
 * collection, so xunit does not run them side by side.
 */
using System.Diagnostics;
using Facepaint;
using Sundrift.Platform.Media.Microphone;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using Sundrift.Platform.Window;
using Sundrift.Player.Scenes;

namespace Sundrift.Host.Tests.Window;

[Collection(WindowCollection.Name)]
public class CaptureWindowTests
{
    /// <summary>
    /// The caller owns both results. The tests declare the engine first, so their using
    /// declarations dispose of the window before the engine it draws. The three frames let the
    /// scene start before its controls are looked up.
    /// </summary>
    private static (TestEngine Engine, WindowHost Window) Open(string title)
    {
        ScreenReader.RequireDisplay();
        var e = new TestEngine(540, 960);
        var window = new WindowHost(e.Runtime, title) { Unthrottled = true };
        window.Open();
        e.Load(FacepaintCaptureRig.Placeholder);
        for (var i = 0; i < 3; i++)
        {
            window.RunFrame(1f / 60f);
        }
        return (e, window);
    }

    /// <summary>Frames at the wall clock's pace, so the recording's clock and the engine's agree.</summary>
    private static void RunUntil(WindowHost window, Func<bool> done, double maxSeconds)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        // Running out of time ends the loop without an error, so callers must assert the result
        // themselves.
        while (!done() && watch.Elapsed.TotalSeconds < maxSeconds)
        {
            var now = watch.Elapsed.TotalSeconds;
            // A step is held between 1 and 100 ms: the first frame, with almost no time elapsed,
            // still moves the engine on, and a stall of half a second counts as 0.1 s.
            window.RunFrame((float)Math.Clamp(now - last, 0.001, 0.1));
            last = now;
        }
    }

    private static Button Control(TestEngine e, string name) => e.Runtime.Scenes.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// Each channel may differ by less than 12 of 255. For 0.5, which is 127.5, the bytes 116 to
    /// 139 pass.
    /// </summary>
    private static bool Near(byte r, byte g, byte b, Color c) =>
        Math.Abs(r - (c.R * 255)) < 12 && Math.Abs(g - (c.G * 255)) < 12 && Math.Abs(b - (c.B * 255)) < 12;

    [Fact]
    public void TheSnapshotFileHoldsExactlyTheDrawnPanelAreaWithTheOverlayFullyShown()
    {
        var (e, window) = Open("snapshot");
        using var _ = e;
        using var __ = window;
        var share = e.Runtime.Scenes.FindComponent<NativeShare>()!;
        Texture2D? screen = null;
        var overlay = -1f;
        // The screen and the overlay's alpha are taken together, after the first frame that finds
        // the file on disk. Later frames leave them alone, so what is compared belongs to the
        // capture.
        window.AfterFrame = r =>
        {
            if (screen == null && File.Exists(share.screenShotPath))
            {
                screen = r.ReadScreen();
                overlay = share.shareScreenCG!.Alpha;
            }
        };
        share.clickButton!.Click();
        RunUntil(window, () => screen != null, 10);

        // Still -1 if the file did not appear in time, so a timeout fails here before the picture
        // is read.
        Assert.Equal(1f, overlay);
        var png = Texture2D.FromEncoded(File.ReadAllBytes(share.screenShotPath))!;
        // Anchors 0.25 to 0.75 of 960 rows: 480 rows from row 240 up, that is rows 240 to 719 from the top.
        Assert.Equal((540, 480), (png.Width, png.Height));
        var differing = 0;
        for (var y = 0; y < 480; y++)
        {
            for (var x = 0; x < 540; x++)
            {
                // Four bytes to a pixel. Row 0 of the file is row 240 of the screen, so its first
                // pixel, i = 0, is compared with j = 240 * 540 * 4 = 518400. Alpha is checked
                // against 255, not against the screen.
                int i = ((y * 540) + x) * 4, j = (((y + 240) * 540) + x) * 4;
                if (png.Pixels[i] != screen!.Pixels[j] || png.Pixels[i + 1] != screen.Pixels[j + 1] || png.Pixels[i + 2] != screen.Pixels[j + 2] || png.Pixels[i + 3] != 255)
                {
                    differing++;
                }
            }
        }
        Assert.Equal(0, differing);
        // The overlay's frame is in the picture, at full strength.
        Assert.True(ScreenReader.Count(png, (r, g, b) => Near(r, g, b, FacepaintCaptureRig.Accent)) > 4000);
    }

    [Fact]
    public void ARecordingWithAToneAsMicrophoneLandsInTheVideosFolderAsH264AndAac()
    {
        var (e, window) = Open("recording");
        using var _ = e;
        using var __ = window;
        // Set before the record control is clicked, so the recording takes its sound from this
        // tone file.
        e.Runtime.Media.Microphone = new FileMicrophone(RecordedFile.ToneWav(440, 2));
        var recorder = e.Runtime.Scenes.FindComponent<Recorder>()!;
        var record = Control(e, "Record");

        var watch = Stopwatch.StartNew();
        record.Click();
        RunUntil(window, () => watch.Elapsed.TotalSeconds >= 3, 3);
        record.Click();
        // Measured on the wall clock after the second click; the video's duration must match it to
        // within one frame, 1/30 s.
        var recorded = watch.Elapsed.TotalSeconds;
        RunUntil(window, () => recorder.LastSaved != null, 60);

        Assert.Equal(Path.Combine(e.Root, "Videos", "Sundrift"), Path.GetDirectoryName(recorder.LastSaved));
        var file = RecordedFile.Read(recorder.LastSaved!);
        var video = file.Stream("video")!.Value;
        var audio = file.Stream("audio")!.Value;
        // A 540 × 960 screen at a video height of 1280 gives 720 × 1280.
        Assert.Equal(("h264", "yuv420p", 720, 1280, "30/1"), (video.GetProperty("codec_name").GetString(), video.GetProperty("pix_fmt").GetString(), video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(), video.GetProperty("r_frame_rate").GetString()));
        Assert.Equal("aac", audio.GetProperty("codec_name").GetString());
        Assert.True(Math.Abs(RecordedFile.Number(video, "duration") - recorded) <= 1.0 / 30, $"{RecordedFile.Number(video, "duration")} s for {recorded} s recorded; {string.Join(" / ", e.Log.Lines.Where(l => l.StartsWith("Recording", StringComparison.Ordinal)))} nb {video.GetProperty("nb_read_frames").GetString()}");
        var sound = file.Mono8k();
        // At 8000 samples a second this is the second from 1 s to 2 s, away from both ends of the
        // recording. The 1000 Hz check below shows that the measure tells tones apart.
        var middle = sound.AsSpan(8000, 8000);
        Assert.True(RecordedFile.ToneShare(middle, 440, 8000) > 0.5, "the tone is in the sound");
        Assert.True(RecordedFile.ToneShare(middle, 1000, 8000) < 0.05);
        Assert.True(e.Log.HasPrefix("Video saved: " + recorder.LastSaved));
    }

    [Fact]
    public void TheScreenshotControlSavesTheScreenWithoutTheCaptureControls()
    {
        var (e, window) = Open("screenshot");
        using var _ = e;
        using var __ = window;
        var gc = e.Runtime.Scenes.FindComponent<RecorderGC>()!;
        Texture2D? after = null;
        // Stays null until the save is reported, then holds the screen after that frame. Finding
        // the record control's colour there, but not in the file, shows that the control was
        // hidden for the picture and put back.
        window.AfterFrame = r => after = gc.LastSaved != null ? r.ReadScreen() : null;
        Control(e, "Screenshot").Click();
        RunUntil(window, () => after != null, 10);

        Assert.Equal(Path.Combine(e.Root, "Pictures", "Sundrift"), Path.GetDirectoryName(gc.LastSaved));
        var shot = Texture2D.FromEncoded(File.ReadAllBytes(gc.LastSaved!))!;
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        bool Red(byte r, byte g, byte b) => Near(r, g, b, FacepaintCaptureRig.Rec);
        Assert.Equal(0, ScreenReader.Count(shot, Red));
        Assert.True(ScreenReader.Count(after!, Red) > 1000, "the record control is back on screen after the save");
    }
}
