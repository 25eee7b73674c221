/*
 * Loads test pictures and a known homography, and measures how far found corners lie from true
 * ones, which is how the other tests judge a pose.
 */
using System.Globalization;
using System.Xml.Linq;
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.ImageTargets;

/// <summary>The graffiti pair and its published ground-truth homography.</summary>
public static class Graf
{
    public static Homography OneToThree()
    {
        var data = XDocument.Load(Fixtures.Image("H1to3p.xml")).Descendants("data").Single().Value;
        var values = data.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)
            .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Homography(values);
    }

    public static Mat Gray(string name) => Cv2.ImRead(Fixtures.Image(name), ImreadModes.Grayscale);

    /// <summary>
    /// Corners are paired by index, so both arrays must start at the same corner and run the same
    /// way round; a pair 3 across and 4 down apart gives 5.
    /// </summary>
    public static double[] CornerErrors(Point2d[] corners, Point2d[] truth) =>
        corners.Zip(truth, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).ToArray();
}
