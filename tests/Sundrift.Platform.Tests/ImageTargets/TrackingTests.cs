/*
 * Follows a marker through successive pictures of a simulated desk, where its true corners are
 * known. Each test sets the marker's pose, calls Step on the probe for the pipeline's result, and
 * compares the corners or the Tracked flag with what the pose implies. Between them they cover
 * accuracy in motion, smoothing, drift at rest and prompt loss. A probe carries tracking state
 * from one step to the next, so the order of the steps matters.
 */
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class TrackingTests
{
    [Fact]
    public void AMovingMarkerIsFollowedFrameToFrameWithSubPixelCorners()
    {
        using var probe = new DeskProbe(null, "graf1.png");
        probe.Desk.Effects = DeskEffects.Camera;
        var worst = 0.0;
        for (var i = 0; i < 40; i++)
        {
            // Small steps in position, tilt and turn together: over the 40 pictures x goes from
            // 0.35 to 0.662 and the tilt from 25 to 44.5.
            probe.Desk.Markers[0].Pose = new DeskPose(0.35 + 0.008 * i, 0.5 + 0.1 * Math.Sin(i * 0.2), 0.8, 25 + 0.5 * i, 2 * i);
            var seen = probe.Step().Single();
            Assert.True(seen.Tracked, $"lost at picture {i}");
            // Only the first picture may be a recognition. A later one would mean that tracking
            // had dropped the marker and a new find had covered it up.
            Assert.Equal(i == 0, seen.Recognised);
            worst = Math.Max(worst, probe.MaxCornerError(seen, 0));
        }
        Assert.True(worst < 0.5, $"worst corner error {worst:F2} px");
    }

    [Fact]
    public void SmoothingStillsAStillMarkerWithoutLaggingAMovingOne()
    {
        using var probe = new DeskProbe(null, "graf1.png");
        probe.Desk.Effects = new DeskEffects(0, 6, 0);
        probe.Desk.Markers[0].Pose = new DeskPose(0.5, 0.5);
        var raw = new List<Point2d>();
        var smooth = new List<Point2d>();
        for (var i = 0; i < 60; i++)
        {
            var seen = probe.Step().Single();
            raw.Add(seen.RawCorners[0]);
            smooth.Add(seen.Corners[0]);
        }
        // The first 10 pictures are left out so the smoothing can settle. The comparison is
        // strict, so the raw corners must jitter: with identical pictures both spreads would be 0
        // and the test would fail.
        Assert.True(Spread(smooth.Skip(10)) < 0.6 * Spread(raw.Skip(10)), $"smoothed {Spread(smooth.Skip(10)):F4} raw {Spread(raw.Skip(10)):F4}");

        // A brisk slide (230 px/s): once under way, the smoothed corners keep within a pixel of the truth.
        var lag = 0.0;
        for (var i = 0; i < 30; i++)
        {
            probe.Desk.Markers[0].Pose = new DeskPose(0.5 + 0.006 * i, 0.5);
            var seen = probe.Step().Single();
            // The marker goes from rest to full speed at once, so the first five pictures are
            // allowed a larger lag.
            if (i >= 5)
            {
                lag = Math.Max(lag, probe.MaxCornerError(seen, 0, raw: false));
            }
        }
        Assert.True(lag < 1.0, $"smoothed corners {lag:F2} px behind");
    }

    [Theory]
    [InlineData(1.0, 20.0, 0.0)]
    [InlineData(0.6, 40.0, 2.0)]
    [InlineData(0.4, 30.0, 1.0)]
    public void AMarkerAtRestStaysWhereItWasFound(double scale, double tilt, double blur)
    {
        using var probe = new DeskProbe(null, "graf1.png");
        probe.Desk.Effects = new DeskEffects(blur, 2, 0);
        probe.Desk.Markers[0].Pose = new DeskPose(0.5, 0.5, scale, tilt, 10);
        var first = probe.Step().Single();
        Assert.True(first.Recognised);

        // Tracking runs on a coarser template level than the find; both must put the corners
        // in the same place, or the smoothed corners slide away from the find.
        var worst = 0.0;
        for (var i = 0; i < 30; i++)
        {
            var seen = probe.Step().Single();
            Assert.True(seen.Tracked, $"lost at picture {i}");
            // Measured against the first find and not the true corners, so a constant error of the
            // find does not count. Taking the worst of all 30 pictures catches a slow slide as
            // well as a jump.
            worst = Math.Max(worst, Graf.CornerErrors(seen.Corners, first.Corners).Max());
        }
        Assert.True(worst < 0.05, $"corners moved {worst:F3} px from the find");
    }

    public static TheoryData<string> Exits => new() { "covered", "slid out", "hidden" };

    [Theory]
    [MemberData(nameof(Exits))]
    public void AMarkerThatGoesIsLostWithinTwoPictures(string how)
    {
        using var probe = new DeskProbe(null, "graf1.png");
        probe.Desk.Effects = DeskEffects.Camera;
        for (var i = 0; i < 5; i++)
        {
            Assert.True(probe.Step().Single().Tracked);
        }
        // Stays -1 until the marker is gone, then keeps the index of the first picture without it.
        var goneAt = -1;
        var results = new List<bool>();
        for (var i = 0; i < 12; i++)
        {
            // The slid out case has no fixed moment: gone stays false, and the true corners below
            // decide when the marker has left.
            var gone = how switch
            {
                "covered" => i >= 2,
                "slid out" => false,
                _ => i >= 3,
            };
            if (how == "slid out")
            {
                // 0.1 of the picture width per step: fully out after about eight.
                probe.Desk.Markers[0].Pose = new DeskPose(0.5 + 0.1 * i, 0.5, 0.8, 15);
            }
            else
            {
                probe.Desk.Markers[0].Pose = how == "hidden" && gone ? null : new DeskPose(0.5, 0.5, 0.8, 15);
            }
            // Covering leaves the pose in place and changes only how the picture is made. In the
            // other cases Single still expects a result once the marker is gone, with Tracked
            // false.
            results.Add(how == "covered" && gone ? probe.StepCovered() : probe.Step().Single().Tracked);
            var truth = probe.Desk.TrueCorners(0);
            // A null truth means no pose was set. Otherwise all four corners must be past the
            // right edge, as a marker still partly in view may rightly be tracked.
            var out_ = truth == null || truth.All(c => c.X > probe.Desk.Width);
            // Example: covered sets goneAt to 2. Picture 2 may still report the marker, but 3 to
            // 11 must not.
            if (goneAt < 0 && (gone || out_))
            {
                goneAt = i;
            }
        }
        Assert.True(goneAt >= 0);
        // Lost by the second picture after it went, and not found again while gone.
        Assert.All(results.Skip(goneAt + 1), tracked => Assert.False(tracked));
    }

    /// <summary>
    /// Root mean square distance of the points from their mean: (0, 0) and (2, 0) have the mean (1,
    /// 0) and give 1. An empty sequence throws in Average.
    /// </summary>
    private static double Spread(IEnumerable<Point2d> points)
    {
        var list = points.ToList();
        var mx = list.Average(p => p.X);
        var my = list.Average(p => p.Y);
        return Math.Sqrt(list.Average(p => (p.X - mx) * (p.X - mx) + (p.Y - my) * (p.Y - my)));
    }
}
