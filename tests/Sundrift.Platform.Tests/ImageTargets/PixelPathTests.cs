/*
 * Holds the pixel code of HomographyWarp, FlowPyramid and PixelSums to exact equality with a
 * reference, with no tolerance. Warps and optical flow are compared with OpenCV's result on the
 * same input, and the Sobel sums with a plain loop written out in the test. Each comparison is
 * repeated over the switches that select a code path, such as vectors on or off, one worker or
 * four, and masked or not. A change that moves one pixel or one rounding therefore fails here.
 */
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;

namespace Sundrift.Platform.Tests.ImageTargets;

/// <summary>The aligner's own pixel loops against what they replace: OpenCV's warp, and plain loops.</summary>
public class PixelPathTests
{
    /// <summary>Frame-from-template homographies into graf3, by case.</summary>
    private static Homography Pose(string what) => what switch
    {
        "graf1's place" => Graf.OneToThree(),
        "a coarse level, odd size" => Graf.OneToThree().After(Homography.Scale(2.5, 2.5)),
        "a level narrower than a block" => Graf.OneToThree().After(Homography.Scale(16, 16)),
        "partly outside the picture" => Homography.Scale(1, 1, 420, -150).After(Graf.OneToThree()),
        _ => new Homography([1.0, 0.2, 30, 0.05, 0.9, 10, 0.0004, 0.0021, 1]),
    };

    [Theory]
    [InlineData("graf1's place", 800, 640)]
    [InlineData("a coarse level, odd size", 317, 211)]
    [InlineData("a level narrower than a block", 50, 40)]
    [InlineData("partly outside the picture", 800, 640)]
    [InlineData("steep plane past its horizon", 640, 512)]
    public void WarpMatchesOpenCvToThePixel(string what, int width, int height)
    {
        using var picture = Graf.Gray("graf3.png");
        // The name must match one of Pose's arms to the letter: any other string gets the last
        // matrix, which is how the steep plane case is reached. Output sizes go with the scales in
        // Pose: 50 x 16 = 800 and 40 x 16 = 640, so the narrow case spans the same template area
        // as the full-size one.
        var h = Pose(what);
        var size = new Size(width, height);
        using var expected = new Mat();
        using var map = h.ToMat();
        // WarpInverseMap tells OpenCV that the matrix already leads from output pixel to source
        // pixel. Without the flag OpenCV would invert it first, and the reference would show a
        // different view.
        Cv2.WarpPerspective(picture, expected, map, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        // Four workers warp in bands of rows.
        foreach (var (vector, wide, workers) in new[] { (true, true, 1), (true, false, 1), (false, false, 1), (true, true, 4) })
        {
            using var got = new Mat();
            HomographyWarp.Own(picture, h, got, size, vector, wide, workers);
            using var diff = new Mat();
            // Compare writes 255 where the two images differ and 0 where they agree, so the
            // non-zero count is the number of wrong pixels.
            Cv2.Compare(expected, got, diff, CmpTypes.NE);
            Assert.True(Cv2.CountNonZero(diff) == 0, $"{what}: {Cv2.CountNonZero(diff)} pixels differ (vector {vector}, wide {wide}, workers {workers})");
        }
        // What came from inside the picture: OpenCV's answer is a white picture warped alike.
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var whiteWarped = new Mat();
        // Nearest keeps the reference mask to the two values 0 and 255. Linear sampling would
        // blend white with the black border and leave greys along the edge.
        Cv2.WarpPerspective(white, whiteWarped, map, size, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        foreach (var (vector, workers) in new[] { (true, 1), (false, 1), (true, 4) })
        {
            using var inside = new Mat();
            HomographyWarp.Inside(picture.Size(), h, inside, size, vector, workers);
            using var diff = new Mat();
            Cv2.Compare(whiteWarped, inside, diff, CmpTypes.NE);
            Assert.True(Cv2.CountNonZero(diff) == 0, $"{what}: {Cv2.CountNonZero(diff)} mask pixels differ (vector {vector}, workers {workers})");
        }
    }

    [Theory]
    [InlineData(17, 0)]
    [InlineData(17, 1)]
    [InlineData(25, 2)]
    public void FlowOverBuiltPyramidsMatchesOpenCvsOwn(int window, int levels)
    {
        // graf1 against itself warped a little off, both ways, as a find's forward pass and backward check.
        using var template = Graf.Gray("graf1.png");
        using var picture = new Mat();
        // Displacement varies over the image: the map moves the origin by (2.5, -1.7) and the
        // point (800, 640) by about (27, -17). The points therefore need different amounts of
        // following, and some may fail, which the status comparison covers too.
        var off = new Homography([1.01, 0.02, 2.5, -0.015, 0.99, -1.7, 1e-5, -2e-5, 1]);
        HomographyWarp.Warp(template, off, picture, template.Size());
        var corners = Cv2.GoodFeaturesToTrack(template, 150, 0.01, 12, null!, 3, false, 0.04);
        // Iteration for a point ends after 20 rounds or once a step is shorter than 0.01 px,
        // whichever comes first. Both sides need the same limits, or they would stop at different
        // positions.
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01);
        var size = new Size(window, window);
        using var templateLevels = new FlowPyramid(template, size, levels);
        using var pictureLevels = new FlowPyramid(picture, size, levels);
        // Followed only into, a pyramid needs no gradients.
        using var intoOnly = new FlowPyramid(picture, size, levels, gradients: false);
        foreach (var (from, to, start, end) in new[] { (template, picture, templateLevels, pictureLevels), (picture, template, pictureLevels, templateLevels), (template, picture, templateLevels, intoOnly) })
        {
            // With UseInitialFlow OpenCV reads this array as its first guess and then overwrites
            // it with the answer. It must start as the corners, and as a clone, so that the next
            // case still begins from untouched points.
            var expected = (Point2f[])corners.Clone();
            Cv2.CalcOpticalFlowPyrLK(from, to, corners, ref expected, out var expectedStatus, out _, size, levels, criteria, OpticalFlowFlags.UseInitialFlow);
            var (got, status) = FlowPyramid.Follow(start, end, corners, corners, criteria);
            Assert.Equal(expectedStatus, status);
            Assert.Equal(expected, got);
            // Guards against a match that proves nothing: the corners start on whole pixels, so if
            // both sides merely handed them back unmoved, no point would have a fractional part.
            Assert.Contains(got, p => Math.Abs(p.X - Math.Round(p.X)) > 0.01);
        }
    }

    [Fact]
    public void VectorSumsEqualThePlainLoops()
    {
        using var full = Graf.Gray("graf1.png");
        // An odd width leaves a tail after the vector blocks; the mask cuts through both.
        using var picture = full[new Rect(13, 7, 333, 201)].Clone();
        // A region of a Mat is a view that keeps the parent's row stride. Clone packs the rows to
        // 333 bytes each, which the index y * w + x further down relies on.
        using var other = full[new Rect(101, 50, 333, 201)].Clone();
        using var mask = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.Circle(mask, new Point(150, 90), 70, Scalar.All(0), -1);
        // Blanks columns 320 to 332, the last 13, so masked samples are also dropped at the end of
        // each row.
        mask[new Rect(320, 0, 13, 201)].SetTo(Scalar.All(0));
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(picture, gx, MatType.CV_16S, 1, 0);
        Cv2.Sobel(picture, gy, MatType.CV_16S, 0, 1);
        var pixels = picture.AsSpan<byte>().ToArray();
        var dx = gx.AsSpan<short>().ToArray();
        var dy = gy.AsSpan<short>().ToArray();
        var keep = mask.AsSpan<byte>().ToArray();
        foreach (var masked in new[] { true, false })
        {
            // The blur figure as defined: OpenCV's Sobel images, summed plainly.
            long sum = 0, sum2 = 0, grad = 0;
            var n = 0;
            var w = picture.Cols;
            // Samples every second pixel, two in from each edge. The margin keeps i - 2 * w and i
            // + 2 * w inside the array, and keeps the 3 x 3 Sobel kernel off the border, so
            // OpenCV's border handling has no part in the sums.
            for (var y = 2; y < picture.Rows - 2; y += 2)
            {
                for (var x = 2; x < w - 2; x += 2)
                {
                    var i = y * w + x;
                    // A sample counts when the four mask pixels two steps left, right, up and down
                    // are set. The mask at the sample itself is not looked at, and a different
                    // rule in PixelSums would change n as well as the sums.
                    if (!masked || (keep[i - 2] != 0 && keep[i + 2] != 0 && keep[i - 2 * w] != 0 && keep[i + 2 * w] != 0))
                    {
                        sum += pixels[i];
                        sum2 += pixels[i] * pixels[i];
                        grad += Math.Abs(dx[i]) + Math.Abs(dy[i]);
                        n++;
                    }
                }
            }
            var expected = new PixelSums.Gradient(sum, sum2, grad, n);
            Assert.Equal(expected, PixelSums.SobelSums(pixels, keep, masked, w, picture.Rows));
            Assert.Equal(expected, PixelSums.SobelSumsPlain(pixels, keep, masked, w, picture.Rows));
            // Unmasked, x takes 2, 4 .. 330 (165 values) and y takes 2, 4 .. 198 (99 values),
            // 16335 samples in all. Staying under 14000 with the mask shows that it really removed
            // some.
            Assert.True(masked ? n < 14000 : n == 165 * 99, $"{n} samples");
            var products = PixelSums.ProductSums(pixels, other.AsSpan<byte>(), keep, masked);
            // The reference here is the method's own path with vectors off, run on the same spans
            // and mask.
            Assert.Equal(PixelSums.ProductSums(pixels, other.AsSpan<byte>(), keep, masked, vector: false), products);
        }
    }
}
