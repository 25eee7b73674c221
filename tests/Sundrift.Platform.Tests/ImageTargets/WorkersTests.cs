/*
 * Checks that spreading work over threads changes the speed and nothing else. WorkSplit.For is
 * tested alone for completeness, its thread limit, nesting and failures. Refinement and the full
 * pipeline are then run with one worker and with four on the same picture, and their numbers must
 * be exactly equal. Case supplies the pictures, either a real pair or a rendered desk, chosen to
 * send refinement down different paths.
 */
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.ImageTargets;

/// <summary>Work spread over workers: every part done once, and a find settled exactly where it settles on one.</summary>
public class WorkersTests
{
    [Fact]
    public void EveryPartRunsOnceOnNoMoreThreadsThanAskedAndAFailureReachesTheCaller()
    {
        // Thread timing differs from run to run, so the check is repeated to give a rare double or
        // missed part a chance to show.
        for (var round = 0; round < 50; round++)
        {
            var counts = new int[37];
            var threads = new System.Collections.Concurrent.ConcurrentDictionary<int, bool>();
            WorkSplit.For(2, counts.Length, i =>
            {
                threads[Environment.CurrentManagedThreadId] = true;
                Thread.SpinWait(2000);
                Interlocked.Increment(ref counts[i]);
            });
            Assert.All(counts, c => Assert.Equal(1, c));
            // One thread is acceptable, since a helper may arrive after the caller has finished
            // all the parts. The spin in the body makes it likelier that two really overlap.
            Assert.InRange(threads.Count, 1, 2);
        }
        // Work inside work (finds refined side by side) goes past the busy gang and is still done in full.
        var inner = new int[4 * 8];
        // Each pair has its own slot, o * 8 + i, from 0 to 31, so a part lost or repeated at
        // either level shows up as a count other than 1.
        WorkSplit.For(4, 4, o => WorkSplit.For(4, 8, i => Interlocked.Increment(ref inner[o * 8 + i])));
        Assert.All(inner, c => Assert.Equal(1, c));

        var failure = Assert.Throws<AggregateException>(() => WorkSplit.For(4, 8, i => throw new InvalidOperationException($"part {i}")));
        // All the parts throw and any of them may come first, so only the start of the message can
        // be fixed. For wraps the failure in an AggregateException, whereas ParallelRange.Run lets
        // the original through.
        Assert.StartsWith("part ", failure.InnerException!.Message);
        var after = new int[8];
        // A plain increment is enough, because each slot belongs to one index and is read only
        // after For returns.
        WorkSplit.For(4, 8, i => after[i]++);
        Assert.All(after, c => Assert.Equal(1, c));
    }

    /// <summary>The picture of a case and the target in it.</summary>
    private static (Mat Picture, TargetModel Model) Case(string what)
    {
        if (what == "graf1 in graf3")
        {
            using var graf1 = Graf.Gray("graf1.png");
            // Both returned objects belong to the caller. The target picture is disposed of on the
            // way out, so the model must not depend on it afterwards.
            return (Graf.Gray("graf3.png"), TargetModel.FromGray("graf1", graf1));
        }
        // The desk cases: sharp with a phone's noise (the direct coarse pass), soft (the warp
        // and OpenCV's flow throughout), and hanging over the picture's edge (the inside mask).
        var (pose, effects) = what switch
        {
            "desk, sharp, tilted" => (new DeskPose(0.5, 0.5, 0.7, 45, 20), new DeskEffects(0, 3, 80)),
            "desk, soft" => (new DeskPose(0.45, 0.5, 0.8, 30, -10), new DeskEffects(2.5, 2, 0)),
            _ => (new DeskPose(0.85, 0.4, 0.8, 20, 5), new DeskEffects(0, 2, 0)),
        };
        using var desk = new VirtualDeskSource { Effects = effects };
        desk.AddMarker("graf1", Fixtures.Image("graf1.png"));
        desk.Start();
        desk.Markers[0].Pose = pose;
        // Not in a using, unlike the desk, because it is handed to the caller.
        var gray = new Mat();
        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
        return (gray, TargetModel.FromFile("graf1", Fixtures.Image("graf1.png")));
    }

    [Theory]
    [InlineData("graf1 in graf3")]
    [InlineData("desk, sharp, tilted")]
    [InlineData("desk, soft")]
    [InlineData("desk, over the edge")]
    public void RefinementOnFourWorkersGivesTheOneWorkerPose(string what)
    {
        var (picture, model) = Case(what);
        // A deconstructed tuple cannot be declared with using, so these two variables exist only
        // to dispose of its parts. Here _ is a real variable, not a discard.
        using var _ = picture;
        using var __ = model;
        using var recognizer = new TargetRecognizer(new FeatureSettings { Workers = 1 });
        // Recognised once, on one worker, so both refinements start from the same rough pose and
        // any difference comes from the worker count.
        var rough = Assert.Single(recognizer.Recognise(picture, [model], [model])).ModelToFrame;

        var results = new[] { 1, 4 }.Select(workers =>
        {
            // A new aligner for each worker count keeps the second run from reusing anything the
            // first one prepared.
            using var aligner = new TemplateAligner();
            aligner.NewPicture();
            var (r, blur, roughAgreement) = VisionPipeline.Refine(aligner, picture, model, rough, workers);
            return (r, blur, roughAgreement, agreement: aligner.Agreement(picture, model, r.ModelToFrame, blur, workers));
        }).ToArray();

        // Checked first, because two refinements that failed alike would pass all the comparisons
        // below.
        Assert.True(results[0].r.Ok, what);
        Assert.Equal(results[0].blur, results[1].blur);
        Assert.Equal(results[0].roughAgreement, results[1].roughAgreement);
        Assert.Equal(results[0].agreement, results[1].agreement);
        Assert.Equal((results[0].r.Inliers, results[0].r.Usable), (results[1].r.Inliers, results[1].r.Usable));
        for (var i = 0; i < 9; i++)
        {
            // Walks the 3 x 3 matrix row by row; i = 5 is row 1, column 2. The doubles must be
            // equal with no tolerance, so sums made on several workers may not depend on how the
            // rows were divided.
            Assert.Equal(results[0].r.ModelToFrame[i / 3, i % 3], results[1].r.ModelToFrame[i / 3, i % 3]);
        }
    }

    [Fact]
    public void TwoMarkersFoundInOnePictureGetTheOneWorkerCorners()
    {
        using var desk = new VirtualDeskSource { Effects = new DeskEffects(0, 3, 80) };
        desk.AddMarker("graf1", Fixtures.Image("graf1.png"));
        desk.AddMarker("box", Fixtures.Image("box.png"));
        desk.Start();
        desk.Markers[0].Pose = new DeskPose(0.3, 0.5, 0.45, 25, 10);
        desk.Markers[1].Pose = new DeskPose(0.72, 0.5, 0.45, 35, -15);
        using var gray = new Mat();
        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);

        var seen = new[] { 1, 4 }.Select(workers =>
        {
            // Smoothing and the model cache are off, so the corners compared are neither filtered
            // nor taken from a model stored by another run.
            var settings = new PipelineSettings { TargetCacheDirectory = null, Smoothing = false, Features = new FeatureSettings { Workers = workers } };
            using var pipeline = new VisionPipeline(settings);
            // Models are built anew for each pipeline, since a pipeline disposes of those it is
            // given.
            pipeline.Add(TargetModel.FromFile("graf1", Fixtures.Image("graf1.png"), settings.Features));
            pipeline.Add(TargetModel.FromFile("box", Fixtures.Image("box.png"), settings.Features));
            return pipeline.Process(gray, 0);
        }).ToArray();

        // Ensures that the comparison below is between two real finds, not between empty results.
        Assert.All(seen[0], s => Assert.True(s.Recognised, s.Name));
        for (var m = 0; m < 2; m++)
        {
            Assert.Equal(seen[0][m].RawCorners, seen[1][m].RawCorners);
        }
    }
}
