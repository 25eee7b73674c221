/*
 * Checks the masks that separate a person or their hair from the background, starting from tracked
 * face landmarks. Both tests track the face in a photograph first and pass its landmarks on to the
 * segmenter along with the picture and a turn code. The first samples known places in the mask;
 * the second compares the masks of an upright and a turned copy.
 */
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.FaceSdk;

public class FaceSegmenterTests
{
    [Theory]
    [InlineData(SegmentationKind.Body)]
    [InlineData(SegmentationKind.BodyRobust)]
    [InlineData(SegmentationKind.Hair)]
    public void Masks_follow_the_person_seeded_by_the_face(SegmentationKind kind)
    {
        var (rgba, w, h) = TestModel.LoadRgba(Fixtures.Image("grace_hopper.jpg"));
        using var tracker = new FaceTracker(new FaceTrackerSettings { ProcessingWidth = w, ProcessingHeight = h, CacheDirectory = null }, TestModel.Model);
        tracker.Track(rgba, w, h, 4, 0);
        // The landmarks are the segmenter's seed, so a lost face would make the checks below
        // meaningless.
        Assert.True(tracker.Faces[0].IsTracked);
        using var picture = Mat.FromPixelData(h, w, MatType.CV_8UC4, rgba);
        using var segmenter = new FaceSegmenter(128, 176, kind);

        segmenter.Process(picture, 0, [tracker.Faces[0].Landmarks]);

        var mask = segmenter.Mask;
        // Takes fractions of the picture's width and height. At wants the row before the column,
        // so (0.52, 0.41) reads row 72, column 66 of the 128 × 176 mask.
        byte At(double fx, double fy) => mask.At<byte>((int)(fy * 176), (int)(fx * 128));
        // Nose at about (0.52, 0.41) of the picture, cap above the forehead, flag top left.
        Assert.Equal(0, At(0.05, 0.05));
        // Hair must leave the nose clear and cover more than 200 of the 64 × 44 = 2816 pixels at
        // the top middle. The body kinds must cover both nose and chest.
        if (kind == SegmentationKind.Hair)
        {
            Assert.Equal(0, At(0.52, 0.41));
            Assert.True(Cv2.CountNonZero(mask[new Rect(32, 0, 64, 44)]) > 200, "nothing above the forehead");
        }
        else
        {
            Assert.Equal(255, At(0.52, 0.41));
            Assert.Equal(255, At(0.5, 0.8));
        }

        // Without a face there is nothing to seed: an empty mask.
        segmenter.Process(picture, 0, []);
        Assert.Equal(0, Cv2.CountNonZero(segmenter.Mask));
    }

    [Fact]
    public void A_picture_turned_a_quarter_gives_the_same_upright_mask()
    {
        var (rgba, w, h) = TestModel.LoadRgba(Fixtures.Image("grace_hopper.jpg"));
        using var tracker = new FaceTracker(new FaceTrackerSettings { ProcessingWidth = w, ProcessingHeight = h, CacheDirectory = null }, TestModel.Model);
        tracker.Track(rgba, w, h, 4, 0);
        using var picture = Mat.FromPixelData(h, w, MatType.CV_8UC4, rgba);
        using var upright = new FaceSegmenter(128, 176, SegmentationKind.Body);
        upright.Process(picture, 0, [tracker.Faces[0].Landmarks]);

        // Turned clockwise, the face's up points to the picture's right: code 1.
        using var turned = new Mat();
        Cv2.Rotate(picture, turned, RotateFlags.Rotate90Clockwise);
        var landmarks = new float[136];
        for (var k = 0; k < 68; k++)
        {
            // A clockwise turn sends (x, y) to (h - 1 - y, x): a point on the top row, y = 0, ends
            // up in the last column, h - 1.
            landmarks[2 * k] = h - 1 - tracker.Faces[0].Landmarks[2 * k + 1];
            landmarks[2 * k + 1] = tracker.Faces[0].Landmarks[2 * k];
        }
        // The mask keeps its upright size although the turned picture has its sides swapped, so
        // the two masks can be compared pixel by pixel.
        using var sideways = new FaceSegmenter(128, 176, SegmentationKind.Body);
        sideways.Process(turned, 1, [landmarks]);

        using var both = new Mat();
        using var either = new Mat();
        Cv2.BitwiseAnd(upright.Mask, sideways.Mask, both);
        Cv2.BitwiseOr(upright.Mask, sideways.Mask, either);
        // Overlap divided by union has to exceed 0.9. This punishes missing and extra pixels
        // alike, and leaves room for small differences from resampling.
        Assert.True(Cv2.CountNonZero(both) > 0.9 * Cv2.CountNonZero(either));
    }
}
