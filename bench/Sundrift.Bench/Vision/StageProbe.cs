using System.Diagnostics;
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Bench.Vision;

internal static class StageProbe
{
    public static void Run()
    {
        using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
        desk.AddMarker("graf1.png", BenchImages.Path("graf1.png"));
        desk.Start();
        desk.Markers[0].Pose = new DeskPose(0.5, 0.5, 0.6, 30, 20);
        using var gray = new Mat();
        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
        var s = new FeatureSettings();
        var ex = new FeatureExtractor(s.FrameFeatures, s.FrameLevels, s);
        void Time(string name, Action a)
        {
            for (var i = 0; i < 3; i++) a();
            var t = new List<double>();
            for (var i = 0; i < 15; i++) { var sw = Stopwatch.StartNew(); a(); t.Add(sw.Elapsed.TotalMilliseconds); }
            t.Sort();
            Console.WriteLine($"{name}: {t[t.Count / 2]:F2} ms");
        }
        var rnd = new Random(1);
        var train = new ulong[1300 * 4];
        for (var i = 0; i < train.Length; i++) train[i] = (ulong)rnd.NextInt64();
        var blocks = new DescriptorBlocks(train);
        var q = new ulong[2750 * 4];
        for (var i = 0; i < q.Length; i++) q[i] = (ulong)rnd.NextInt64();
        var near = new int[2750];
        Console.WriteLine($"avx512bw {System.Runtime.Intrinsics.X86.Avx512BW.IsSupported} v512 {System.Runtime.Intrinsics.Vector512.IsHardwareAccelerated}");
        Time("match vector", () => { for (var k = 0; k < 2750; k++) HammingMatcher.NearestTwo(q.AsSpan(k * 4, 4), blocks, true); });
        Time("match scalar", () => { for (var k = 0; k < 2750; k++) HammingMatcher.NearestTwo(q.AsSpan(k * 4, 4), blocks, false); });
        Time("extract", () => { var (p, d) = ex.Extract(gray); d.Dispose(); });
        Time("extract+fine", () => { var (p, d) = ex.Extract(gray, fineBudget: s.FineFeatures); d.Dispose(); });
        using var orb = ORB.Create(1500, 1.2f, 6, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        Time("orb whole", () => { using var d = new Mat(); orb.DetectAndCompute(gray, null, out var k, d); });
        Time("fast l0", () => { Cv2.FAST(gray, 12, true); });
        using var half = new Mat();
        Cv2.Resize(gray, half, new Size(640, 360));
        Time("fast half", () => { Cv2.FAST(half, 12, true); });
        using var bl = new Mat();
        Time("blur l0", () => { Cv2.GaussianBlur(gray, bl, new Size(7, 7), 2, 2, BorderTypes.Reflect101); });
        Time("resize pyr", () => { var sz = gray.Size(); for (var i = 1; i < 6; i++) { using var m = new Mat(); Cv2.Resize(gray, m, new Size((int)(sz.Width / Math.Pow(1.2, i)), (int)(sz.Height / Math.Pow(1.2, i)))); } });
    }
}

internal static class BlurProbe
{
    public static void Run()
    {
        var cases = Environment.GetEnvironmentVariable("PROBE") is { } e ? e.Split(';').Select(c => c.Split(',').Select(double.Parse).ToArray()).Select(a => (a[0], a[1], a[2], a.Length > 3 ? a[3] : 0.0, a.Length > 4 ? a[4] : 0.0)).ToArray()
            : new[] { (0.6, 30.0, 3.0, 0.0, 0.0), (0.4, 20.0, 3.0, 0.0, 0.0), (0.6, 40.0, 2.0, 0.0, 0.0), (0.8, 45.0, 2.5, 0.0, 0.0), (0.8, 20.0, 0.0, 0.0, 0.0), (0.3, 55.0, 2.0, 0.0, 0.0) };
        foreach (var (scale, tilt, blur, roll, axis) in cases)
        {
            using var desk = new VirtualDeskSource { Effects = new DeskEffects(blur, 2, 0) };
            desk.AddMarker("graf1.png", BenchImages.Path("graf1.png"));
            desk.Start();
            desk.Markers[0].Pose = new DeskPose(0.5, 0.5, scale, tilt, roll, axis);
            using var gray = new Mat();
            Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
            var s = new FeatureSettings { MinVotes = int.Parse(Environment.GetEnvironmentVariable("MINVOTES") ?? "5"), FastThreshold = int.Parse(Environment.GetEnvironmentVariable("FAST") ?? "12") };
            using var model = TargetModel.FromFile("graf1.png", BenchImages.Path("graf1.png"), s);
            using var rec = new TargetRecognizer(s);
            var d = rec.Recognise(gray, [model], [model]);
            var truth = desk.TrueCorners(0)!;
            double Err(Homography h) => h.After(model.ModelFromImage).MapCorners(model.ImageWidth, model.ImageHeight).Zip(truth, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();
            Console.WriteLine($"scale {scale} tilt {tilt} blur {blur} roll {roll} axis {axis}: detections {d.Count} {(d.Count > 0 ? $"inliers {d[0].Inliers}/{d[0].Matches} err {Err(d[0].ModelToFrame):F2}" : "")} frame features {rec.LastFrameFeatures}");
            if (d.Count == 0) continue;
            using var al = new TemplateAligner();
            var h = d[0].ModelToFrame;
            var b = al.EstimateBlur(gray, model, h);
            Console.WriteLine($"  blur est {b:F2} model px; rough agreement {al.Agreement(gray, model, h, b):F3}");
            var r = al.Align(gray, model, h, 2, 360, blur: b);
            Console.WriteLine($"  coarse ok {r.Ok} inl {r.Inliers}/{r.Usable} err {Err(r.ModelToFrame):F2} agr {al.Agreement(gray, model, r.ModelToFrame, b):F3}");
            h = r.Ok ? r.ModelToFrame : h;
            for (var p = 0; p < 3; p++)
            {
                r = al.Align(gray, model, h, 1, precise: true, blur: b);
                Console.WriteLine($"  precise ok {r.Ok} inl {r.Inliers}/{r.Usable} err {Err(r.ModelToFrame):F2} agr {al.Agreement(gray, model, r.ModelToFrame, b):F3}");
                if (!r.Ok) break;
                h = r.ModelToFrame;
            }
        }
    }
}

internal static class TrackProbe
{
    public static void Run()
    {
        using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
        desk.AddMarker("graf1.png", BenchImages.Path("graf1.png"));
        desk.Start();
        desk.Markers[0].Pose = new DeskPose(0.5, 0.5, 0.45, 20, 5);
        using var gray = new Mat();
        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
        using var model = TargetModel.FromFile("graf1.png", BenchImages.Path("graf1.png"));
        using var pipeline = new VisionPipeline();
        Cv2.SetNumThreads(1);
        var level = model.Pyramid[1];
        var pts = model.TrackPoints[1].Where((_, i) => i % 2 == 0).ToArray();
        using var rect = level.Clone();
        void Time(string name, Action a)
        {
            for (var i = 0; i < 5; i++) a();
            var t = new List<double>();
            for (var i = 0; i < 30; i++) { var sw = Stopwatch.StartNew(); a(); t.Add(sw.Elapsed.TotalMilliseconds); }
            t.Sort();
            Console.WriteLine($"{name}: {t[t.Count / 2]:F3} ms");
        }
        using var map = Homography.Scale(2, 2).ToMat();
        Time("warp 320", () => Cv2.WarpPerspective(gray, rect, map, level.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap));
        Time($"klt {pts.Length} pts 13 win 2 lv", () => { var to = (Point2f[])pts.Clone(); Cv2.CalcOpticalFlowPyrLK(level, rect, pts, ref to, out _, out _, new Size(13, 13), 2, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02), OpticalFlowFlags.UseInitialFlow); });
        Time($"klt {pts.Length} pts 13 win 1 lv", () => { var to = (Point2f[])pts.Clone(); Cv2.CalcOpticalFlowPyrLK(level, rect, pts, ref to, out _, out _, new Size(13, 13), 1, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02), OpticalFlowFlags.UseInitialFlow); });
        Cv2.BuildOpticalFlowPyramid(level, out Mat[] pyr, new Size(13, 13), 2, true);
        Time($"klt prebuilt template pyramid", () => { var to = (Point2f[])pts.Clone(); Cv2.CalcOpticalFlowPyrLK(InputArray.Create(pyr), rect, pts, ref to, out _, out _, new Size(13, 13), 2, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02), OpticalFlowFlags.UseInitialFlow); });
        {
            var a = (Point2f[])pts.Clone();
            var b = (Point2f[])pts.Clone();
            for (var k = 0; k < a.Length; k++) { a[k].X += 1.3f; b[k].X += 1.3f; }
            Cv2.CalcOpticalFlowPyrLK(level, rect, pts, ref a, out var sa, out _, new Size(13, 13), 2, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02), OpticalFlowFlags.UseInitialFlow);
            Cv2.BuildOpticalFlowPyramid(rect, out Mat[] rpyr, new Size(13, 13), 2, true);
            Cv2.CalcOpticalFlowPyrLK(InputArray.Create(pyr), InputArray.Create(rpyr), pts, ref b, out var sb, out _, new Size(13, 13), 2, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02), OpticalFlowFlags.UseInitialFlow);
            Console.WriteLine($"plain ok {sa.Count(x => x != 0)} prebuilt ok {sb.Count(x => x != 0)} max diff {a.Zip(b, (p, q) => Math.Abs(p.X - q.X) + Math.Abs(p.Y - q.Y)).Max():F4}; a0 {a[0]} b0 {b[0]} p0 {pts[0]}; pyr levels {pyr.Length}");
            Time($"klt both prebuilt", () => { var to = (Point2f[])pts.Clone(); Cv2.CalcOpticalFlowPyrLK(InputArray.Create(pyr), InputArray.Create(rpyr), pts, ref to, out _, out _, new Size(13, 13), 2, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02), OpticalFlowFlags.UseInitialFlow); });
            Time($"build rect pyramid", () => { Cv2.BuildOpticalFlowPyramid(rect, out Mat[] q, new Size(13, 13), 2, true); foreach (var m in q) m.Dispose(); });
        }
        var src = pts.Select(p => new Point2d(p.X, p.Y)).ToArray();
        var dst = pts.Select(p => new Point2d(p.X * 2 + 0.01 * p.Y, p.Y * 2)).ToArray();
        using var mask = new Mat();
        Time("ransac", () => { using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 2.0, mask, 500, 0.995); });
        Time("track 1 in pipeline", () => { });
    }
}
