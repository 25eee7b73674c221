using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.Support;
using Xunit.Abstractions;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class DirectFlowTests(ITestOutputHelper output)
{
    public static TheoryData<double, double, double, double> Poses => new()
    {
        // scale, tilt, roll, template blur (model pixels)
        { 1.0, 20, 10, 0 },
        { 0.45, 35, -20, 0 },
        { 0.25, 10, 0, 0 },
        { 0.8, 50, 5, 1.2 },
    };

    /// <summary>
    /// Frame to frame, sampling the picture at the corners' windows must settle where the
    /// whole-level warp and OpenCV's KLT do, and the vector arithmetic where the one-lane one does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void TheDirectStepSettlesWhereTheWarpAndOpenCvKltDo(double scale, double tilt, double roll, double blur)
    {
        using var desk = new VirtualDeskSource { Effects = DeskEffects.Camera };
        var path = Fixtures.Image("graf1.png");
        desk.AddMarker("graf1", path);
        desk.Start();
        desk.Markers[0].Pose = new DeskPose(0.5, 0.5, scale, tilt, roll);
        using var gray = new Mat();
        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
        using var model = TargetModel.FromFile("graf1", path);
        var truth = TruePose(desk, model);
        // A guess half a pixel off, as a moving marker's prediction is.
        var guess = Homography.Scale(1, 1, 0.4, -0.3).After(truth);

        Point2d[] Corners(bool direct, bool vector)
        {
            using var aligner = new TemplateAligner { DirectTracking = direct, VectorFlow = vector };
            var r = aligner.Align(new AlignRequest(gray, model, guess, AlignPass.Settle, blur));
            Assert.True(r.Ok);
            return r.ModelToFrame.MapCorners(model.ModelWidth, model.ModelHeight);
        }
        var opencv = Corners(direct: false, vector: false);
        var vectorised = Corners(direct: true, vector: true);
        var oneLane = Corners(direct: true, vector: false);
        var apart = Graf.CornerErrors(vectorised, opencv).Max();
        var lanes = Graf.CornerErrors(vectorised, oneLane).Max();
        output.WriteLine($"direct vs OpenCV {apart:F4} px, vector vs one lane {lanes:F5} px, OpenCV vs truth {Graf.CornerErrors(opencv, truth.MapCorners(model.ModelWidth, model.ModelHeight)).Max():F3} px");
        Assert.True(apart < 0.005, $"direct step {apart:F3} px from OpenCV's");
        Assert.True(lanes < 0.002, $"vector and one-lane steps {lanes:F4} px apart");
    }

    /// <summary>
    /// A marker taken away leaves a bare desk where the guess points: corners settle there too,
    /// near the guess, and must not add up to a pose.
    /// </summary>
    [Theory]
    [InlineData("settle")]
    [InlineData("near")]
    public void NoPoseIsFollowedOntoADeskTheMarkerHasLeft(string pass)
    {
        using var desk = new VirtualDeskSource(640, 360) { Effects = DeskEffects.None };
        var path = Fixtures.Image("graf1.png");
        desk.AddMarker("graf1", path);
        desk.Script = [[new DeskPose(0.45, 0.5, 0.9, 20)], [null]];
        desk.Start();
        using var model = TargetModel.FromFile("graf1", path);
        desk.Render();
        var pose = TruePose(desk, model);
        using var gray = new Mat();
        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);

        using var aligner = new TemplateAligner();
        var r = aligner.Align(new AlignRequest(gray, model, pose, pass == "settle" ? AlignPass.Settle : AlignPass.Near));

        Assert.True(!r.Ok || r.Inliers < 0.3 * r.Usable, $"{r.Inliers} of {r.Usable} corners agreed on a bare desk");
    }

    private static Homography TruePose(VirtualDeskSource desk, TargetModel model)
    {
        Point2f[] outline = [new(0, 0), new(model.ImageWidth, 0), new(model.ImageWidth, model.ImageHeight), new(0, model.ImageHeight)];
        using var imageToFrame = Cv2.GetPerspectiveTransform(outline, desk.TrueCorners(0)!.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray());
        return Homography.FromMat(imageToFrame).After(model.ModelFromImage.Inverse());
    }

    /// <summary>
    /// The frame-to-frame fit starts from the guess instead of sampling: with a fifth of the
    /// corners wrong it must still land where OpenCV's RANSAC and polish do.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.5)]
    [InlineData(0.2, 0.5)]
    [InlineData(0.4, 2.0)]
    public void TheGuidedFitAgreesWithRansacDespiteOutliers(double outliers, double guessOff)
    {
        var random = new Random(7);
        var truth = new Homography([0.9, 0.12, 310, -0.05, 0.8, 140, 0.0002, -0.0001, 1]);
        const int n = 80;
        var from = new Point2d[n];
        var to = new Point2d[n];
        for (var i = 0; i < n; i++)
        {
            from[i] = new Point2d(random.NextDouble() * 640, random.NextDouble() * 512);
            var p = truth.Apply(from[i]);
            // Tracked corners: a tenth of a pixel of noise, or wrong by a few to tens of pixels.
            var wrong = i < outliers * n;
            var (ex, ey) = wrong ? (4 + 20 * random.NextDouble(), -3 - 10 * random.NextDouble()) : (0.1 * Gauss(random), 0.1 * Gauss(random));
            to[i] = new Point2d(p.X + ex, p.Y + ey);
        }
        var guess = Homography.Scale(1, 1, guessOff, -guessOff).After(truth);

        var ours = new HomographyFit().Fit(from, to, n, guess, 2.0, out var inliers);
        using var mask = new Mat();
        using var theirs = Cv2.FindHomography(from, to, HomographyMethods.Ransac, 2.0, mask, 500, 0.995);

        Assert.NotNull(ours);
        Assert.Equal(Cv2.CountNonZero(mask), inliers);
        var apart = Graf.CornerErrors(ours.Value.MapCorners(640, 512), Homography.FromMat(theirs).MapCorners(640, 512)).Max();
        Assert.True(apart < 0.005, $"fits {apart:F4} px apart");
    }

    private static double Gauss(Random random) => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
