using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.Support;
using Xunit.Abstractions;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class DeskWarpTests(ITestOutputHelper output)
{
    public static TheoryData<string, double, double, double, double, double, int, bool> Warps => new()
    {
        // pose: scale, tilt, roll; effects: blur, noise, JPEG quality; found?
        { "face-on", 1.0, 0, 0, 0, 0, 0, true },
        { "tilted 45", 1.0, 45, 0, 0, 0, 0, true },
        { "tilted 60", 1.0, 60, 0, 0, 0, 0, true },
        { "rolled 90", 1.0, 20, 90, 0, 0, 0, true },
        { "rolled 180", 0.8, 0, 180, 0, 0, 0, true },
        { "quarter size", 0.25, 0, 0, 0, 0, 0, true },
        // Small and steep: found only in the enlarged camera level.
        { "quarter size tilted 50", 0.25, 50, 0, 0, 0, 0, true },
        { "double size", 2.0, 10, 0, 0, 0, 0, true },
        { "blurred", 1.0, 20, 0, 1.5, 0, 0, true },
        // Hand-held pictures are often this soft; refinement must not throw a good find away.
        { "blur 2 tilted 40", 0.6, 40, 30, 2, 2, 0, true },
        { "blur 3 tilted 30", 0.6, 30, 0, 3, 2, 0, true },
        { "blur 3 small", 0.4, 20, 0, 3, 2, 0, true },
        // Blur at small sizes, with a phone's noise and JPEG (scale 0.53 is 0.3 of the picture's height).
        { "blur 2 at 0.3 high tilted 50", 0.53, 50, 20, 2, 3, 80, true },
        { "blur 2 at 0.3 high tilted 65", 0.53, 65, 0, 2, 3, 80, true },
        { "blur 2 at 0.4 high tilted 30", 0.7, 30, 60, 2, 3, 80, true },
        { "blur 1 at 0.2 high tilted 40", 0.35, 40, 0, 1, 3, 80, true },
        { "blur 3 at 0.4 high tilted 20", 0.7, 20, 0, 3, 3, 80, true },
        { "noisy", 1.0, 20, 0, 0, 8, 0, true },
        { "jpeg 30", 1.0, 20, 0, 0, 0, 30, true },
        { "edge-on", 1.0, 88, 0, 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Warps))]
    public void SyntheticWarpsAreFoundWithSubPixelCorners(string name, double scale, double tilt, double roll, double blur, double noise, int jpeg, bool found)
    {
        using var probe = new DeskProbe(null, "graf1.png");
        probe.Desk.Effects = new DeskEffects(blur, noise, jpeg);
        probe.Desk.Markers[0].Pose = new DeskPose(0.5, 0.5, scale, tilt, roll);

        var seen = probe.Step().Single();

        Assert.Equal(found, seen.Tracked);
        if (found)
        {
            var error = probe.MaxCornerError(seen, 0);
            output.WriteLine($"{name}: max corner error {error:F3} px, {probe.Pipeline.LastTimings}");
            Assert.True(error < (blur >= 2 ? 1.0 : 1.5), $"{name}: corner error {error:F2} px");
        }
    }

    private static readonly string[] HuntMarkers = ["gate.png", "tunnel.png", "pitch.png", "scarf.png"];

    public static TheoryData<string, double, double> Enlarged => new()
    {
        // marker, desk scale (1 shows the 400-pixel picture 512 pixels wide), tilt. Sharp and
        // larger than their picture, these were refused for fitting a hair worse than the rough pose.
        { "gate.png", 1.06, 0 },
        { "tunnel.png", 0.99, 0 },
        { "pitch.png", 1.15, 0 },
        { "pitch.png", 1.29, 0 },
        { "scarf.png", 1.3, 15 },
        { "tunnel.png", 0.6, 0 },
    };

    [Theory]
    [MemberData(nameof(Enlarged))]
    public void SharpMarkersShownLargerThanTheirPictureAreFound(string marker, double scale, double tilt)
    {
        var folder = Path.Combine(Fixtures.RepoRoot, "content", "sample", "images", "markers");
        using var probe = new DeskProbe(null, HuntMarkers.Select(m => Path.Combine(folder, m)).ToArray());
        var shown = Array.IndexOf(HuntMarkers, marker);
        for (var i = 0; i < HuntMarkers.Length; i++)
        {
            probe.Desk.Markers[i].Pose = i == shown ? new DeskPose(0.5, 0.5, scale, tilt) : null;
        }

        var seen = probe.Step();

        Assert.True(seen[shown].Tracked, $"{marker} at {scale}: {probe.Pipeline.LastRefusals}");
        Assert.DoesNotContain(seen, s => s.Tracked && s != seen[shown]);
        var error = probe.MaxCornerError(seen[shown], shown);
        output.WriteLine($"{marker} at {scale}: max corner error {error:F3} px");
        Assert.True(error < 1.0, $"{marker} at {scale}: corner error {error:F2} px");
    }

    /// <summary>
    /// A marker 0.6 of the picture high, tilted 70° about a slanted axis, blur 2 with a phone's
    /// noise and JPEG, refined from the rough pose a crowded search once gave it: only some 14 of
    /// 62 corners hold, and the fit they make lands over ten pixels off with an agreement near
    /// 0.97. However the refinement ends, no find may stand that far off.
    /// </summary>
    [Fact]
    public void SteepSoftFindIsRightOrRefused()
    {
        var path = Fixtures.Image("home.jpg");
        using var desk = new VirtualDeskSource { Effects = new DeskEffects(2, 3, 80) };
        desk.AddMarker("home", path);
        desk.Start();
        // The noise of the desk's second picture is the one that sends this fit furthest off.
        desk.Render();
        desk.Markers[0].Pose = new DeskPose(0.5 + 0.1 * Math.Sin(11), 0.5 + 0.05 * Math.Cos(11), 1.125, 70, 47, 43);
        using var gray = new Mat();
        Cv2.CvtColor(desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
        using var model = TargetModel.FromFile("home", path);
        Point2f[] image = [new(0, 0), new(model.ImageWidth, 0), new(model.ImageWidth, model.ImageHeight), new(0, model.ImageHeight)];
        Point2f[] seen = [new(261.83f, 523.85f), new(685.66f, 113.23f), new(808.05f, 165.61f), new(324.14f, 613.79f)];
        using var roughMat = Cv2.GetPerspectiveTransform(image, seen);
        var rough = Homography.FromMat(roughMat).After(model.ModelFromImage.Inverse());
        using var aligner = new TemplateAligner();
        aligner.NewPicture();

        var (r, blur, roughAgreement) = VisionPipeline.Refine(aligner, gray, model, rough);
        var agreement = aligner.Agreement(gray, model, r.ModelToFrame, blur);
        var refusal = VisionPipeline.Refusal(new PipelineSettings(), model, r, roughAgreement, agreement, gray.Size());

        var corners = r.ModelToFrame.After(model.ModelFromImage).MapCorners(model.ImageWidth, model.ImageHeight);
        var error = Graf.CornerErrors(corners, desk.TrueCorners(0)!).Max();
        output.WriteLine($"error {error:F2} px, {r.Inliers}/{r.Usable} corners hold, agreement {agreement:F3}, refused: {refusal ?? "no"}");
        Assert.True(error < 3 || refusal != null, $"a find {error:F1} px off stood (agreement {agreement:F3}, {r.Inliers}/{r.Usable} corners)");
    }
}
