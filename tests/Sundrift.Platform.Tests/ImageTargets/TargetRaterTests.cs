/*
 * Checks TargetRater's score and its heat map on pictures whose worth as a target is known
 * beforehand. Poor pictures are a plain grey, a drawn brick wall and a small logo; rich ones are
 * textured photographs. The heat map is tested on a picture textured on one half only, by
 * comparing the colours of the two halves.
 */
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Tests.Support;
using Xunit.Abstractions;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class TargetRaterTests(ITestOutputHelper output)
{
    public static TheoryData<string, bool> Pictures => new()
    {
        { "flat", false },
        { "bricks", false },
        { "small logo", false },
        { "box.png", true },
        { "graf1.png", true },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PoorPicturesScoreUnder40AndRichOnesOver75(string picture, bool rich)
    {
        using var gray = Picture(picture);

        var rating = TargetRater.Rate(gray);

        // Written before the checks, so the full rating is on record when one of them fails.
        output.WriteLine($"{picture}: {rating}");
        // The two limits leave a gap on purpose: a score from 40 to 75 fails for either kind.
        if (rich)
        {
            Assert.True(rating.Score > 75, $"{picture} scored {rating.Score}");
        }
        else
        {
            Assert.True(rating.Score < 40, $"{picture} scored {rating.Score}");
        }
    }

    [Fact]
    public void TheHeatMapIsWarmWhereTheFeaturesAre()
    {
        // Texture on the left half only.
        using var gray = new Mat(300, 400, MatType.CV_8UC1, Scalar.All(128));
        using var graf = Graf.Gray("graf1.png");
        using var patch = new Mat();
        Cv2.Resize(graf, patch, new Size(200, 300));
        // The region is a view into gray, so the copy lands in gray's own pixels. That holds only
        // while size and type match: otherwise OpenCV would give the view new memory and leave
        // gray flat.
        patch.CopyTo(gray[new Rect(0, 0, 200, 300)]);
        var path = Path.Combine(Path.GetTempPath(), $"sundrift-heat-{Guid.NewGuid():N}.png");
        try
        {
            TargetRater.Rate(gray, path);

            using var heat = Cv2.ImRead(path);
            Assert.Equal(gray.Size(), heat.Size());
            // Jet runs from blue (cold) to red (warm): red outweighs blue on the left, not on the right.
            var left = Cv2.Mean(heat[new Rect(20, 20, 160, 260)]);
            // Both samples stay 20 px clear of the picture's edges and of the seam at x = 200.
            // ImRead returns BGR, so Val0 is blue and Val2 is red.
            var right = Cv2.Mean(heat[new Rect(220, 20, 160, 260)]);
            Assert.True(left.Val2 - left.Val0 > right.Val2 - right.Val0 + 30, $"left {left} right {right}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static Mat Picture(string name)
    {
        switch (name)
        {
            case "flat":
                return new Mat(480, 640, MatType.CV_8UC1, Scalar.All(90));
            case "bricks":
                var bricks = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(200));
                for (var row = 0; row < 480 / 40; row++)
                {
                    var y = row * 40;
                    Cv2.Line(bricks, new Point(0, y), new Point(640, y), Scalar.All(60), 4);
                    // Upright joints stand 80 px apart and shift by half a brick on odd rows: row
                    // 0 starts at x = 0, row 1 at x = 40. The wall has plenty of strong corners,
                    // but they repeat, which is what should keep its score low.
                    for (var x = row % 2 * 40; x < 640; x += 80)
                    {
                        Cv2.Line(bricks, new Point(x, y), new Point(x, y + 40), Scalar.All(60), 4);
                    }
                }
                return bricks;
            case "small logo":
                return Cv2.ImRead(Path.Combine(Fixtures.Root, "root/usr/share/doc/opencv-doc/examples/data/opencv-logo-white.png"), ImreadModes.Grayscale);
            default:
                // Other names are taken as picture files, so a misspelt drawn case ends up here.
                return Graf.Gray(name);
        }
    }
}
