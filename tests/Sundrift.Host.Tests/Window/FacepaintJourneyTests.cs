/*
 * Plays through the face-paint build in a window and judges it by pixels and saved files. The
 * constructor builds a bundle of plainly coloured images and serves it from a loopback server; Run
 * boots the loader against that server and returns once the scene is dressed and a face is
 * tracked. Tests press controls through Journey, let frames pass, then read the screen. Landmarks
 * are converted to screen positions to sample the face, and colour predicates tell which mask,
 * mark or control is drawn there.
 */
using System.Numerics;
using Facepaint;
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.FaceSdk;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using Sundrift.Player.Scenes;
using InputKey = Sundrift.Platform.Input.Key;

namespace Sundrift.Host.Tests.Window;

/// <summary>
/// The face-paint build as a person uses it: loader, bundle from a loopback server, a face
/// video as the camera, and every control pressed through X where the layout draws it. What
/// is checked is what the window draws or what lands in the gallery.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FacepaintJourneyTests : IDisposable
{
    // Colours the face video has nowhere, so what is drawn is told from the picture.
    private static readonly Color _magenta = new(1, 0, 1, 1);
    private static readonly Color _cyan = new(0, 1, 1, 1);
    private static readonly Color _yellow = new(1, 1, 0, 1);
    /// <summary>
    /// Used for both the helmet's texture and its icon, so green counts meant for the helmet leave
    /// the icon panel out.
    /// </summary>
    private static readonly Color _green = new(0, 1, 0, 1);
    private static readonly Color _purple = new(0.5f, 0, 1, 1);
    private static readonly Color _pink = new(1, 0.5f, 0.8f, 1);

    private readonly LoopbackServer _server = new();

    /// <summary>
    /// Runs for each test. The mask icons and face textures are made in matching colours, so a
    /// button can be checked against the paint it puts on the face.
    /// </summary>
    public FacepaintJourneyTests()
    {
        FaceSdkResources.Register();
        // Required images start out fully transparent. One that is not replaced below draws
        // nothing and cannot disturb the pixel counts.
        var files = FacepaintBundleContent.RequiredImages.ToDictionary(p => p, _ => Png(4, 4, new Color(0f, 0f, 0f, 0f)));
        foreach (var (name, colour) in new[] { ("home", _magenta), ("away", _cyan), ("third", _yellow) })
        {
            files[$"assets/images/mask_icons/{name}_icon.png"] = Png(8, 8, colour);
            files[$"assets/resources/{name}.png"] = Png(8, 8, colour);
        }
        files["assets/textures/FootballHelmet_albedo.png"] = Png(8, 8, _green);
        files["assets/images/helmet_icons/helmet_icon.png"] = Png(8, 8, _green);
        files["assets/images/ui/mask_button.png"] = Png(8, 8, new Color(0.2f, 0.2f, 0.2f));
        // The mark of a chosen mask button, (255, 102, 0) in bytes, which IsTapOrange looks for.
        files["assets/images/ui/mask_button_tap.png"] = Png(8, 8, new Color(1f, 0.4f, 0f));
        files["assets/images/ui/camera_button.png"] = Png(8, 8, _purple);
        files["assets/images/ui/share_button.png"] = Png(8, 8, Color.White);
        files["assets/images/ui/back_button.png"] = Png(8, 8, _pink);
        var bundle = BundleBuilder.Build(files);
        var manifest = new BundleManifest();
        // Hash and length are taken from the same bytes that are served below; a bundle rebuilt
        // after this point would no longer match its manifest.
        manifest.Add("facepaintbundle", BundleHash.Of(bundle), bundle.Length);
        var folder = "/fp/" + AssetBundleLoader.PlatformFolder + "/";
        // The manifest carries the platform folder's own name inside that folder, and the bundle
        // lies next to it.
        _server.Bytes(folder + AssetBundleLoader.PlatformFolder, manifest.ToBytes());
        _server.Bytes(folder + "facepaintbundle", bundle);
    }

    public void Dispose() => _server.Dispose();

    private static byte[] Png(int w, int h, Color c) => Texture2D.Solid(w, h, c).EncodeToPng();

    // By hue: the scene shades the paint by the picture's light.
    private static bool IsMagenta(byte r, byte g, byte b) => r > 60 && b > 60 && g < Math.Min(r, b) / 2;

    // Green and blue alike: the portrait's blue backdrop has far more blue than green.
    private static bool IsCyan(byte r, byte g, byte b) => g > 60 && b > 60 && r < Math.Min(g, b) / 2 && Math.Abs(g - b) < Math.Max(g, b) / 3;

    /// <summary>
    /// Compares channels with each other, so shaded paint still counts: (120, 120, 10) passes,
    /// while white fails because its blue is not below half of the rest.
    /// </summary>
    private static bool IsYellow(byte r, byte g, byte b) => r > 60 && g > 60 && b < Math.Min(r, g) / 2;

    /// <summary>
    /// Red and blue must both stay below a third of green, which shuts out the cyan and yellow
    /// masks.
    /// </summary>
    private static bool IsGreen(byte r, byte g, byte b) => g > 70 && r < g / 3 && b < g / 3;

    private static bool IsTapOrange(byte r, byte g, byte b) => r > 200 && g is > 70 and < 140 && b < 50;

    /// <summary>
    /// The green range, 161 to 209, lies above the 71 to 139 of IsTapOrange, so no pixel counts as
    /// both the carousel's mark and a button's mark.
    /// </summary>
    private static bool IsAccent(byte r, byte g, byte b) => r > 200 && g is > 160 and < 210 && b < 60;

    // The built-in third mask's dark blue.
    private static bool IsNavy(byte r, byte g, byte b) => b > 90 && b > g + 50 && g < 100 && r < 80;

    /// <summary>The face-paint build opened in a window with <paramref name="camera"/> as the camera, dressed and tracking.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Returns with the face-paint scene active, its bundle loaded, a face tracked in slot 0
        /// and the opening background faded out. A step that does not arrive within its limit fails
        /// the test here with a message of its own. The camera argument is the path of a video or a
        /// still picture.
        /// </summary>
        public Run(string baseUrl, string camera)
        {
            Engine = new TestEngine(540, 960, camera: camera);
            Engine.Runtime.FaceSdk.SharedModel = TestModel.Model;
            FaceTrackingTools.UseUprightCamera(Engine.Runtime.Screen);
            Journey = new Journey(Engine);
            // Stored before Boot, because the loader scene that starts there takes the bundle's
            // address from the preferences.
            Engine.Prefs.SetString("facepaint_url", baseUrl);
            // The final 1 starts at the loader, the second scene in the list. The face-paint scene
            // is index 2, which the wait below looks for.
            Engine.Runtime.Boot([new SceneDefinition("Boot", _ => { }), FacepaintLoaderScene.Create(""), FacepaintScene.Definition], 1);
            Assert.True(Journey.RunUntil(() => Engine.Runtime.Scenes.ActiveBuildIndex == 2 && LoadAssetBundle.Instance?.defaultSprite != null, 900), "the face-paint screen was not dressed");
            Tracker = Engine.Runtime.Scenes.FindComponent<FaceTracker3D>()!;
            // A tracked face is not enough: the background panel would still cover the picture
            // while its alpha is above zero.
            Assert.True(Journey.RunUntil(() => Detected(0) && Find("BackGroundImage").GetComponent<PanelGroup>()!.Alpha == 0f, 600), "no face was tracked");
            Journey.Frames(20);
        }

        public TestEngine Engine { get; }

        public Journey Journey { get; }

        public FaceTracker3D Tracker { get; }

        /// <summary>
        /// Throws with the name that was not found, which says more than a null reference later in
        /// a test.
        /// </summary>
        public SceneObject Find(string name) => SceneSearch.Find(Engine.Runtime, name) ?? throw new InvalidOperationException("no object " + name);

        public bool Detected(int slot) => Tracker.m_nonRigidData[slot].m_faceData.m_faceDetected >= 1;

        /// <summary>A landmark of a tracked face in screen pixels: the picture fitted to the screen's height, centred, mirrored for the front camera.</summary>
        public Vector2 OnScreen(int landmark, int slot = 0)
        {
            // Coordinates are interleaved, landmark n at 2n and 2n + 1, in capture pixels. For a
            // 480 × 640 capture on a 540 × 960 screen k is 1.5 and the picture is 720 wide, so it
            // starts at -90. A mirrored landmark at x = 100 becomes 380, then 380 * 1.5 - 90 =
            // 480.
            var l = Tracker.m_nonRigidData[slot].m_dataLandmarks2D;
            var plane = Tracker.m_capturePlane!;
            var screen = Engine.Runtime.Screen;
            var k = (float)screen.Height / plane.m_captureHeight;
            var x = Tracker.m_videoParameters.MirrorVideo ? plane.m_captureWidth - l[2 * landmark] : l[2 * landmark];
            return new Vector2(((screen.Width - (plane.m_captureWidth * k)) / 2) + (x * k), l[(2 * landmark) + 1] * k);
        }

        /// <summary>Points well inside the face: between the brows, the nose and the cheeks.</summary>
        public Vector2[] Inside(int slot = 0)
        {
            // Landmark 30 is the nose. The cheek points lie halfway from it to the jaw landmarks 2
            // and 14, so they stay on the skin when the head turns or changes size.
            var nose = OnScreen(30, slot);
            return [OnScreen(28, slot), OnScreen(29, slot), nose, Vector2.Lerp(OnScreen(2, slot), nose, 0.5f), Vector2.Lerp(OnScreen(14, slot), nose, 0.5f)];
        }

        /// <summary>
        /// Also leaves the picture in the temporary folder under the given name, to be looked at
        /// after a failure. A later call with the same name overwrites it.
        /// </summary>
        public Texture2D Screen(string name)
        {
            var screen = Journey.ReadScreen();
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"sundrift-journey-{name}.png"), screen.EncodeToPng());
            return screen;
        }

        /// <summary>The camera picture between the top of the screen and the carousel.</summary>
        public RectF Picture => new(0, 0, Engine.Runtime.Screen.Width, Journey.ScreenRect(Find("scroll")).Y);

        /// <summary>
        /// The result runs from 0 to 5, one for each point of Inside. Tests that ask for at least 4
        /// let one point miss, for instance on a line drawn in the mask.
        /// </summary>
        public int Covered(Texture2D screen, Func<byte, byte, byte, bool> match, int slot = 0) => Inside(slot).Count(p => Match(screen, p, match));

        /// <summary>
        /// The journey works on the engine, so it goes first.
        /// </summary>
        public void Dispose()
        {
            Journey.Dispose();
            Engine.Dispose();
        }
    }

    /// <summary>
    /// A point off the screen is moved to the nearest edge pixel, so a face partly out of view
    /// gives a wrong colour and not an index error.
    /// </summary>
    private static bool Match(Texture2D screen, Vector2 p, Func<byte, byte, byte, bool> match)
    {
        var c = screen.GetPixel(Math.Clamp((int)p.X, 0, screen.Width - 1), Math.Clamp((int)p.Y, 0, screen.Height - 1));
        return match((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));
    }

    /// <summary>
    /// Without the video the test fails with the command that makes it; it is not skipped.
    /// </summary>
    private static string FaceVideo() =>
        global::FaceVideo.Find() ?? throw new FileNotFoundException("the face video is missing: run scripts/make-face-video.sh");

    [Fact]
    public void Each_mask_button_the_helmet_and_the_carousel_paint_what_they_show()
    {
        using var run = new Run(_server.Url("/fp/"), FaceVideo());
        var j = run.Journey;
        var buttons = run.Find("IconScrollPanel").Children.Where(c => c.Name != "HelmetButton" && c.ActiveSelf).ToList();
        var looks = new Dictionary<string, Func<byte, byte, byte, bool>> { ["home"] = IsMagenta, ["away"] = IsCyan, ["third"] = IsYellow };
        Assert.Equal(["away", "home", "third"], buttons.Select(b => b.GetComponent<MaskIconButton>()!.maskName));

        // The build starts with the away mask, index 0. Beginning at 2 makes each press a real
        // change: away to third, back to away, then home.
        foreach (var i in new[] { 2, 0, 1 })
        {
            var name = buttons[i].GetComponent<MaskIconButton>()!.maskName;
            j.Press(buttons[i]);
            j.Frames(6);
            var screen = run.Screen("mask-" + name);
            Assert.True(run.Covered(screen, looks[name]) >= 4, name + ": the face shows the button's mask");
            // One selection mark: on this button, none on the others or on the carousel.
            Assert.All(buttons, b => Assert.True(ScreenReader.Count(screen, IsTapOrange, j.ScreenRect(b)) > 500 == (b == buttons[i]), name + ": the mark is on the chosen button only"));
            // The carousel and the buttons are two ways to choose a look, and choosing by button
            // must clear the carousel's mark.
            Assert.True(ScreenReader.Count(screen, IsAccent, j.ScreenRect(run.Find("Selected"))) < 40, name + ": no mark on the carousel");
            Assert.All(looks.Where(l => l.Key != name), other => Assert.True(run.Covered(screen, other.Value) == 0, name + ": no other mask on the face"));
        }

        // The helmet: around the head, and no mask drawn anywhere.
        j.Press(run.Find("HelmetButton"));
        j.Frames(10);
        var helmet = run.Screen("helmet");
        // The distance between the two ends of the jaw line serves as the unit for the helmet
        // check, so that check does not depend on how large the face is in the video.
        var width = Vector2.Distance(run.OnScreen(0), run.OnScreen(16));
        var brows = (run.OnScreen(19) + run.OnScreen(24)) / 2;
        // The direction from the nose to the brows, so "above" follows a tilted head. With a face
        // 200 pixels wide the sample lies 100 pixels beyond the brows.
        var up = Vector2.Normalize(brows - run.OnScreen(30));
        Assert.True(Match(helmet, brows + (up * width * 0.5f), IsGreen), "helmet above the brows");
        Assert.True(ScreenReader.Count(helmet, IsGreen) > 2000, "the helmet is drawn");
        // Limited to the camera picture, because the home button's icon is magenta too.
        Assert.Equal(0, ScreenReader.Count(helmet, IsMagenta, run.Picture));
        // Sampled on the face rather than counted, as the carousel itself shows this blue.
        Assert.Equal(0, run.Covered(helmet, IsNavy));

        // The carousel's next control, twice: the third built-in mask, in place of the helmet.
        j.Press(run.Find("Next"));
        j.Press(run.Find("Next"));
        j.Frames(30);
        var carousel = run.Screen("carousel");
        // Its nose line is yellow: the cheeks carry the blue.
        Assert.True(run.Covered(carousel, IsNavy) >= 2, "the face shows the built-in mask");
        Assert.True(ScreenReader.Count(carousel, IsAccent, j.ScreenRect(run.Find("Selected"))) > 300, "the carousel's mark shows");
        // The reverse of the check made for the buttons: choosing on the carousel clears the mark
        // in the icon panel.
        Assert.Equal(0, ScreenReader.Count(carousel, IsTapOrange, j.ScreenRect(run.Find("IconScrollPanel"))));
        Assert.Equal(0, ScreenReader.Count(carousel, IsGreen, run.Picture));
    }

    [Fact]
    public void Capture_then_the_share_sheet_saves_closes_and_answers_the_back_key_alone()
    {
        using var run = new Run(_server.Url("/fp/"), FaceVideo());
        var j = run.Journey;
        var share = run.Engine.Runtime.Scenes.FindComponent<NativeShare>()!;
        var pictures = Path.Combine(run.Engine.Root, "Pictures", "Sundrift");
        // The gallery folder need not exist before the first save, so an absent one counts as
        // empty.
        string[] Saved() => Directory.Exists(pictures) ? Directory.GetFiles(pictures) : [];
        // Looked up afresh on each call, since the sheet's object comes and goes; null means that
        // no sheet is open.
        SceneObject? Sheet() => run.Engine.Runtime.Scenes.FindRoot(Sundrift.Platform.Media.Share.ShareSheet.ObjectName);

        // Waits for both the preview and its file, because the steps after it press the preview's
        // controls and read the file.
        void Capture()
        {
            j.Press(run.Find("ClickButton"));
            Assert.True(j.RunUntil(() => share.shareScreenOrClose!.Alpha == 1f && File.Exists(share.screenShotPath), 120), "the preview shows");
            j.Frames(3);
        }

        // Capture, then share: the sheet's Save puts the snapshot in the gallery.
        Capture();
        var preview = run.Screen("preview");
        var snapshot = Texture2D.FromEncoded(File.ReadAllBytes(share.screenShotPath))!;
        File.Copy(share.screenShotPath, Path.Combine(Path.GetTempPath(), "sundrift-journey-snapshot.png"), overwrite: true);
        j.Press(run.Find("ShareButton"));
        Assert.True(j.RunUntil(() => Sheet() != null, 30), "the share sheet opens");
        j.Frames(2);
        run.Screen("sheet");
        j.Press(run.Find("Save to Pictures"));
        j.Frames(2);
        Assert.True(Sheet() == null, string.Join("\n", run.Engine.Log.Lines.TakeLast(15)) + " " + run.Engine.Runtime.Scenes.Roots.Count(r => r.Name == "ShareSheet"));
        // Exactly one file, and byte for byte the snapshot: saving from the sheet copies the
        // picture without encoding it again.
        var saved = Assert.Single(Saved());
        Assert.Equal(File.ReadAllBytes(share.screenShotPath), File.ReadAllBytes(saved));

        // The snapshot holds the whole head of the face in the middle of the picture, from above
        // the hair to below the chin, across the full width.
        var rows = (Top: 960 - (int)(FacepaintScene.FrameTop * 960), Bottom: 960 - (int)(FacepaintScene.FrameBottom * 960));
        // The frame's fractions count from the bottom of the screen and rows from the top, hence
        // the subtraction from 960. A top of 0.75 would give row 240 and a bottom of 0.25 row 720,
        // a snapshot 480 rows high.
        Assert.Equal((540, rows.Bottom - rows.Top), (snapshot.Width, snapshot.Height));
        var width = Vector2.Distance(run.OnScreen(0), run.OnScreen(16));
        var brows = (run.OnScreen(19) + run.OnScreen(24)) / 2;
        // No landmark marks the top of the hair, so it is estimated from the face's width: at 200
        // pixels the crown lies 140 above the brows, and 30 more are wanted below the chin.
        var crown = brows.Y - (width * 0.7f);
        Assert.True(crown > rows.Top && run.OnScreen(8).Y + (width * 0.15f) < rows.Bottom, $"head {crown:0} to {run.OnScreen(8).Y:0} in rows {rows}");
        // What the frame showed is what was saved: the preview's middle row is the snapshot's.
        var mid = (rows.Top + rows.Bottom) / 2;
        // The largest difference in any colour channel, on a scale of 0 to 1. The limit of 0.06 is
        // about 15 of 255.
        static float Apart(Color a, Color b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
        // The screen's row has to be moved up by the frame's top to find the same row in the
        // snapshot. Up to 39 of the 540 columns may disagree.
        var same = Enumerable.Range(0, 540).Count(x => Apart(preview.GetPixel(x, mid), snapshot.GetPixel(x, mid - rows.Top)) < 0.06f);
        Assert.True(same > 500, $"{same} of 540 pixels of the middle row agree");

        // Capture, then close: back to the live picture with the controls.
        Capture();
        j.Press(run.Find("CloseButton"));
        j.Frames(3);
        Assert.True(run.Find("ClickButton").ActiveInHierarchy && share.shareScreenOrClose!.Alpha == 0f);

        // Capture, share, then the back key: the sheet goes, the scene stays.
        Capture();
        j.Press(run.Find("ShareButton"));
        Assert.True(j.RunUntil(() => Sheet() != null, 30));
        j.Frames(2);
        j.Key(InputKey.Escape);
        j.Frames(3);
        Assert.Null(Sheet());
        // This log line would show that the key press had also reached the scene's own back
        // handling, beneath the sheet.
        Assert.False(run.Engine.Log.Has("EDITOR CALLING QUIT"));
        var live = run.Screen("after-escape");
        Assert.Equal(2, run.Engine.Runtime.Scenes.ActiveBuildIndex);
        Assert.True(ScreenReader.Count(live, (r, g, b) => Near(r, g, b, _pink), new RectF(0, 0, 540, 100)) > 1000, "the back control is drawn again");
        // Still the one file from the first round: closing the preview or leaving the sheet by the
        // back key saves nothing.
        Assert.Single(Saved());
    }

    [Fact]
    public void Photo_saves_the_painted_picture_without_the_controls_and_rec_saves_one_video()
    {
        using var run = new Run(_server.Url("/fp/"), FaceVideo());
        var j = run.Journey;
        // Replaced before REC is pressed, so the recording does not depend on the machine having a
        // microphone.
        run.Engine.Runtime.Media.Microphone = new Sundrift.Platform.Media.Microphone.FileMicrophone(RecordedFile.ToneWav(440, 2));
        var gc = run.Engine.Runtime.Scenes.FindComponent<RecorderGC>()!;
        var live = run.Screen("before-photo");
        // Where controls are drawn, and how each one looks there.
        var controls = new (string Name, Func<byte, byte, byte, bool> Look)[]
        {
            ("IconScrollPanel", (r, g, b) => IsYellow(r, g, b) || IsGreen(r, g, b)),
            ("Record", (r, g, b) => Near(r, g, b, FacepaintCaptureRig.Rec)),
            ("Screenshot", (r, g, b) => Near(r, g, b, new Color(0.2f, 0.45f, 0.85f))),
            ("ClickButton", (r, g, b) => Near(r, g, b, _purple)),
            ("BackButton", (r, g, b) => Near(r, g, b, _pink)),
            ("scroll", IsNavy),
        };
        // First proves that each look finds its control at its place on the live screen. Without
        // that, a low count in the photo could just mean a wrong colour or a wrong rectangle.
        foreach (var (name, look) in controls)
        {
            Assert.True(ScreenReader.Count(live, look, j.ScreenRect(run.Find(name))) > 100, name + " is drawn on the live screen");
        }

        j.Press(run.Find("Screenshot"));
        Assert.True(j.RunUntil(() => gc.LastSaved != null, 60), "the photo is saved");
        j.Frames(40);
        var shown = run.Screen("photo-saved");
        var photo = Texture2D.FromEncoded(File.ReadAllBytes(gc.LastSaved!))!;
        File.Copy(gc.LastSaved!, Path.Combine(Path.GetTempPath(), "sundrift-journey-photo.png"), overwrite: true);
        Assert.Equal((540, 960), (photo.Width, photo.Height));
        foreach (var (name, look) in controls)
        {
            Assert.True(ScreenReader.Count(photo, look, j.ScreenRect(run.Find(name))) < 20, name + " is left out of the photo");
        }
        // Cyan is the away mask, which the build wears from the start without a button being
        // pressed.
        Assert.True(ScreenReader.Count(photo, IsCyan, run.Picture) > 5000, "the photo shows the painted face");
        Assert.True(ScreenReader.Count(shown, (r, g, b) => r > 240 && g > 240 && b > 240, j.ScreenRect(run.Find("PhotoSaved"))) > 500, "PHOTO SAVED is drawn");

        // REC, about a second, REC again: one video, in the gallery only. PHOTO SAVED is let fade
        // first: it lies where VIDEO SAVED is drawn, and a busy machine draws fewer frames a second.
        var photoSaved = run.Find("PhotoSaved").GetComponent<PanelGroup>()!;
        Assert.True(j.RunUntil(() => photoSaved.Alpha == 0f, 600), "PHOTO SAVED fades");
        var recorder = run.Engine.Runtime.Scenes.FindComponent<Recorder>()!;
        j.Press(run.Find("Record"));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Timed by the clock and not by a number of frames, so a slow machine records as long as a
        // fast one. The check for more than 0.5 s leaves room for a late start.
        while (watch.Elapsed.TotalSeconds < 1.2)
        {
            j.Frame();
        }
        j.Press(run.Find("Record"));
        Assert.True(j.RunUntil(() => recorder.LastSaved != null, 1800), "the video is saved");
        j.Frames(2);
        var videoSaved = run.Screen("video-saved");
        Assert.True(ScreenReader.Count(videoSaved, (r, g, b) => r > 240 && g > 240 && b > 240, j.ScreenRect(run.Find("VideoSaved"))) > 500, "VIDEO SAVED is drawn");
        Assert.Equal(Path.Combine(run.Engine.Root, "Videos", "Sundrift"), Path.GetDirectoryName(recorder.LastSaved));
        Assert.True(RecordedFile.Number(RecordedFile.Read(recorder.LastSaved!).Stream("video")!.Value, "duration") > 0.5);
        var recordings = Path.Combine(run.Engine.Runtime.Folders.PersistentDataPath, "Recordings");
        // The recorder's working folder must exist but hold nothing, so no second copy stays
        // behind after the video reaches the gallery.
        Assert.Empty(Directory.GetFiles(recordings, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_camera_switch_turns_to_the_back_camera_without_mask_or_carousel_and_back_again()
    {
        using var run = new Run(_server.Url("/fp/"), FaceVideo());
        var j = run.Journey;
        var front = run.Screen("switch-front");
        Assert.True(run.Covered(front, IsCyan) >= 4);
        Assert.True(ScreenReader.Count(front, IsNavy, j.ScreenRect(run.Find("scroll"))) > 300, "the carousel is drawn");

        j.Press(run.Find("CameraSwitch"));
        j.Frames(20);
        var back = run.Screen("switch-back");
        // The face is still tracked with the back camera, so the absence of the mask below comes
        // from the switch and not from a lost face. The picture is no longer mirrored, which
        // OnScreen takes into account.
        Assert.True(run.Detected(0) && !run.Tracker.m_videoParameters.MirrorVideo);
        Assert.Equal(0, ScreenReader.Count(back, IsCyan, run.Picture));
        Assert.Equal(0, ScreenReader.Count(back, IsNavy, j.ScreenRect(run.Find("scroll"))));
        Assert.True(ScreenReader.Count(back, IsAccent, j.ScreenRect(run.Find("logo"))) > 200, "the club's logo shows with the back camera");

        j.Press(run.Find("CameraSwitch"));
        j.Frames(20);
        var again = run.Screen("switch-front-again");
        Assert.True(run.Covered(again, IsCyan) >= 4, "the mask is back on the face");
        Assert.True(ScreenReader.Count(again, IsNavy, j.ScreenRect(run.Find("scroll"))) > 300, "the carousel is back");
        Assert.Equal(0, ScreenReader.Count(again, IsAccent, j.ScreenRect(run.Find("logo"))));
    }

    /// <summary>Two copies of a portrait side by side in a 480 × 640 picture, made with ffmpeg once per run.</summary>
    private static string TwoFaces()
    {
        var path = Path.Combine(Path.GetTempPath(), "sundrift-two-faces.png");
        // A picture left by an earlier call is used again; delete it after changing the filter
        // below.
        if (!File.Exists(path))
        {
            // Each copy is scaled to 200 × 250, so the pair is 400 × 250. The offsets centre it:
            // (480 - 400) / 2 = 40 and (640 - 250) / 2 = 195.
            MediaFiles.Run("ffmpeg", ["-v", "error", "-y", "-i", Fixtures.Image("grace_hopper.jpg"), "-filter_complex",
                "[0:v]crop=320:400:110:60,scale=200:250,split[a][b];[a][b]hstack,pad=480:640:40:195:color=0x5a8ac8", path + ".tmp.png"]);
            // Written under another name and then moved, so an interrupted ffmpeg run does not
            // leave half a picture at the path tested above.
            File.Move(path + ".tmp.png", path, overwrite: true);
        }
        return path;
    }

    [Fact]
    public void Two_faces_side_by_side_each_get_the_chosen_mask()
    {
        using var run = new Run(_server.Url("/fp/"), TwoFaces());
        var j = run.Journey;
        // Run waits for slot 0 alone, so the second face needs a wait of its own.
        Assert.True(j.RunUntil(() => run.Detected(0) && run.Detected(1), 300), "both faces are tracked");
        var buttons = run.Find("IconScrollPanel").Children.Where(c => c.GetComponent<MaskIconButton>()?.maskName == "third").ToList();
        j.Press(Assert.Single(buttons));
        j.Frames(6);
        var screen = run.Screen("two-faces");
        // Guards against both slots holding the same face, which would let the two mask checks
        // pass on one portrait. The copies lie 200 pixels apart in the picture, 300 on the screen
        // at a scale of 1.5.
        Assert.True(Math.Abs(run.OnScreen(30, 0).X - run.OnScreen(30, 1).X) > 150, "the faces lie side by side");
        Assert.True(run.Covered(screen, IsYellow, 0) >= 4, "the first face wears the mask");
        Assert.True(run.Covered(screen, IsYellow, 1) >= 4, "the second face wears the mask");
    }

    [Fact]
    public void Under_the_helmet_the_face_video_opening_its_mouth_plays_the_glow_once_and_ends_the_prompt()
    {
        using var run = new Run(_server.Url("/fp/"), FaceVideo());
        var j = run.Journey;
        var prompt = run.Find("IntructionText").GetComponent<Text>()!;
        // Pressed while the video's mouth is shut, so the prompt comes first.
        var l = run.Tracker.m_nonRigidData[0].m_dataLandmarks2D;
        // Indices 124 and 132 are landmarks 62 and 66, the inner edges of the lips, and the limit
        // of 3 is in capture pixels. The condition reads l anew each time, so it relies on the
        // tracker updating that array in place.
        Assert.True(j.RunUntil(() => Vector2.Distance(new(l[124], l[125]), new(l[132], l[133])) < 3, 300), "the video's mouth never closed");
        j.Press(run.Find("HelmetButton"));
        j.Frames(4);
        Assert.Equal(FaceTracker3D.OpenMouthPrompt, prompt.Value);
        Assert.True(ScreenReader.Count(run.Screen("helmet-shut"), IsGreen, run.Picture) > 2000, "the helmet is drawn");
        Assert.Equal(0, ScreenReader.Count(run.Screen("helmet-shut"), IsGlowing, run.Picture));

        // Within the video's next opening: the measure passes the trigger and the helmet glows gold.
        var glowing = 0;
        // Looks every five frames, up to 300 in all, and stops at the first screen with 1000
        // glowing pixels, so the test need not know when the video's mouth opens.
        for (var i = 0; i < 300 && glowing < 1000; i += 5)
        {
            j.Frames(5);
            glowing = ScreenReader.Count(j.ReadScreen(), IsGlowing, run.Picture);
        }
        run.Screen("helmet-glow");
        // IsGlowing wants red above a third of green but below 0.85 of it: (120, 180, 40) counts,
        // while the plain green helmet has too little red.
        Assert.True(glowing >= 1000, $"the helmet glows ({glowing} pixels)");
        Assert.Equal("", prompt.Value);
    }

    // The green helmet turned towards the team's gold by its mouth animation.
    private static bool IsGlowing(byte r, byte g, byte b) => g > 90 && r > g / 3 && r < g * 0.85 && b < r / 2;

    /// <summary>
    /// For controls drawn in flat colours, where a channel may be off by less than 12 of 255. Paint
    /// on the face is shaded by the scene and needs the hue tests above.
    /// </summary>
    private static bool Near(byte r, byte g, byte b, Color c) =>
        Math.Abs(r - (c.R * 255)) < 12 && Math.Abs(g - (c.G * 255)) < 12 && Math.Abs(b - (c.B * 255)) < 12;
}
