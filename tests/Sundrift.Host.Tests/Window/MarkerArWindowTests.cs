/*
 * Plays the marker experience against a local content server, with a scripted virtual desk in
 * place of a camera. The test waits for the AR scene and its markers, taps the overlay away, then
 * shows the video marker, removes it and shows the model marker, judging each step by the colours
 * on the screen. Setting desk.Script decides which markers are in view from the next frame on, and
 * the local Run and RunUntil move everything forward. The steps build on each other, so their
 * order matters.
 */
using System.Numerics;
using Sundrift.Host.Desktop;
using Sundrift.Platform.ImageTargets.Scene;
using Sundrift.Platform.Media;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using Sundrift.Platform.Window;
using Sundrift.Player;
using Sundrift.Player.Scenes;

namespace Sundrift.Host.Tests.Window;

/// <summary>The marker experience end to end in a real window, on the virtual desk, with the sample content.</summary>
[Collection(WindowCollection.Name)]
public class MarkerArWindowTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public async Task TheVideoMarkerPlaysItsVideoOnTheMarkerAndTakenAwayItIsGone()
    {
        ScreenReader.RequireDisplay();
        await using var server = await ContentServer.StartAsync(SampleContent.Folder());
        using var e = new TestEngine(540, 960, camera: "desk");
        e.Prefs.SetInt("scene_id", 0);
        e.Prefs.SetString("nexa_config", server.Origin + SampleContent.ConfigPath);
        var opened = new List<string>();
        // Collects addresses instead of opening a browser; the list must still be empty after the
        // video marker has been seen.
        e.Runtime.Host.WebPages.Opener = opened.Add;
        using var window = new WindowHost(e.Runtime, "marker test") { Unthrottled = true };
        RaylibRenderer? renderer = null;
        window.AfterFrame = r => renderer = r;
        window.Open();
        e.Runtime.Boot(Builds.Markers);

        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Frames run unthrottled, so without this pause of up to 50 ms a frame limit could
                // run out while a download is still under way.
                if (e.Runtime.Http.InFlight > 0)
                {
                    e.Runtime.Http.WaitForCompletion(TimeSpan.FromMilliseconds(50));
                }
                window.RunFrame(Frame);
            }
        }

        // Tests the condition before each frame and once more after the last, so a limit of 30
        // gives up to 31 checks. Conditions may therefore have side effects, as the tapping one
        // below does.
        bool RunUntil(Func<bool> done, int maxFrames)
        {
            for (var i = 0; i < maxFrames; i++)
            {
                if (done())
                {
                    return true;
                }
                Run(1);
            }
            return done();
        }

        Mediator? mediator = null;
        Assert.True(RunUntil(() => (mediator = e.Runtime.Scenes.FindComponent<Mediator>()) != null, 400), "the AR scene opens");
        Assert.True(RunUntil(() => mediator!.imageTargets.Take(4).All(t => t.Controller.IsLoaded), 1200), "the four sample markers are loaded");
        var desk = e.Runtime.Media.Cameras.Desk!.Source;
        var crest = desk.Markers.ToList().FindIndex(m => m.Name == "crest");
        Assert.True(crest >= 0);

        // Nothing in view, then tap through the overlay once the splash has gone.
        desk.Script = [desk.Markers.Select(_ => (DeskPose?)null).ToList()];
        var overlay = e.Runtime.Scenes.FindComponent<Onboarding>()!;
        var centre = new Vector2(270, 480);
        Assert.True(RunUntil(() =>
        {
            // Press and release fall on neighbouring frames, because a tap needs both to be seen
            // by the frame loop. It is repeated every 20 frames, as a tap made while the splash is
            // still up may do nothing.
            if (e.Runtime.Clock.FrameCount % 20 == 0)
            {
                e.Runtime.Input.PressPointer(centre);
            }
            else if (e.Runtime.Clock.FrameCount % 20 == 1)
            {
                e.Runtime.Input.ReleasePointer(centre);
            }
            return overlay.screenCG!.Alpha == 0f;
        }, 900), "the overlay is tapped away");
        // Tracking has to be lost everywhere first, so that what is found next comes from the new
        // script.
        Assert.True(RunUntil(() => mediator!.imageTargets.All(t => !t.Controller.IsTracked), 30));

        // The video marker comes into view.
        var pose = new DeskPose(0.5, 0.5, 0.5, 20);
        desk.Script = [desk.Markers.Select((_, i) => i == crest ? pose : null).ToList()];
        Run(1);
        // The marker itself is nearly free of the video's pink; the video covers most of its middle.
        var bare = PinkShare(renderer!, desk, crest);
        Assert.True(bare < 0.1, $"pink share of the bare marker {bare:0.00}");
        // Together with the frame already run, 59 more make 60 frames, which is one second at 1/60
        // s each.
        var seen = RunUntil(() => PinkShare(renderer!, desk, crest) > 0.6, 59);
        // Kept for people to look at what the test saw, once the surface has faded in.
        Run(20);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "sundrift-marker-video.png"), renderer!.ReadScreen()!.EncodeToPng());
        // Asserted only after the picture has been written, so a failing run leaves its screenshot
        // behind too.
        Assert.True(seen, $"video pixels inside the marker within a second (pink share {PinkShare(renderer!, desk, crest):0.00})");
        Assert.Empty(opened);

        // Taken away: the video is gone from the screen within a few frames.
        desk.Script = [desk.Markers.Select(_ => (DeskPose?)null).ToList()];
        // The share is of the whole screen: 0.002 of 540 by 960 pixels allows about 1,036 stray
        // ones.
        Assert.True(RunUntil(() => Pink(renderer!.ReadScreen()!) < 0.002, 10), "no video pixels once the marker has gone");

        // The model marker shows its cup standing on it.
        var trophy = desk.Markers.ToList().FindIndex(m => m.Name == "trophy");
        desk.Script = [desk.Markers.Select((_, i) => i == trophy ? pose : null).ToList()];
        // No frame has run since the script changed, so this still counts the desk without the
        // model marker. Comparing against it discounts gold that is there anyway.
        var before = ScreenReader.Count(renderer!.ReadScreen()!, IsGold);
        Assert.True(RunUntil(() => e.Log.Has("MODEL"), 300), "the model marker is found");
        Run(5);
        var after = ScreenReader.Count(renderer!.ReadScreen()!, IsGold);
        Assert.True(after > before + 2000, $"the gold cup is drawn on the model marker ({before} gold pixels before, {after} after)");
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "sundrift-marker-model.png"), renderer!.ReadScreen()!.EncodeToPng());
        File.WriteAllLines(Path.Combine(Path.GetTempPath(), "sundrift-marker-model.log"), e.Log.Lines);
    }

    private static bool IsGold(byte r, byte g, byte b) => r > 180 && g is > 120 and < 215 && b < 90;

    private static bool IsPink(byte r, byte g, byte b) => r > 200 && g < 110 && b is > 110 and < 210;

    /// <summary>Share of pink pixels in the middle of the marker's outline on screen.</summary>
    private static double PinkShare(RaylibRenderer renderer, VirtualDeskSource desk, int marker)
    {
        // No outline means the marker is not in view, which counts as no pink.
        if (desk.TrueCorners(marker) is not { } corners)
        {
            return 0;
        }
        var screen = renderer.ReadScreen()!;
        var cover = SceneRendering.CoverRect(desk.Width, desk.Height, screen.Width, screen.Height);
        // One factor serves both axes, which relies on the cover rectangle keeping the desk
        // picture's proportions.
        var k = cover.Width / desk.Width;
        var centre = new Vector2((float)corners.Average(c => c.X), (float)corners.Average(c => c.Y));
        var hits = 0;
        var total = 0;
        // Sample the inner third of the quad: the video covers the marker's middle band.
        for (var u = -0.15f; u <= 0.15f; u += 0.03f)
        {
            for (var v = -0.12f; v <= 0.12f; v += 0.03f)
            {
                // Steps along the marker's own edges, from corner 0 towards corners 1 and 3, so
                // the sample grid turns and scales with the marker. With u = 0.15 the point lies
                // 15% of an edge length from the centre.
                var p = centre + (u * (ToV(corners[1]) - ToV(corners[0]))) + (v * (ToV(corners[3]) - ToV(corners[0])));
                var x = (int)(cover.X + (p.X * k));
                var y = (int)(cover.Y + (p.Y * k));
                // Points off the screen are left out of the total as well, so a partly hidden
                // marker is judged by its visible part.
                if (x < 0 || y < 0 || x >= screen.Width || y >= screen.Height)
                {
                    continue;
                }
                total++;
                var i = ((y * screen.Width) + x) * 4;
                if (IsPink(screen.Pixels[i], screen.Pixels[i + 1], screen.Pixels[i + 2]))
                {
                    hits++;
                }
            }
        }
        return total == 0 ? 0 : (double)hits / total;
    }

    private static Vector2 ToV(OpenCvSharp.Point2d p) => new((float)p.X, (float)p.Y);

    private static double Pink(Texture2D screen) => (double)ScreenReader.Count(screen, IsPink) / (screen.Width * screen.Height);
}
