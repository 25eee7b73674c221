/*
 * Times the separate steps of finding and tracking the graf1 marker, and measures how far
 * refinement brings a found pose to the true corners, printing to the console. There are three
 * independent Run entry points, which get their pictures from ProbeKit.Picture. StageProbe and
 * TrackProbe hand closures to ProbeKit.Time, which calls them many times over, so a closure must
 * be repeatable and free what it allocates. BlurProbe takes no times; it carries one pose from the
 * rough find through the coarse and precise passes. In TrackProbe the order of the blocks matters,
 * because later timings read the warped patch, poses and corner lists that earlier steps leave
 * behind.
 */
using System.Diagnostics;
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Bench.Vision;

/// <summary>Small parts the probes share: one desk picture of graf1 and a median timer.</summary>
internal static class ProbeKit
{
    /// <summary>A grey desk picture of graf1 at <paramref name="pose"/>, and its true corners.</summary>
    public static Mat Picture(DeskPose pose, DeskEffects effects, out Point2d[] truth)
    {
        // The desk lives only for this one picture. The grey Mat is a separate buffer that
        // outlives it, and the caller has to dispose it.
        using var desk = new VirtualDeskSource { Effects = effects };
        desk.AddMarker("graf1.png", BenchImages.Path("graf1.png"));
        desk.Start();
        // The pose is set before Render, and the corners are read after it, so both belong to the
        // same view.
        desk.Markers[0].Pose = pose;
        var gray = new Mat();
        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
        truth = desk.TrueCorners(0)!;
        return gray;
    }

    /// <summary>
    /// Prints the median wall time of one call. The action runs 35 times in all, 5 untimed and 30
    /// timed, so whatever it adds to shared state is added 35 times.
    /// </summary>
    public static void Time(string name, Action action)
    {
        // These untimed runs let JIT compilation, caches and lazily made buffers settle before the
        // clock counts.
        for (var i = 0; i < 5; i++)
        {
            action();
        }
        var times = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            var clock = Stopwatch.StartNew();
            action();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        // With 30 sorted samples the index is 15, the upper of the two middle values; a few slow
        // outliers do not move it.
        times.Sort();
        Console.WriteLine($"{name}: {times[times.Count / 2]:F3} ms");
    }
}

/// <summary>Single steps timed on one desk picture: Hamming search (vector and plain), feature extraction, OpenCV parts.</summary>
internal static class StageProbe
{
    public static void Run()
    {
        using var gray = ProbeKit.Picture(new DeskPose(0.5, 0.5, 0.6, 30, 20), DeskEffects.Camera, out _);
        var s = new FeatureSettings();
        using var ex = new FeatureExtractor(s.FrameFeatures, s.FrameLevels, s);
        var Time = ProbeKit.Time;
        // The fixed seed gives the same descriptors on each run, so timings can be compared. A
        // descriptor takes four 64-bit words, hence the factor 4 here and in the slices below.
        var rnd = new Random(1);
        var train = new ulong[1300 * 4];
        for (var i = 0; i < train.Length; i++) train[i] = (ulong)rnd.NextInt64();
        var blocks = new DescriptorBlocks(train);
        var q = new ulong[2750 * 4];
        for (var i = 0; i < q.Length; i++) q[i] = (ulong)rnd.NextInt64();
        var near = new int[2750];
        Console.WriteLine($"avx512bw {System.Runtime.Intrinsics.X86.Avx512BW.IsSupported} v512 {System.Runtime.Intrinsics.Vector512.IsHardwareAccelerated}");
        // The printed time covers the whole batch of 2750 searches, not one search. The scalar
        // line below differs only in the last argument, so the two compare directly.
        Time("match vector", () => { for (var k = 0; k < 2750; k++) HammingMatcher.NearestTwo(q.AsSpan(k * 4, 4), blocks, true); });
        Time("match scalar", () => { for (var k = 0; k < 2750; k++) HammingMatcher.NearestTwo(q.AsSpan(k * 4, 4), blocks, false); });
        foreach (var n in new[] { 1, 20, 100 })
        {
            var models = BenchImages.ManyTargets(n).Select(p => TargetModel.FromFile(System.IO.Path.GetFileName(p), p, s)).ToArray();
            // A new index is built for each target count. The order of the models fixes the order
            // of the votes, so votes[0] belongs to the first target.
            var index = new CandidateIndex(s.IndexTables, s.IndexKeyBits, s.IndexProbe);
            index.Build(models.Select(m => m.Blocks).ToArray());
            var (fp, fd) = ex.Extract(gray);
            var fq = HammingMatcher.Pack(fd);
            var votes = new int[n];
            Time($"index vote by query {n} targets, {fp.Length} queries", () => index.VoteByQuery(fq, fp.Length, 64, votes));
            // The votes of the 35 query runs are wiped here, so that they do not mix with those of
            // the sweep.
            Array.Clear(votes);
            Time($"index vote by sweep {n} targets, {fp.Length} queries", () => index.VoteBySweep(fq, fp.Length, 64, votes));
            Time($"index vote by sweep, one lane {n} targets", () => index.VoteBySweep(fq, fp.Length, 64, votes, useVector: false));
            // With one target there is no other to compare; DefaultIfEmpty(0) then makes the
            // second figure 0, where Max on an empty sequence would throw.
            Console.WriteLine($"  votes for graf1 {votes[0] / 35}, most for another {votes.Skip(1).DefaultIfEmpty(0).Max() / 35}");
            foreach (var m in models) m.Dispose();
        }
        // The descriptors are native memory, so they are freed inside the action; otherwise 35
        // sets would pile up. The cost of freeing is part of the time.
        Time("extract", () => { var (p, d) = ex.Extract(gray); d.Dispose(); });
        Time("extract+fine", () => { var (p, d) = ex.Extract(gray, fineBudget: s.FineFeatures); d.Dispose(); });
        // The FAST threshold of 12 and the six levels at factor 1.2 are repeated in the
        // single-step timings below, which lets those be read as shares of this whole run. Change
        // them together.
        using var orb = ORB.Create(1500, 1.2f, 6, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        Time("orb whole", () => { using var d = new Mat(); orb.DetectAndCompute(gray, null, out var k, d); });
        Time("fast l0", () => { Cv2.FAST(gray, 12, true); });
        using var half = new Mat();
        // The resize stays outside the action, so that the next line times corner detection alone.
        Cv2.Resize(gray, half, new Size(640, 360));
        Time("fast half", () => { Cv2.FAST(half, 12, true); });
        using var bl = new Mat();
        Time("blur l0", () => { Cv2.GaussianBlur(gray, bl, new Size(7, 7), 2, 2, BorderTypes.Reflect101); });
        // Level 0 is the picture itself, so only levels 1 to 5 are made, each straight from the
        // full picture and not from the level before. A side of 1280 becomes 1066 at i = 1 and 514
        // at i = 5, as the cast cuts off the fraction.
        Time("resize pyr", () => { var sz = gray.Size(); for (var i = 1; i < 6; i++) { using var m = new Mat(); Cv2.Resize(gray, m, new Size((int)(sz.Width / Math.Pow(1.2, i)), (int)(sz.Height / Math.Pow(1.2, i)))); } });
    }
}

/// <summary>One find taken apart on blurred pictures: rough matches, blur estimate, agreement and error of each refinement pass (PROBE="scale,tilt,blur,roll,axis;…").</summary>
internal static class BlurProbe
{
    public static void Run()
    {
        // A PROBE entry needs at least three numbers; roll and axis become 0 when left out. For
        // example "0.6,40,2" gives (0.6, 40, 2, 0, 0). Blur comes third here, although it goes to
        // the effects and not to the pose. Without the variable the six built-in cases run.
        var cases = Environment.GetEnvironmentVariable("PROBE") is { } e ? e.Split(';').Select(c => c.Split(',').Select(double.Parse).ToArray()).Select(a => (a[0], a[1], a[2], a.Length > 3 ? a[3] : 0.0, a.Length > 4 ? a[4] : 0.0)).ToArray()
            : new[] { (0.6, 30.0, 3.0, 0.0, 0.0), (0.4, 20.0, 3.0, 0.0, 0.0), (0.6, 40.0, 2.0, 0.0, 0.0), (0.8, 45.0, 2.5, 0.0, 0.0), (0.8, 20.0, 0.0, 0.0, 0.0), (0.3, 55.0, 2.0, 0.0, 0.0) };
        foreach (var (scale, tilt, blur, roll, axis) in cases)
        {
            using var gray = ProbeKit.Picture(new DeskPose(0.5, 0.5, scale, tilt, roll, axis), new DeskEffects(blur, 2, 0), out var truth);
            var s = new FeatureSettings();
            using var model = TargetModel.FromFile("graf1.png", BenchImages.Path("graf1.png"), s);
            using var rec = new TargetRecognizer(s);
            var d = rec.Recognise(gray, [model], [model]);
            // Worst distance in picture pixels between a mapped corner and its true one.
            // ModelFromImage is applied first, since h starts from model coordinates while the
            // width and height are those of the target image. Zip pairs by position, so both
            // corner lists must run in the same order.
            double Err(Homography h) => h.After(model.ModelFromImage).MapCorners(model.ImageWidth, model.ImageHeight).Zip(truth, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Max();
            Console.WriteLine($"scale {scale} tilt {tilt} blur {blur} roll {roll} axis {axis}: detections {d.Count} {(d.Count > 0 ? $"inliers {d[0].Inliers}/{d[0].Matches} err {Err(d[0].ModelToFrame):F2}" : "")} frame features {rec.LastFrameFeatures}");
            if (d.Count == 0) continue;
            using var al = new TemplateAligner();
            var h = d[0].ModelToFrame;
            // The blur is estimated once, from the rough pose, and then kept for all passes, so
            // the agreement figures below differ by pose alone.
            var b = al.EstimateBlur(gray, model, h);
            Console.WriteLine($"  blur est {b:F2} model px; rough agreement {al.Agreement(gray, model, h, b):F3}");
            var r = al.Align(new AlignRequest(gray, model, h, AlignPass.Far, b));
            Console.WriteLine($"  coarse ok {r.Ok} inl {r.Inliers}/{r.Usable} err {Err(r.ModelToFrame):F2} agr {al.Agreement(gray, model, r.ModelToFrame, b):F3}");
            // A failed coarse pass is dropped, and the precise passes then start from the rough
            // pose.
            h = r.Ok ? r.ModelToFrame : h;
            // Up to three precise passes, each starting from the pose of the last good one. A
            // failing pass is still printed before the loop ends, and its pose is not taken over.
            for (var p = 0; p < 3; p++)
            {
                r = al.Align(new AlignRequest(gray, model, h, AlignPass.Refine, b));
                Console.WriteLine($"  precise ok {r.Ok} inl {r.Inliers}/{r.Usable} err {Err(r.ModelToFrame):F2} agr {al.Agreement(gray, model, r.ModelToFrame, b):F3}");
                if (!r.Ok) break;
                h = r.ModelToFrame;
            }
        }
    }
}

/// <summary>The parts of one tracking step timed: the warp, KLT, RANSAC.</summary>
internal static class TrackProbe
{
    /// <summary>
    /// Runs the refinement through the pipeline's own method, for comparison with the hand-written
    /// sequence in Run. NewPicture comes first so that each repetition under the timer begins as it
    /// would for a new picture. The closing Agreement is called only for its cost.
    /// </summary>
    private static void PipelineRefinement(TemplateAligner aligner, Mat picture, TargetModel model, Homography rough)
    {
        aligner.NewPicture();
        var (r, blur, _) = VisionPipeline.Refine(aligner, picture, model, rough);
        aligner.Agreement(picture, model, r.ModelToFrame, blur);
    }

    public static void Run()
    {
        using var gray = ProbeKit.Picture(new DeskPose(0.5, 0.5, 0.45, 20, 5), DeskEffects.Camera, out _);
        using var model = TargetModel.FromFile("graf1.png", BenchImages.Path("graf1.png"));
        using var pipeline = new VisionPipeline();
        var Time = ProbeKit.Time;
        var level = model.Pyramid[1];
        // Keeps the points with an even index, about half of them. The KLT, direct flow and fit
        // timings all use this same set.
        var pts = model.TrackPoints[1].Where((_, i) => i % 2 == 0).ToArray();
        // The clone gives the warp a target of the right size and type. The warp timing fills it,
        // and the KLT timings then read it, so the warp has to come first.
        using var rect = level.Clone();
        using var map = Homography.Scale(2, 2).ToMat();
        Time("warp 320", () => Cv2.WarpPerspective(gray, rect, map, level.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap));
        // OpenCV reads the starting guesses from this array and writes the results over it, so
        // each run needs a fresh copy. The level argument counts from 0: 2 means three pyramid
        // levels, and the 0 further down means the full-size level alone.
        Time($"klt {pts.Length} pts 13 win 2 lv", () => { var to = (Point2f[])pts.Clone(); Cv2.CalcOpticalFlowPyrLK(level, rect, pts, ref to, out _, out _, new Size(13, 13), 2, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02), OpticalFlowFlags.UseInitialFlow); });
        Time($"klt {pts.Length} pts 13 win 1 lv", () => { var to = (Point2f[])pts.Clone(); Cv2.CalcOpticalFlowPyrLK(level, rect, pts, ref to, out _, out _, new Size(13, 13), 1, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02), OpticalFlowFlags.UseInitialFlow); });
        Time($"klt {pts.Length} pts 13 win 0 lv", () => { var to = (Point2f[])pts.Clone(); Cv2.CalcOpticalFlowPyrLK(level, rect, pts, ref to, out _, out _, new Size(13, 13), 0, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.02), OpticalFlowFlags.UseInitialFlow); });
        // One tracking step whole, beside its parts above.
        using (var finder = new TargetRecognizer(new FeatureSettings()))
        using (var tracker = new TemplateAligner())
        {
            // The block is skipped when nothing is found, as the timings in it need a real pose.
            if (finder.Recognise(gray, [model], [model]) is [var first, ..])
            {
                var pose = tracker.Align(new AlignRequest(gray, model, first.ModelToFrame, AlignPass.Far)).ModelToFrame;
                Time("track step, no flow pyramid", () => tracker.Align(new AlignRequest(gray, model, pose, AlignPass.Settle)));
                // Its parts: the corners followed in patches (level 1, as the step above), then the fit.
                var windows = DirectFlow.Prepare(model.Pyramid[1], pts, 13);
                var flow = new DirectFlow();
                var picture = DirectFlow.Picture.Of(gray);
                // Row-major 3x3 matrix from level-1 coordinates to the picture. Level 1 is half
                // the model's size, so the pose's first two columns are doubled: level point (10,
                // 5) lands where the pose puts model point (20, 10). The third column, i % 3 == 2,
                // holds the offsets and stays as it is.
                var levelToFrame = new double[9];
                for (var i = 0; i < 9; i++)
                {
                    levelToFrame[i] = pose[i / 3, i % 3] * (i % 3 < 2 ? 2 : 1);
                }
                Time($"direct flow {pts.Length} pts 13 win", () =>
                {
                    for (var i = 0; i < pts.Length; i++)
                    {
                        flow.Follow(picture, windows, levelToFrame, i, 12, 0.02f, out _, out _);
                    }
                });
                // Same work with the iteration limit cut from 12 to 1; the gap to the line above
                // is what the further iterations cost.
                Time($"direct flow {pts.Length} pts 13 win, 1 iteration", () =>
                {
                    for (var i = 0; i < pts.Length; i++)
                    {
                        flow.Follow(picture, windows, levelToFrame, i, 1, 0.02f, out _, out _);
                    }
                });
                // The fit on the corners the step followed: OpenCV's RANSAC against the guided least squares.
                var followedFrom = new List<Point2d>();
                // Both lists grow together below, so equal indices form a pair.
                var followedTo = new List<Point2d>();
                for (var i = 0; i < pts.Length; i++)
                {
                    // Only corners that Follow reports as followed enter the fit. The position it
                    // gives is in level-1 coordinates.
                    if (flow.Follow(picture, windows, levelToFrame, i, 12, 0.02f, out var fx, out var fy))
                    {
                        // The source point is doubled to full model size, because the fits are to
                        // give a model-to-picture homography like pose.
                        followedFrom.Add(new Point2d(pts[i].X * 2, pts[i].Y * 2));
                        // The projective divisor: the mapped x and y must be divided by it to
                        // become picture pixels.
                        var w = levelToFrame[6] * fx + levelToFrame[7] * fy + levelToFrame[8];
                        followedTo.Add(new Point2d((levelToFrame[0] * fx + levelToFrame[1] * fy + levelToFrame[2]) / w, (levelToFrame[3] * fx + levelToFrame[4] * fy + levelToFrame[5]) / w));
                    }
                }
                using (var fitMask = new Mat())
                {
                    Time($"fit {followedFrom.Count} followed corners, OpenCV RANSAC", () => { using var fit = Cv2.FindHomography(followedFrom, followedTo, HomographyMethods.Ransac, 2.0, fitMask, 500, 0.995); });
                }
                var guided = new HomographyFit();
                // The arrays are made outside the action so that copying is not timed. The guided
                // fit takes the same pairs and the same 2.0 limit as RANSAC, plus the known pose.
                var srcArray = followedFrom.ToArray();
                var dstArray = followedTo.ToArray();
                Time($"fit {followedFrom.Count} followed corners, guided least squares", () => guided.Fit(srcArray, dstArray, srcArray.Length, pose, 2.0, out _));
                // Switches this flow object to its one-lane path. It must stay after the vector
                // timings and the corner collection, since the switch is not set back.
                flow.Vector = false;
                Time($"direct flow {pts.Length} pts 13 win, one lane", () =>
                {
                    for (var i = 0; i < pts.Length; i++)
                    {
                        flow.Follow(picture, windows, levelToFrame, i, 12, 0.02f, out _, out _);
                    }
                });
                // Turned off for one timing only, and back on before the Near pass, which is to be
                // measured with direct tracking.
                tracker.DirectTracking = false;
                Time("track step, whole-level warp and OpenCV KLT", () => tracker.Align(new AlignRequest(gray, model, pose, AlignPass.Settle)));
                tracker.DirectTracking = true;
                Time("track step, one flow level", () => tracker.Align(new AlignRequest(gray, model, pose, AlignPass.Near)));
            }
        }
        // One find's refinement, step by step.
        using var scene = ProbeKit.Picture(new DeskPose(0.5, 0.5, 0.8, 30, 10), DeskEffects.Camera, out _);
        using var recognizer = new TargetRecognizer(new FeatureSettings());
        var found = recognizer.Recognise(scene, [model], [model]);
        if (found.Count > 0)
        {
            using var aligner = new TemplateAligner();
            var rough = found[0].ModelToFrame;
            var blur = aligner.EstimateBlur(scene, model, rough);
            Time("estimate blur", () => aligner.EstimateBlur(scene, model, rough));
            Time("agreement", () => aligner.Agreement(scene, model, rough, blur));
            Time("coarse pass", () => aligner.Align(new AlignRequest(scene, model, rough, AlignPass.Far, blur)));
            // Time throws results away, so the coarse pass runs once more to get the pose from
            // which the precise pass starts.
            var coarse = aligner.Align(new AlignRequest(scene, model, rough, AlignPass.Far, blur)).ModelToFrame;
            Time("precise pass", () => aligner.Align(new AlignRequest(scene, model, coarse, AlignPass.Refine, blur)));
            // The find's steps in the pipeline's order, one picture at a time.
            Time("find refinement", () =>
            {
                aligner.NewPicture();
                var b = aligner.EstimateBlur(scene, model, rough);
                aligner.Agreement(scene, model, rough, b);
                var c = aligner.Align(new AlignRequest(scene, model, rough, AlignPass.Far, b));
                // When the coarse pass fails, the precise one starts from the rough pose, so the
                // sequence always runs to its end.
                var p = aligner.Align(new AlignRequest(scene, model, c.Ok ? c.ModelToFrame : rough, AlignPass.Refine, b));
                aligner.Agreement(scene, model, p.ModelToFrame, b);
            });
            Time("find refinement, the pipeline's passes", () => PipelineRefinement(aligner, scene, model, rough));
            // What a new blur or window costs once: the template side of all level-0 corners.
            Time("direct flow windows, level 0, 17 px", () => DirectFlow.Prepare(model.Pyramid[0], model.TrackPoints[0], 17));
            Time("direct flow windows, level 1, 13 px", () => DirectFlow.Prepare(model.Pyramid[1], model.TrackPoints[1], 13));
        }
        // The same on a soft picture, whose template is blurred and windows wider.
        using var soft = ProbeKit.Picture(new DeskPose(0.5, 0.5, 0.6, 30, 10), new DeskEffects(2, 2, 0), out _);
        if (recognizer.Recognise(soft, [model], [model]) is [var softFind, ..])
        {
            using var aligner = new TemplateAligner();
            Time("find refinement, the pipeline's passes, blur σ 2", () => PipelineRefinement(aligner, soft, model, softFind.ModelToFrame));
        }
        var src = pts.Select(p => new Point2d(p.X, p.Y)).ToArray();
        // Made-up targets under one exact map: (100, 50) goes to (200.5, 100). All pairs fit that
        // map, so this times RANSAC without outliers, unlike the fit on followed corners above.
        var dst = pts.Select(p => new Point2d(p.X * 2 + 0.01 * p.Y, p.Y * 2)).ToArray();
        using var mask = new Mat();
        Time("ransac", () => { using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 2.0, mask, 500, 0.995); });
    }
}
