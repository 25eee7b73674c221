using System.Diagnostics;
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Window;
using Sundrift.Player.Scenes;

namespace Sundrift.Bench;

internal static partial class BenchCatalog
{
    private static void RegisterFacepaint() => Program.Register("facepaint", FacepaintBench.Run);
}

/// <summary>
/// The face-paint tracking scene in a window (run under Xvfb) at 540 × 960 with the set-up's
/// 640 × 480 face video as the camera, one face, then the four-face video with four slots.
/// Frame times over every frame; the latency from a picture to its mask on screen is measured
/// by finding the mask drawn on screen and the frame whose tracked face it matches.
/// Usage: facepaint [FRAMES] [SCREENSHOT.png]
/// </summary>
internal static class FacepaintBench
{
    private static readonly Color _magenta = new(1, 0, 1, 1);

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
        var shot = args.Length > 1 ? args[1] : null;
        var video = FaceVideo.Find();
        var four = video == null ? null : Path.Combine(Path.GetDirectoryName(video)!, "face-video-4.mp4");
        if (video == null || !File.Exists(four))
        {
            Console.Error.WriteLine("facepaint: the face videos are missing; run scripts/make-face-video.sh");
            return 1;
        }
        FaceSdkResources.Register();
        Console.WriteLine($"facepaint: window 540x960, camera {Path.GetFileName(video)} 640x480 (a new picture every frame), {Environment.ProcessorCount} cores visible");
        var root = Path.Combine(Path.GetTempPath(), "sundrift-bench-face-" + Guid.NewGuid().ToString("N"));
        using var runtime = new EngineRuntime(AppFolders.Under(root), new ScreenInfo(540, 960));
        FaceTrackingTools.UseUprightCamera(runtime.Screen);
        using var window = new WindowHost(runtime, "face-paint bench") { Unthrottled = true };
        RaylibRenderer? renderer = null;
        window.AfterFrame = r => renderer = r;
        window.Open();
        // One window for both runs: the second scene replaces the first, as a scene change would.
        FacepaintTrackingRig.Objects objects = null!;
        runtime.Boot(
        [
            new SceneDefinition("OneFace", rt =>
            {
                objects = FacepaintTrackingRig.Add(rt, 1);
                // SUNDRIFT_FACE_DEBUG=1 shows the debug overlay in the screenshot.
                objects.FaceTracker.GetComponent<FaceTracker3D>()!.m_screenDebug = Environment.GetEnvironmentVariable("SUNDRIFT_FACE_DEBUG") == "1";
            }),
            new SceneDefinition("FourFaces", rt => objects = FacepaintTrackingRig.Add(rt, 4)),
        ]);
        runtime.Media.Cameras.FaceFile = video;
        Measure(window, runtime, () => objects, () => renderer!, 1, frames, shot);
        runtime.Media.Cameras.FaceFile = four;
        runtime.Scenes.LoadScene(1);
        Measure(window, runtime, () => objects, () => renderer!, 4, frames, shot == null ? null : Path.ChangeExtension(shot, null) + "-4.png");
        return 0;
    }

    private static void Measure(WindowHost window, EngineRuntime runtime, Func<FacepaintTrackingRig.Objects> scene, Func<RaylibRenderer> renderer, int faces, int frames, string? shot)
    {
        var cpu = Process.GetCurrentProcess();
        for (var i = 0; i < 60; i++)
        {
            window.RunFrame(1f / 60f);
        }
        var objects = scene();
        var tracker = objects.FaceTracker.GetComponent<FaceTracker3D>()!;
        var times = new double[frames];
        var steps = new double[frames];
        var tracked = 0;
        var watch = new Stopwatch();
        cpu.Refresh();
        var cpuStart = cpu.TotalProcessorTime;
        var wallStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            window.RunFrame(1f / 60f);
            times[i] = watch.Elapsed.TotalMilliseconds;
            steps[i] = tracker.LastStepMilliseconds;
            tracked += tracker.m_nonRigidData.Count(s => s.m_faceData.m_faceDetected >= 1);
        }
        cpu.Refresh();
        var cpuMs = (cpu.TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        var wallMs = Stopwatch.GetElapsedTime(wallStart).TotalMilliseconds / frames;
        Array.Sort(times);
        Array.Sort(steps);
        Console.WriteLine($"  {faces} face slot(s): frame time over {frames} frames: median {times[frames / 2]:0.00} ms, p95 {times[(int)(frames * 0.95)]:0.00} ms, max {times[^1]:0.00} ms; CPU {cpuMs:0.00} ms per frame ({cpuMs / wallMs:0.0} cores busy); faces tracked per frame {(double)tracked / frames:0.00}");
        Console.WriteLine($"    of which the face step (picture, tracking, meshes): median {steps[frames / 2]:0.00} ms, p95 {steps[(int)(frames * 0.95)]:0.00} ms; the rest is drawing (software OpenGL under Xvfb) and the window");
        if (shot != null)
        {
            File.WriteAllBytes(shot, renderer().ReadScreen()!.EncodeToPng());
        }
        if (faces == 1)
        {
            Latency(window, renderer, tracker, objects);
        }
    }

    /// <summary>
    /// Paints the mask magenta and follows its centre on screen over many frames, beside the
    /// tracked face's centre of each frame. The drawn centre moves with the tracking of some
    /// frame; the lag whose face motion matches the drawn motion best is the latency (a fixed
    /// offset between the two centres cancels out in the motion).
    /// </summary>
    private static void Latency(WindowHost window, Func<RaylibRenderer> renderer, FaceTracker3D tracker, FacepaintTrackingRig.Objects objects)
    {
        objects.FaceLayer.GetComponent<MeshRenderer>()!.Material.Texture = Texture2D.Solid(8, 8, _magenta);
        objects.Custom3DObject.SetActive(false);
        var faces = new List<Vector2?>();
        var drawn = new List<(int Frame, Vector2 Centre)>();
        for (var i = 0; i < 300; i++)
        {
            window.RunFrame(1f / 60f);
            var slot = tracker.m_nonRigidData[0];
            faces.Add(slot.m_faceData.m_faceDetected >= 1 ? Centre(slot.m_dataLandmarks2D) : null);
            if (i % 3 == 0 && MaskCentre(renderer().ReadScreen()!) is { } c)
            {
                drawn.Add((i, c));
            }
        }
        var errors = new double[4];
        for (var k = 0; k < errors.Length; k++)
        {
            var n = 0;
            for (var j = 1; j < drawn.Count; j++)
            {
                var (f0, d0) = drawn[j - 1];
                var (f1, d1) = drawn[j];
                if (f0 - k < 0 || faces[f0 - k] is not { } a || faces[f1 - k] is not { } b)
                {
                    continue;
                }
                errors[k] += Vector2.Distance(d1 - d0, b - a);
                n++;
            }
            errors[k] /= Math.Max(1, n);
        }
        var best = Array.IndexOf(errors, errors.Min());
        Console.WriteLine($"  tracking to screen: {best} frames (mean mismatch of drawn and tracked motion, px, for a lag of 0..3 frames: {string.Join(" / ", errors.Select(e => e.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}; {drawn.Count} screens read)");
    }

    /// <summary>The landmarks' centre in screen pixels: the picture mirrored, its height filling the 960-pixel screen.</summary>
    private static Vector2 Centre(float[] l)
    {
        var c = Vector2.Zero;
        for (var k = 0; k < 68; k++)
        {
            c += new Vector2(l[2 * k], l[(2 * k) + 1]);
        }
        c /= 68;
        var s = 960f / 480f;
        return new Vector2(((540 - (640 * s)) / 2) + ((640 - c.X) * s), c.Y * s);
    }

    private static Vector2? MaskCentre(Texture2D screen)
    {
        double sx = 0, sy = 0;
        var n = 0;
        var px = screen.Pixels;
        for (var y = 0; y < screen.Height; y += 2)
        {
            for (var x = 0; x < screen.Width; x += 2)
            {
                var i = ((y * screen.Width) + x) * 4;
                if (px[i] > 200 && px[i + 1] < 70 && px[i + 2] > 200)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }
        return n < 50 ? null : new Vector2((float)(sx / n), (float)(sy / n));
    }
}
