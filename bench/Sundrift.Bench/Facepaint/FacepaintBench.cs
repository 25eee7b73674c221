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
/// The face-paint tracking scene in a window (run under Xvfb) at 540 × 960, four face slots and
/// the paint shaded by the picture, as the face-paint scene has them, with 0, 1, 2 and 4 faces
/// in view: a picture without a face, the set-up's 640 × 480 face video, and two and four
/// copies of it side by side. Each row: frame median and p95, the face step (picture,
/// tracking, meshes) and the longest frame of the scene's opening (its first 30 frames). The
/// rows run on all cores, then again in a child process held to one core.
/// Then the latency from a picture to its mask on screen, with one face.
/// Usage: facepaint [FRAMES] [SCREENSHOT.png]
/// </summary>
internal static class FacepaintBench
{
    private static readonly Color _magenta = new(1, 0, 1, 1);

    private const string OneCoreChild = "--one-core-child";

    public static int Run(string[] args)
    {
        var child = args.Contains(OneCoreChild);
        args = args.Where(a => a != OneCoreChild).ToArray();
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
        var shot = args.Length > 1 ? Path.GetFullPath(args[1]) : null;
        var video = FaceVideo.Find();
        var four = video == null ? null : Path.Combine(Path.GetDirectoryName(video)!, "face-video-4.mp4");
        if (video == null || !File.Exists(four))
        {
            Console.Error.WriteLine("facepaint: the face videos are missing; run scripts/make-face-video.sh");
            return 1;
        }
        var root = Path.Combine(Path.GetTempPath(), "sundrift-bench-face-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        if (shot != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        }
        var cameras = new (int Faces, string File)[] { (0, NoFace(root)), (1, video), (2, TwoFaces(video, root)), (4, four!) };
        FaceSdkResources.Register();
        var cores = child ? "one core" : $"all {Environment.ProcessorCount} cores";
        var where = Environment.GetEnvironmentVariable("SUNDRIFT_TRACK_IN_FRAME") == "1" ? "tracking in the frame" : "tracking on a worker";
        Console.WriteLine($"facepaint ({cores}): window 540x960, 4 face slots, shaded paint, {where}, a new 640x480 picture every frame");
        using (var runtime = new EngineRuntime(AppFolders.Under(root), new ScreenInfo(540, 960)))
        {
            FaceTrackingTools.UseUprightCamera(runtime.Screen);
            using var window = new WindowHost(runtime, "face-paint bench") { Unthrottled = true };
            RaylibRenderer? renderer = null;
            window.AfterFrame = r => renderer = r;
            window.Open();
            FacepaintTrackingRig.Objects objects = null!;
            // One scene a row: each opens as the face-paint scene would, replacing the last.
            runtime.Boot(cameras.Select(c => new SceneDefinition(c.Faces + "faces", rt =>
            {
                objects = FacepaintTrackingRig.Add(rt, FacepaintScene.MaxFaces);
                var tracker = objects.FaceTracker.GetComponent<FaceTracker3D>()!;
                tracker.m_shadeByPicture = true;
                tracker.m_trackOnWorker = Environment.GetEnvironmentVariable("SUNDRIFT_TRACK_IN_FRAME") != "1";
                tracker.m_screenDebug = Environment.GetEnvironmentVariable("SUNDRIFT_FACE_DEBUG") == "1";
            })).Prepend(new SceneDefinition("Empty", _ => { })).ToArray());
            window.RunFrame(1f / 60f);
            for (var i = 0; i < cameras.Length; i++)
            {
                // Each scene after the read-ahead the loader does while the bundle comes.
                var preload = FacepaintPreload.Start(runtime, FacepaintTrackingRig.HelmetPath);
                while (!preload.IsDone)
                {
                    window.RunFrame(1f / 60f);
                }
                // From an empty scene, so the opening holds the scene's own work, not the last one's ending.
                runtime.Scenes.LoadScene(0);
                for (var f = 0; f < 5; f++)
                {
                    window.RunFrame(1f / 60f);
                }
                runtime.Media.Cameras.FaceFile = cameras[i].File;
                runtime.Scenes.LoadScene(i + 1);
                Measure(window, () => objects, () => renderer!, cameras[i].Faces, frames, shot == null || child ? null : Path.ChangeExtension(shot, null) + $"-{cameras[i].Faces}.png");
                if (cameras[i].Faces == 1 && !child)
                {
                    Latency(window, renderer!, objects.FaceTracker.GetComponent<FaceTracker3D>()!, objects);
                }
            }
        }
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        return child ? 0 : RunOnOneCore(frames);
    }

    /// <summary>The same rows in a child process that the kernel keeps on one core.</summary>
    private static int RunOnOneCore(int frames)
    {
        var start = new ProcessStartInfo("taskset") { UseShellExecute = false };
        foreach (var a in new[] { "-c", "0", Environment.ProcessPath!, typeof(FacepaintBench).Assembly.Location, "facepaint", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), OneCoreChild })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DOTNET_PROCESSOR_COUNT"] = "1";
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine("facepaint: taskset is missing, no one-core rows: " + e.Message);
            return 0;
        }
    }

    /// <summary>A 640 × 480 picture without a face: noise over soft bands, so the search has edges to look at.</summary>
    private static string NoFace(string root)
    {
        var path = Path.Combine(root, "no-face.png");
        var random = new Random(7);
        var picture = new Texture2D(640, 480);
        for (var y = 0; y < 480; y++)
        {
            for (var x = 0; x < 640; x++)
            {
                var band = (byte)(90 + (60 * MathF.Sin(x / 37f)) + (30 * MathF.Cos(y / 23f)));
                var i = ((y * 640) + x) * 4;
                picture.Pixels[i] = (byte)Math.Clamp(band + random.Next(-25, 25), 0, 255);
                picture.Pixels[i + 1] = (byte)Math.Clamp(band + random.Next(-25, 25), 0, 255);
                picture.Pixels[i + 2] = (byte)Math.Clamp(band + 20 + random.Next(-25, 25), 0, 255);
                picture.Pixels[i + 3] = 255;
            }
        }
        File.WriteAllBytes(path, picture.EncodeToPng());
        return path;
    }

    /// <summary>Two copies of the face video side by side at 320 × 480 each (the middle of each picture).</summary>
    private static string TwoFaces(string video, string root)
    {
        var path = Path.Combine(root, "face-video-2.mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-i", video, "-filter_complex", "[0:v]crop=320:480:160:0,split[a][b];[b]trim=start=2,setpts=PTS-STARTPTS,loop=-1:size=240[b2];[a][b2]hstack,trim=duration=8,format=yuv420p[out]", "-map", "[out]", "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", path })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return path;
    }

    private static void Measure(WindowHost window, Func<FacepaintTrackingRig.Objects> scene, Func<RaylibRenderer> renderer, int faces, int frames, string? shot)
    {
        // The scene's opening: the frame that loads it and the ones after, while it sets up.
        var opening = 0.0;
        var watch = new Stopwatch();
        for (var i = 0; i < 30; i++)
        {
            watch.Restart();
            window.RunFrame(1f / 60f);
            opening = Math.Max(opening, watch.Elapsed.TotalMilliseconds);
        }
        for (var i = 0; i < 60; i++)
        {
            window.RunFrame(1f / 60f);
        }
        var cpu = Process.GetCurrentProcess();
        var objects = scene();
        var tracker = objects.FaceTracker.GetComponent<FaceTracker3D>()!;
        var times = new double[frames];
        var steps = new double[frames];
        var tracked = 0;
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
        Console.WriteLine($"  {faces} face(s) in view: frame median {times[frames / 2]:0.00} ms, p95 {times[(int)(frames * 0.95)]:0.00} ms, max {times[^1]:0.00} ms; face step median {steps[frames / 2]:0.00} ms, p95 {steps[(int)(frames * 0.95)]:0.00} ms; longest opening frame {opening:0} ms; CPU {cpuMs:0.00} ms a frame ({cpuMs / wallMs:0.0} cores busy); faces tracked a frame {(double)tracked / frames:0.00}");
        if (shot != null)
        {
            File.WriteAllBytes(shot, renderer().ReadScreen()!.EncodeToPng());
        }
    }

    /// <summary>
    /// Paints the mask magenta and follows its centre on screen over many frames, beside the
    /// tracked face's centre of each frame. The drawn centre moves with the tracking of some
    /// frame; the lag whose face motion matches the drawn motion best is the latency (a fixed
    /// offset between the two centres cancels out in the motion).
    /// </summary>
    private static void Latency(WindowHost window, RaylibRenderer renderer, FaceTracker3D tracker, FacepaintTrackingRig.Objects objects)
    {
        // Flat paint, so the mask is found by its colour.
        tracker.m_shadeByPicture = false;
        objects.FaceLayer.GetComponent<MeshRenderer>()!.Material.Texture = Texture2D.Solid(8, 8, _magenta);
        objects.Custom3DObject.SetActive(false);
        var faces = new List<Vector2?>();
        var drawn = new List<(int Frame, Vector2 Centre)>();
        for (var i = 0; i < 300; i++)
        {
            window.RunFrame(1f / 60f);
            var slot = tracker.m_nonRigidData[0];
            faces.Add(slot.m_faceData.m_faceDetected >= 1 ? Centre(slot.m_dataLandmarks2D) : null);
            if (i % 3 == 0 && MaskCentre(renderer.ReadScreen()!) is { } c)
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
