/*
 * Draws a numbered mask on a transparent 256 x 256 canvas and hands it back as a texture. Paint
 * picks one drawing routine, and the routines place their shapes through shared helpers that turn
 * face mesh landmarks into pixels. Drawing is done in BGRA order and converted to RGBA once, at
 * the end. Shapes overwrite what lies beneath them, so the masks that cover the face cut out the
 * eyes and mouth last.
 */
using System.Numerics;
using OpenCvSharp;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Paints the built-in face masks "mask1" … "mask6" in the face mesh's texture space, placed
/// by the landmarks' texture positions so the paint lands on cheeks, brows and jaw:
/// 1 cheek stripes, 2 cheek diamonds, 3 full mask with open eyes and mouth, 4 half and half,
/// 5 eye black, 6 diagonal team bands. Unpainted texels are transparent.
/// </summary>
public static class MaskPainter
{
    /// <summary>
    /// Stroke widths and offsets in the drawing methods are fixed pixel counts, so they do not
    /// scale if this changes.
    /// </summary>
    public const int Size = 256;
    /// <summary>
    /// Paint uses this just for its error text, so a new mask needs its own case there too.
    /// </summary>
    public const int Count = 6;

    private static readonly Scalar _navy = Bgra(20, 40, 120);
    private static readonly Scalar _gold = Bgra(240, 190, 40);
    private static readonly Scalar _white = Bgra(245, 245, 245);
    private static readonly Scalar _black = Bgra(15, 15, 15);

    public static Texture2D Paint(int number)
    {
        using var canvas = new Mat(Size, Size, MatType.CV_8UC4, Scalar.All(0));
        switch (number)
        {
            case 1:
                CheekStripes(canvas);
                break;
            case 2:
                CheekDiamonds(canvas);
                break;
            case 3:
                FullMask(canvas);
                break;
            case 4:
                HalfAndHalf(canvas);
                break;
            case 5:
                EyeBlack(canvas);
                break;
            case 6:
                DiagonalBands(canvas);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(number), "masks are numbered 1 to " + Count);
        }
        using var rgba = new Mat();
        Cv2.CvtColor(canvas, rgba, ColorConversionCodes.BGRA2RGBA);
        var pixels = new byte[Size * Size * 4];
        // The converted image is freshly allocated without row padding, so its 256 * 256 * 4 =
        // 262144 bytes can be copied as one block.
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        return new Texture2D(Size, Size, pixels) { Name = "mask" + number };
    }

    /// <summary>
    /// Takes red first but stores blue first, to match the canvas; alpha 235 of 255 leaves the
    /// paint slightly translucent.
    /// </summary>
    private static Scalar Bgra(int r, int g, int b, int a = 235) => new(b, g, r, a);

    /// <summary>
    /// Scales by 255 so that texture position 1 lands on the last pixel; Point drops the fraction,
    /// so 0.5 gives 127.
    /// </summary>
    private static Point P(int landmark)
    {
        var uv = FaceMesh.Shared.LandmarkUv(landmark);
        return new Point(uv.X * (Size - 1), uv.Y * (Size - 1));
    }

    private static Point Mix(Point a, Point b, double t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    private static Point[] Outline()
    {
        var uv = FaceMesh.Shared.Uv;
        var points = new List<Point>();
        for (var i = 0; i <= 16; i++)
        {
            points.Add(P(i));
        }
        // The jaw ends at landmark 16, so the forehead points, stored after the landmarks, are
        // taken last to first to close the ring.
        for (var i = FaceMesh.ForeheadPointCount - 1; i >= 0; i--)
        {
            var q = uv[FaceTemplate.LandmarkCount + i];
            points.Add(new Point(q.X * (Size - 1), q.Y * (Size - 1)));
        }
        return points.ToArray();
    }

    /// <summary>
    /// Both ends are included: 36 to 41 gives six points.
    /// </summary>
    private static Point[] Loop(int from, int to) => Enumerable.Range(from, to - from + 1).Select(P).ToArray();

    private static void Fill(Mat canvas, Point[] polygon, Scalar colour) =>
        Cv2.FillPoly(canvas, [polygon], colour, LineTypes.AntiAlias);

    /// <summary>
    /// Writes zero alpha over the paint. The stroke straddles the polygon's edge, so a grow of 14
    /// widens the hole by about 7 pixels.
    /// </summary>
    private static void Clear(Mat canvas, Point[] polygon, int grow)
    {
        Cv2.FillPoly(canvas, [polygon], Scalar.All(0), LineTypes.AntiAlias);
        Cv2.Polylines(canvas, [polygon], true, Scalar.All(0), grow, LineTypes.AntiAlias);
    }

    private static void CheekStripes(Mat canvas)
    {
        // Three bands over each cheekbone, from the jaw's edge to beside the nose.
        foreach (var (outer, inner, eye) in new[] { (1, 31, 40), (15, 35, 47) })
        {
            var colours = new[] { _navy, _white, _gold };
            for (var s = 0; s < 3; s++)
            {
                // The neighbour lies towards landmark 8 from either side: 1 moves to 2, and 15 to
                // 14. The stripes start 0, 45 and 90 percent of the way there.
                var a = Mix(P(outer), P(outer + (outer < 8 ? 1 : -1)), s * 0.45);
                var b = Mix(P(inner), P(eye), 0.55 - s * 0.22);
                Cv2.Line(canvas, a, b, colours[s], 10, LineTypes.AntiAlias);
            }
        }
    }

    private static void CheekDiamonds(Mat canvas)
    {
        foreach (var (outer, nose, eye) in new[] { (3, 31, 41), (13, 35, 46) })
        {
            var c = Mix(Mix(P(outer), P(nose), 0.5), P(eye), 0.25);
            const int r = 26;
            // r * 3 / 4 is 19 in integers, so the diamond is 38 pixels wide and 52 high whatever
            // the face mesh.
            Point[] diamond = [new(c.X, c.Y - r), new(c.X + r * 3 / 4, c.Y), new(c.X, c.Y + r), new(c.X - r * 3 / 4, c.Y)];
            Fill(canvas, diamond, _gold);
            Cv2.Polylines(canvas, [diamond], true, _navy, 3, LineTypes.AntiAlias);
        }
    }

    private static void FullMask(Mat canvas)
    {
        Fill(canvas, Outline(), _navy);
        Cv2.Polylines(canvas, [Outline()], true, _gold, 6, LineTypes.AntiAlias);
        Cv2.Line(canvas, P(27), P(33), _gold, 5, LineTypes.AntiAlias);
        Clear(canvas, Loop(36, 41), 14);
        Clear(canvas, Loop(42, 47), 14);
        Clear(canvas, Loop(48, 59), 6);
    }

    private static void HalfAndHalf(Mat canvas)
    {
        var outline = Outline();
        using var left = new Mat(Size, Size, MatType.CV_8UC4, Scalar.All(0));
        Fill(left, outline, _navy);
        var mid = P(27).X;
        Fill(canvas, outline, _gold);
        // Both indexers give views into their images, so this overwrites canvas columns 0 to mid -
        // 1 and leaves gold from mid on.
        left[new Rect(0, 0, mid, Size)].CopyTo(canvas[new Rect(0, 0, mid, Size)]);
        Clear(canvas, Loop(36, 41), 10);
        Clear(canvas, Loop(42, 47), 10);
        Clear(canvas, Loop(48, 59), 4);
    }

    private static void EyeBlack(Mat canvas)
    {
        // The left landmark of each pair comes first, because the bar is widened leftwards from a
        // and rightwards from b.
        foreach (var (from, to) in new[] { (41, 40), (47, 46) })
        {
            var a = P(from);
            var b = P(to);
            // With landmarks 20 pixels apart drop is 42, so the bar runs from 8 to 42 pixels below
            // them.
            var drop = Math.Abs(b.X - a.X) + 22;
            Point[] bar = [new(a.X - 14, a.Y + 8), new(b.X + 14, b.Y + 8), new(b.X + 10, b.Y + drop), new(a.X - 10, a.Y + drop)];
            Fill(canvas, bar, _black);
        }
    }

    private static void DiagonalBands(Mat canvas)
    {
        using var bands = new Mat(Size, Size, MatType.CV_8UC4, Scalar.All(0));
        var colours = new[] { _navy, _white, _gold };
        // Each band moves Size to the right on its way down, so starting at -Size is what covers
        // the lower left corner.
        for (var i = -Size; i < 2 * Size; i += 24)
        {
            // Adding Size keeps the colour index from going negative: i = -256 gives 0, -232 gives
            // 1, and -184 gives 3 % 3 = 0.
            Cv2.Line(bands, new Point(i, 0), new Point(i + Size, Size), colours[(i + Size) / 24 % 3], 12, LineTypes.AntiAlias);
        }
        using var mask = new Mat(Size, Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillPoly(mask, [Outline()], Scalar.All(255), LineTypes.AntiAlias);
        // Copies only where the mask is nonzero, which keeps the bands inside the face outline.
        bands.CopyTo(canvas, mask);
        Clear(canvas, Loop(36, 41), 12);
        Clear(canvas, Loop(42, 47), 12);
        Clear(canvas, Loop(48, 59), 6);
    }

    /// <summary>Where a landmark lands in a mask, for tests and tools.</summary>
    public static Vector2 LandmarkPixel(int landmark) => FaceMesh.Shared.LandmarkUv(landmark) * (Size - 1);
}
