/*
 * Drives the screenshot and share screen of the face paint scene through a capture, its preview,
 * and the ways out of it: sharing, the back key and a failed write. Rig loads the scene, registers
 * a handler that records shares, and condenses the visible state into one tuple, so a test can
 * compare whole screens at once. Tests start a capture, then run the engine until the file or the
 * failure message appears, because the work spreads over several frames. The area calculation is
 * tested apart, without an engine.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Facepaint;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Media.Share;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;

namespace Sundrift.Player.Tests.facepaint;

public class NativeShareTests
{
    private sealed class Handler : IShareHandler
    {
        public List<(string Path, string Text)> Shared { get; } = new();

        public void Share(EngineRuntime runtime, string imagePath, string text) => Shared.Add((imagePath, text));
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The scene is stepped once before the component is looked up. The clipboard gets a known
        /// text so that a later overwrite, even with an empty string, can be seen.
        /// </summary>
        public Rig()
        {
            Engine.Load(FacepaintCaptureRig.Placeholder);
            Engine.Step();
            Share = Engine.Runtime.Scenes.FindComponent<NativeShare>()!;
            Engine.Runtime.Media.Share.RegisterHandler(Handler);
            Engine.Runtime.Media.Clipboard.Text = "before";
        }

        public TestEngine Engine { get; } = new(1080, 1920);

        public NativeShare Share { get; }

        public Handler Handler { get; } = new();

        public bool FileWritten => File.Exists(Share.screenShotPath);

        /// <summary>Overlay, share/close controls (opacity, take touches), capture and back usable, panels shown.</summary>
        public (string Overlay, string Controls, bool ControlsTakeTouches, bool CaptureUsable, bool BackUsable, bool Panels) State()
        {
            // Only exact 0 and 1 are named; 0.4 reads as "fading", so tests don't depend on how
            // far a fade has got in a given frame.
            static string Look(float alpha) => alpha is 0f or 1f ? alpha.ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "fading";
            var c = Share.shareScreenOrClose!;
            // The controls count as touchable only when they are both interactable and blocking
            // input, and the panels as shown only when top and bottom are both active.
            return (Look(Share.shareScreenCG!.Alpha), Look(c.Alpha), c.Interactable && c.BlocksInput, Share.clickButton!.Interactable, Share.backButton!.Enabled, Share.TopPanel!.ActiveSelf && Share.BottomPanel!.ActiveSelf);
        }

        /// <summary>
        /// The key is held down across one step so that a frame sees the press, and let go
        /// afterwards so that the next call is a new press.
        /// </summary>
        public void PressBack()
        {
            Engine.Runtime.Input.PressKey(Key.Escape);
            Engine.Step();
            Engine.Runtime.Input.ReleaseKey(Key.Escape);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void CaptureFadesThenSnapsThePanelAreaAndShareReturnsToLiveWithTheEmptyText()
    {
        using var rig = new Rig();
        var states = new List<(string, string, bool, bool, bool, bool)> { rig.State() };
        rig.Share.clickButton!.Click();
        rig.Engine.Step(2);
        states.Add(rig.State());
        // Two steps in, the overlay is fading but nothing is on disk yet; the file's appearance is
        // what marks the preview as ready.
        Assert.False(rig.FileWritten);
        Assert.True(rig.Engine.RunUntil(() => rig.FileWritten, 1), string.Join("\n", rig.Engine.Log.Lines));
        states.Add(rig.State());
        var picture = Texture2D.FromEncoded(File.ReadAllBytes(rig.Share.screenShotPath))!;
        Assert.Equal((1080, 960), (picture.Width, picture.Height));
        Assert.Same(rig.Share.texture, rig.Engine.Runtime.Scenes.Find("ScreenshotImage")!.GetComponent<Sundrift.Platform.UI.RawImage>()!.Texture);

        rig.Engine.Runtime.Scenes.Find("Share")!.GetComponent<Sundrift.Platform.UI.Button>()!.Click();
        rig.Engine.Step();
        states.Add(rig.State());
        // One step after sharing, both groups are still fading although the live buttons already
        // work; 0.15 seconds is enough for the fade to end.
        rig.Engine.RunFor(0.15);
        states.Add(rig.State());

        Assert.Equal(
        [
            ("0", "0", false, true, true, true),            // live
            ("fading", "0", true, false, false, false),     // capturing
            ("1", "1", true, false, false, false),          // preview
            ("fading", "fading", false, true, true, true),  // after share
            ("0", "0", false, true, true, true),            // live again
        ], states);
        // Was "before" when the rig was built, so the share must have replaced it with the empty
        // text.
        Assert.Equal("", rig.Engine.Runtime.Media.Clipboard.Text);
        var (path, text) = Assert.Single(rig.Handler.Shared);
        Assert.Equal("", text);
        Assert.Equal(Path.Combine(rig.Engine.Runtime.Folders.PersistentDataPath, "NativeShare"), Path.GetDirectoryName(path));
        Assert.Matches(new Regex(@"^Image_\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}\.png$"), Path.GetFileName(path));
        Assert.Equal((1080, 960), (Texture2D.FromEncoded(File.ReadAllBytes(path))!.Width, 960));
        Assert.Null(rig.Share.texture);
    }

    /// <summary>
    /// Third row on a 1080 by 1920 screen: the bottom is 0.1 * 1920 = 192, the width 0.5 * 1080 =
    /// 540 and the height (0.9 - 0.1) * 1920 = 1536.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 1f, 0.75f, 480, 1080, 960)]
    [InlineData(0.5f, 0.25f, 1f, 0.75f, 480, 1080, 960)] // the area starts at the left edge whatever minX is
    [InlineData(0f, 0.1f, 0.5f, 0.9f, 192, 540, 1536)]
    [InlineData(0f, 0.333f, 0.777f, 0.667f, 639, 839, 641)] // each product cut towards zero
    public void TheCapturedAreaFollowsThePanelAnchors(float minX, float minY, float maxX, float maxY, int y0, int w, int h) =>
        Assert.Equal((y0, w, h), NativeShare.CaptureArea(new Vector2(minX, minY), new Vector2(maxX, maxY), 1080, 1920));

    [Fact]
    public void TheBackKeyClosesOnlyOnceTheControlsShow()
    {
        using var rig = new Rig();
        rig.Share.ShareScreenshotWithText("");
        rig.Engine.Step();
        var capturing = rig.State();
        rig.PressBack();
        // The overlay may not have started to fade when the first state was taken, so that field
        // is set by hand; the other five must be unchanged by the key press.
        Assert.Equal(capturing with { Overlay = "fading" }, rig.State());
        Assert.True(rig.Engine.RunUntil(() => rig.FileWritten, 1));
        rig.PressBack();
        // With the preview up, the same key returns to live within its single step, with no fade
        // left to wait for, and drops the texture.
        Assert.Equal(("0", "0", false, true, true, true), rig.State());
        Assert.Null(rig.Share.texture);
    }

    [Fact]
    public void ASecondCaptureDeletesTheFirstFileThenWritesItAgain()
    {
        using var rig = new Rig();
        rig.Share.ShareScreenshotWithText("");
        Assert.True(rig.Engine.RunUntil(() => rig.FileWritten, 1));
        var first = rig.Share.texture;
        rig.Share.ShareScreenshotWithText("");
        // The old file is gone as soon as the call returns, before any step. That lets the wait
        // below detect the second write instead of finding the first file.
        Assert.False(rig.FileWritten);
        Assert.True(rig.Engine.RunUntil(() => rig.FileWritten, 1));
        Assert.NotSame(first, rig.Share.texture);
        Assert.Equal(("1", "1", true, false, false, false), rig.State());
    }

    [Fact]
    public void ASnapshotThatCannotBeWrittenReturnsToTheLivePictureWithAMessageAndLeavesNoFile()
    {
        using var rig = new Rig();
        // A folder where the file should be: the write fails.
        Directory.CreateDirectory(rig.Share.screenShotPath);
        var message = rig.Share.failedMessage!;
        rig.Share.ShareScreenshotWithText("");
        // A folder at the path never makes FileWritten true, since File.Exists is false for
        // folders, so the message is the signal to wait for.
        Assert.True(rig.Engine.RunUntil(() => message.ActiveSelf, 1));
        Assert.True(rig.Engine.Log.HasPrefix("Snapshot: " + rig.Share.screenShotPath + " could not be written", LogLevel.Error));
        // Not stuck behind an empty preview: the controls are back, the picture is live.
        Assert.Equal(("0", "0", false, true, true, true), rig.State());
        // GetFiles lists files only, so the blocking folder doesn't count, while a leftover
        // partial file beside it would.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(rig.Share.screenShotPath)!));
        rig.Engine.RunFor(NativeShare.FailedSeconds + 0.1);
        Assert.False(message.ActiveSelf);
    }
}
