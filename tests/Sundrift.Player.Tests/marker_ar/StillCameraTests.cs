/*
 * Runs the whole marker scene with a picture file as its camera, against a loopback server that
 * supplies configuration, marker list and images. The first test holds the marker list back with a
 * TaskCompletionSource, then releases it and steps until the box is tracked. The second gives the
 * engine a picture too large to accept and expects an error in the log with the session running
 * all the same. The server address goes into the preferences before the scene is loaded.
 */
using System.Text.Json;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Player.Tests.marker_ar;

public sealed class StillCameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so routes set in one do not reach the other.
    /// </summary>
    private readonly LoopbackServer _server = new();

    [Fact]
    public void A_photo_as_camera_finds_its_marker_though_the_targets_load_after_its_first_picture()
    {
        // The lookup is static and outlives a test, so entries from an earlier one are dropped
        // first.
        ImageDownloader.UltimateHeadshotLookup.Clear();
        _server.Bytes("/box.png", File.ReadAllBytes(Fixtures.Image("box.png")), contentType: "image/png");
        var release = new TaskCompletionSource();
        // The list is held back until the camera has shown its picture many times over.
        _server.Route("/markers.json", async ctx =>
        {
            await release.Task;
            var body = JsonSerializer.SerializeToUtf8Bytes(new
            {
                data = new[] { new { marker_name = "box", marker_url = _server.Url("/box.png"), trackable_type = "IMAGE", ar_image_url = "", ar_video_url = "", ar_model_url = "", cta_website_url = "" } },
            });
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        _server.Text("/onboarding.json", """{"data":[]}""");
        _server.Text("/config.json", JsonSerializer.Serialize(new
        {
            global = new { crc = "t", useCache = false },
            endpoints = new { markerServer = _server.Url("/markers.json"), onboardingServer = _server.Url("/onboarding.json") },
        }));
        using var e = new TestEngine(540, 960, camera: Fixtures.Image("box_in_scene.png"));
        e.Prefs.SetString("nexa_config", _server.Url("/config.json"));
        e.Load(MarkerArScene.Definition);
        var m = e.Runtime.Scenes.FindComponent<Mediator>()!;
        e.RunFor(1);
        // The target exists before the list has come, but must not be loaded yet; otherwise the
        // late arrival would not be tested.
        Assert.False(m.imageTargets[0].Controller.IsLoaded);

        release.SetResult();
        // The host gave up waiting for the held-back list; its answer now comes in real time.
        Assert.True(e.Runtime.Http.WaitForCompletion(TimeSpan.FromSeconds(20)), "the list arrives");
        Assert.True(e.RunUntil(() => m.imageTargets[0].Controller.IsLoaded, 30), "the marker loads");
        var engine = m.arSession!.Engine;
        var tracked = false;
        for (var frame = 0; frame < 120 && !tracked; frame++)
        {
            e.Step();
            // Tracking runs on a worker. Waiting for it after each step lets its result count
            // within the 120 frames, however slow the machine is.
            engine.WaitForWorker();
            tracked = m.imageTargets[0].Controller.IsTracked;
        }
        Assert.True(tracked, "the box in the photo is found");
    }

    [Fact]
    public void A_camera_file_the_gate_refuses_is_a_logged_error_and_the_scene_takes_the_next_camera()
    {
        var bomb = Path.Combine(Path.GetTempPath(), $"sundrift-camera-{Guid.NewGuid():N}.jpg");
        File.WriteAllBytes(bomb, HostilePictures.JpegWithJunk(16000, 16000));
        try
        {
            _server.Text("/config.json", "{}");
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // the file it was given.
            using var e = new TestEngine(540, 960, camera: bomb);
            e.Prefs.SetString("nexa_config", _server.Url("/config.json"));
            e.Load(MarkerArScene.Definition);
            var line = "Camera not opened: not a readable picture: " + bomb + ": Image of 16000 × 16000 pixels";
            // The result is ignored on purpose: the assert below decides, and shows the first log
            // lines if the message is missing.
            e.RunUntil(() => e.Log.HasPrefix(line), 5);

            Assert.True(e.Log.HasPrefix(line, Sundrift.Platform.Engine.LogLevel.Error), string.Join("\n", e.Log.Lines.Take(20)));
            Assert.True(e.Runtime.Scenes.FindComponent<Mediator>()!.arSession!.Engine.IsSessionRunning);
        }
        finally
        {
            File.Delete(bomb);
        }
    }

    public void Dispose()
    {
        _server.Dispose();
    }
}
