/*
 * Drives the whole marker scene through its Mediator, from the fetched configuration to what
 * happens when a marker is found or lost. The constructor serves the configuration, the onboarding
 * list and the pictures; each test then calls Start with its own markers, which serves the marker
 * list, registers a host dispatcher and loads the scene. Most tests wait with Loaded before
 * touching a target, because targets bind only after their pictures have been downloaded. Found
 * and lost are either called by hand on the Mediator or left to the virtual desk camera.
 */
using System.Numerics;
using System.Text.Json;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Player.Tests.marker_ar;

public class MediatorTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public sealed class Dispatcher
    {
        /// <summary>
        /// Static, so the count outlives the scene and carries over from test to test; compare it
        /// with a value read just before the action, not with a fixed number.
        /// </summary>
        public static int Quits;

#pragma warning disable IDE1006 // the host app's Java name
        /// <summary>
        /// Reached by its name through the host registration, so the spelling must stay as it is.
        /// </summary>
        public void quitNexaActivity() => Quits++;
#pragma warning restore IDE1006
    }

    public MediatorTests()
    {
        var marker = File.ReadAllBytes(Fixtures.Image("box.png"));
        _server.Bytes("/m.png", marker, contentType: "image/png");
        _server.Bytes("/img.png", Sundrift.Platform.Rendering.Texture2D.Solid(8, 8, Sundrift.Platform.Rendering.Color.White).EncodeToPng(), contentType: "image/png");
        _server.Text("/config.json", JsonSerializer.Serialize(new
        {
            global = new { crc = "t", useCache = false },
            endpoints = new { markerServer = _server.Url("/markers.json"), onboardingServer = _server.Url("/onboarding.json") },
        }));
        _server.Text("/onboarding.json", JsonSerializer.Serialize(new
        {
            data = new[] { new { splash_image_url = _server.Url("/img.png"), instructions_image_url = "", ghost_image_url = "", ghost_active = true } },
        }));
    }

    /// <summary>
    /// Only the marker's own picture address is completed with the server's base; the image, site,
    /// model and video addresses are served as given, so callers pass full ones.
    /// </summary>
    private object Marker(string name, string type, string url = "/m.png", string image = "", string site = "", string model = "", string video = "") =>
        new { marker_name = name, marker_url = _server.Url(url), trackable_type = type, ar_image_url = image, cta_website_url = site, ar_model_url = model, ar_video_url = video };

    private (TestEngine E, Mediator M) Start(params object[] markers) => Start(null, markers);

    /// <summary>
    /// The caller owns the returned engine and must dispose it. Preferences and host registration
    /// come before Load, since the scene reads the configuration address as it starts. A small disk
    /// is filled after the preferences are set and before the scene loads, so that the downloads
    /// are what meets the full disk.
    /// </summary>
    private (TestEngine E, Mediator M) Start(SmallDisk? disk, params object[] markers)
    {
        // A marker given as a string is parsed as raw JSON first, which allows entries that Marker
        // cannot build; otherwise it would be served as a quoted string.
        _server.Text("/markers.json", JsonSerializer.Serialize(new { data = markers.Select(m => m is string s ? JsonSerializer.Deserialize<object>(s)! : m) }));
        var e = new TestEngine(540, 960, root: disk?.Root, camera: "desk");
        e.Prefs.SetString("nexa_config", _server.Url("/config.json"));
        e.Prefs.SetString("nexa_dispatcher_package", "test.Dispatcher");
        e.Runtime.Host.IsPresent = true;
        e.Runtime.Host.Register<Dispatcher>("test.Dispatcher");
        disk?.Fill();
        e.Load(MarkerArScene.Definition);
        var m = e.Runtime.Scenes.FindComponent<Mediator>()!;
        return (e, m);
    }

    /// <summary>
    /// Steps the engine until the first count targets are loaded and returns false if 30 seconds
    /// pass. It looks at the front of the pool only, so it suits lists whose leading markers are
    /// all expected to load.
    /// </summary>
    private static bool Loaded(TestEngine e, Mediator m, int count)
    {
        return e.RunUntil(() => m.imageTargets.Take(count).All(t => t.Controller.IsLoaded), 30);
    }

    [Fact]
    public void MarkersBindToThePoolInOrderAndTheRestStayHidden()
    {
        // The slash in "sub/b" is deliberate: the stored picture must land in a folder of that
        // name, which the file check below relies on.
        var (e, m) = Start(Marker("a", "VIDEO"), Marker("sub/b", "IMAGE", image: _server.Url("/img.png")), Marker("c", "CTA_WEBSITE", site: "https://example.com/shop"));
        using var _ = e;
        Assert.True(Loaded(e, m, 3));
        Assert.Equal([true, true, true, false, false], m.imageTargets.Select(t => t.Object.ActiveSelf));
        Assert.Equal(["VIDEO", "IMAGE", "CTA_WEBSITE"], m.imageTargets.Take(3).Select(t => t.TrackableType));
        Assert.Equal(_server.Url("/img.png"), m.imageTargets[1].ImageUrl);
        Assert.Equal(0.0014f, m.imageTargets[0].Object.GetChild(0).Transform.LocalScale.X);
        var data = e.Runtime.Folders.PersistentDataPath;
        Assert.True(File.Exists(Path.Combine(data, "a.jpg")) && File.Exists(Path.Combine(data, "sub", "b.jpg")));
        Assert.True(e.Log.Has("Config Init") && e.Log.Has("Onboaring fetched") && e.Log.Has("Success"));
        // The logged path is expected with backslashes on every platform, hence the replacement.
        Assert.True(e.Log.Has("Saved Data to: " + (data + "/a.jpg").Replace('/', '\\')));
        // An empty ghost address hides the ghost, whatever its flag says; so does an empty instructions address.
        Assert.False(m.ghostImage!.Object.ActiveSelf);
        Assert.False(m.onboarding!.instructions!.Object.ActiveSelf);
        Assert.True(m.onboarding.splash!.Object.ActiveSelf);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_marker_that_cannot_be_stored_on_a_full_disk_is_still_recognised_from_memory()
    {
        using var disk = new SmallDisk(512);
        var (e, m) = Start(disk, Marker("a", "VIDEO"));
        using var _ = e;
        Assert.True(Loaded(e, m, 1));
        // Being tracked is the real proof here: loading alone would not show that the in-memory
        // picture can be recognised.
        Assert.True(e.RunUntil(() => m.imageTargets[0].Controller.IsTracked, 10), "the desk shows the marker and it is found");
        Assert.True(e.Log.HasPrefix("Marker a is kept in memory only", Sundrift.Platform.Engine.LogLevel.Warning));
        var data = e.Runtime.Folders.PersistentDataPath;
        // The trailing star also catches a partly written file left beside a.jpg under a longer
        // name.
        Assert.Empty(Directory.Exists(data) ? Directory.GetFiles(data, "a.jpg*") : []);
    }

    /// <summary>
    /// Takes the five targets through found and lost, one kind each. The child positions used
    /// throughout are those of a target: child 0 holds the video and child 2 is the anchor a model
    /// hangs from.
    /// </summary>
    [Fact]
    public void EachKindReactsToFoundAndLost()
    {
        _server.Bytes("/crest.mp4", File.ReadAllBytes(Path.Combine(Fixtures.RepoRoot, "content", "sample", "videos", "crest.mp4")), contentType: "video/mp4");
        var (e, m) = Start(
            Marker("v", "VIDEO", video: _server.Url("/crest.mp4")),
            Marker("i", "IMAGE", image: _server.Url("/img.png")),
            Marker("w", "CTA_WEBSITE", site: "https://example.com/shop"),
            Marker("d", "MODEL", model: "https://models.example/ball.glb"),
            Marker("x", "video"));
        using var _ = e;
        var pages = new List<string>();
        // Collects the page addresses in place of opening a browser.
        e.Runtime.Host.WebPages.Opener = pages.Add;
        Assert.True(Loaded(e, m, 5));
        // The desk shows no marker, so only this test's found and lost calls move anything
        // while frames run.
        e.Runtime.Media.Cameras.Desk!.Change(d =>
        {
            foreach (var marker in d.Markers)
            {
                marker.Pose = null;
            }
        });
        // Markers the desk showed earlier may already have been found, so the test waits until
        // none is tracked and lets running fades end.
        Assert.True(e.RunUntil(() => m.imageTargets.All(x => !x.Controller.IsTracked), 10));
        e.RunFor(0.3);
        // Drops pages opened while the desk still showed the website marker; the exact list is
        // compared later.
        pages.Clear();
        var model = new SceneObject(e.Runtime, "ball");
        model.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        model.SetActive(false);
        // Puts a ready model in the lookup under the marker's address, so the found call has
        // something to show without a download.
        ImageDownloader.ModelAssetLookup["https://models.example/ball.glb"] = model;
        var t = m.imageTargets;
        SceneObject Child(int target, int child) => t[target].Object.GetChild(child);

        // The video plays on the marker: its surface fades in at the first picture and takes
        // the video's shape, and fades out when the marker is lost.
        m.OnTrackingFound(t[0].Object);
        var player = Child(0, 0).GetComponent<VideoPlayer>()!;
        var surface = Child(0, 0).GetChild(0);
        var raw = surface.GetComponent<Sundrift.Platform.UI.RawImage>()!;
        Assert.True(Child(0, 0).ActiveSelf && player.IsPlaying);
        Assert.False(t[0].TrackableImage!.Object.ActiveSelf);
        Assert.Equal(0f, raw.Color.A);
        Assert.True(e.RunUntil(() => player.Texture != null, 10));
        // Leaves time for the fade; the same wait is used after the marker is lost.
        e.RunFor(0.3);
        Assert.Equal(1f, raw.Color.A);
        Assert.Same(player.Texture, raw.Texture);
        // The clip is 480 × 270, so the fitter must hold about 1.778, compared to three decimals.
        Assert.Equal(480f / 270f, surface.GetComponent<Sundrift.Platform.UI.AspectRatioFitter>()!.AspectRatio, 3);
        Assert.True(e.Log.Has("480, 270"));
        m.OnTrackingLost(t[0].Object);
        e.RunFor(0.3);
        Assert.Equal(0f, raw.Color.A);
        Assert.False(Child(0, 0).ActiveSelf || player.IsPlaying);

        m.OnTrackingFound(t[1].Object);
        Assert.False(Child(1, 0).ActiveSelf);
        Assert.True(t[1].TrackableImage!.Object.ActiveSelf && t[1].TrackableImage!.Object.Parent!.ActiveSelf);
        Assert.True(e.Log.Has("TrackableImage"));
        m.OnTrackingLost(t[1].Object);
        Assert.False(t[1].TrackableImage!.Object.ActiveSelf);

        m.OnTrackingFound(t[2].Object);
        // A second find without a loss between them opens the page again, so two entries are
        // expected.
        m.OnTrackingFound(t[2].Object);
        Assert.Equal(["https://example.com/shop", "https://example.com/shop"], pages);

        var anchor = Child(3, 2);
        m.OnTrackingFound(t[3].Object);
        Assert.Same(anchor, model.Parent);
        // The offset of 0.2 set before the model had a parent must survive as its local position
        // under the anchor.
        Assert.Equal(new Vector3(0, 0.2f, 0), model.Transform.LocalPosition);
        Assert.Equal(180f, anchor.Transform.LocalEulerAngles.Y, 3);
        Assert.True(model.ActiveSelf);
        m.OnTrackingLost(t[3].Object);
        Assert.False(model.ActiveSelf);
        // Finding the marker again must not add another half turn: the anchor stays at 180 degrees
        // and does not go round to 360.
        m.OnTrackingFound(t[3].Object);
        Assert.Equal(180f, anchor.Transform.LocalEulerAngles.Y, 3);

        // Kinds are compared exactly: "video" moves only the ghost.
        m.OnTrackingFound(t[4].Object);
        Assert.False(Child(4, 0).ActiveSelf);
    }

    /// <summary>
    /// The half turn is given only to an anchor that has none yet. One preset to 90 degrees must
    /// stay at 90, not become 180 or 270.
    /// </summary>
    [Fact]
    public void AnAnchorAlreadyTurnedKeepsItsTurn()
    {
        var (e, m) = Start(Marker("d", "MODEL", model: "https://models.example/cup.glb"));
        using var _ = e;
        Assert.True(Loaded(e, m, 1));
        var model = new SceneObject(e.Runtime, "cup");
        ImageDownloader.ModelAssetLookup["https://models.example/cup.glb"] = model;
        var anchor = m.imageTargets[0].Object.GetChild(2);
        anchor.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        m.OnTrackingFound(m.imageTargets[0].Object);
        Assert.Equal(90f, anchor.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void AFailedDownloadOrAnUnsafeNameLeavesOnlyThatMarkerWithoutATarget()
    {
        // The random part makes sure that no file of this name exists beforehand, so finding one
        // afterwards could only mean that it was written by the scene.
        var outside = Path.Combine(Path.GetTempPath(), "evil-" + Guid.NewGuid().ToString("N"));
        var (e, m) = Start(
            Marker("gone", "VIDEO", url: "/missing.png"),
            Marker("../" + Path.GetFileName(outside), "IMAGE"),
            Marker("/etc/passwd", "IMAGE"),
            Marker("ok", "IMAGE"));
        using var _ = e;
        // Waits for the last marker in the list, which proves that the three before it did not
        // stop the loading.
        Assert.True(e.RunUntil(() => m.imageTargets[3].Controller.IsLoaded, 30));
        e.RunFor(0.5);
        Assert.False(m.imageTargets[0].Controller.IsLoaded || m.imageTargets[1].Controller.IsLoaded || m.imageTargets[2].Controller.IsLoaded);
        Assert.True(e.Log.Has("Error: HTTP/1.1 404 Not Found"));
        // Two errors, one for the name that climbs out with ".." and one for the rooted name. The
        // missing picture fails earlier, at the download, and logs the 404 line instead.
        Assert.Equal(2, e.Log.Entries.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Marker image not stored", StringComparison.Ordinal)));
        Assert.False(File.Exists(outside + ".jpg"));
    }

    [Fact]
    public void MoreMarkersThanControllersBindTheFirstFiveAndNameTheRest()
    {
        // Seven markers meet five targets: m0 to m4 bind, and the warning has to name m5 and m6 in
        // list order.
        var markers = Enumerable.Range(0, 7).Select(i => Marker("m" + i, "IMAGE")).ToArray();
        var (e, m) = Start(markers);
        using var _ = e;
        Assert.True(Loaded(e, m, 5));
        Assert.Contains(e.Log.Entries, l => l.Level == LogLevel.Warning && l.Message.EndsWith("left out: m5, m6", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnInstructionsImageATapAnywhereContinuesOnceTheSplashHasGoneAndBackWorks()
    {
        // The onboarding list served here has an empty instructions address.
        var (e, m) = Start(Marker("a", "IMAGE"));
        using var _ = e;
        var group = m.onboarding!.screenCG!;
        // Press and release are each followed by a step, so the scene sees them in separate frames
        // as a real tap.
        void Tap(float x, float y)
        {
            e.Runtime.Input.PressPointer(new Vector2(x, y));
            e.Step();
            e.Runtime.Input.ReleasePointer(new Vector2(x, y));
            e.Step();
        }
        Assert.True(e.RunUntil(() => e.Log.Has("Onboaring fetched"), 30));
        Assert.False(m.onboarding.instructions!.Object.ActiveSelf);
        // While loading, a tap does not skip the overlay.
        Tap(270, 700);
        e.RunFor(0.3);
        // Still opaque after a tap and a wait longer than the fade, so the early tap was ignored
        // and not merely slow to act.
        Assert.Equal(1f, group.Alpha);

        Assert.True(e.RunUntil(() => m.onboarding.WaitsForTap, 10));
        Tap(270, 700);
        e.RunFor(0.3);
        // The overlay must stop blocking input as well as turn transparent; otherwise it would
        // swallow the next tap, which is meant for the back button beneath.
        Assert.Equal((0f, false), (group.Alpha, group.BlocksInput));
        var before = Dispatcher.Quits;
        Tap(55, 55);
        Assert.Equal(before + 1, Dispatcher.Quits);
    }

    /// <summary>
    /// Uses the registered Dispatcher, so a quit shows as one more call counted there.
    /// </summary>
    [Fact]
    public void TheBackKeyQuitsThroughTheHostDispatcher()
    {
        var (e, m) = Start(Marker("a", "IMAGE"));
        using var _ = e;
        // Lets the scene run its first frames before the key arrives; the marker itself need not
        // be loaded.
        e.Step(2);
        var before = Dispatcher.Quits;
        e.Runtime.Input.PressKey(Key.Escape);
        e.Step();
        Assert.Equal(before + 1, Dispatcher.Quits);
        Assert.True(e.Log.Has("Calling quit from Nexa: com.velmora.mrvar.NexaDispatcherActivity"));
    }

    /// <summary>
    /// The desk holds a marker out of view by giving it no pose, so counting poses tells how many
    /// are shown.
    /// </summary>
    [Fact]
    public void TheDeskShowsOneMarkerAtATimeAndTabShowsTheNext()
    {
        var (e, m) = Start(Marker("a", "IMAGE"), Marker("b", "CTA_WEBSITE", site: "https://example.com"), Marker("c", "IMAGE"));
        using var _ = e;
        Assert.True(Loaded(e, m, 3));
        var desk = e.Runtime.Media.Cameras.Desk!.Source;
        Assert.Single(desk.Markers, d => d.Pose != null);
        var first = desk.Selected;
        e.Runtime.Input.PressKey(Key.Tab);
        e.Step();
        // Selection wraps round: with three markers, Tab leads from 0 to 1, from 1 to 2 and from 2
        // back to 0.
        Assert.Equal((first + 1) % 3, desk.Selected);
        // Collects the indexes of the markers that have a pose; the list must hold the selected
        // one and nothing else, so the earlier marker has been put away.
        Assert.Equal([desk.Selected], desk.Markers.Select((d, i) => (d, i)).Where(x => x.d.Pose != null).Select(x => x.i));
    }

    public void Dispose() => _server.Dispose();
}
