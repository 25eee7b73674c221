/*
 * Draws the pictures with OpenCV and writes them, with one text file, below the given folder.
 * Write is the entry point: it calls one drawing method per picture and passes the resulting
 * four-channel Mat to Program.Save. The team masks take a longer path: P and Outline turn
 * face-mesh texture coordinates into pixels, a mask method paints freely over them, Clip cuts the
 * paint to the face, and ClearFeatures opens the eyes and mouth last. The drawing methods share
 * the colour constants and keep no other state, so their order matters only within a picture.
 */
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;

namespace Sundrift.SampleGen;

/// <summary>
/// The sample club's face-paint bundle sources, at their bundle paths under assets/: three
/// team masks painted in the face mesh's texture space with their icons, the splashes, the
/// fixed interface images, the photo frames with two sponsor corners, the helmet texture and
/// icon, and the hashtags. `sundrift pack` turns the folder into the bundle.
/// </summary>
public static class FacepaintArt
{
    private const int MaskSize = 512;

    /// <summary>
    /// OpenCV channel order: blue, green, red, alpha. Gold is therefore 40 blue, 190 green and 240
    /// red.
    /// </summary>
    private static readonly Scalar _navy = new(120, 40, 20, 255);
    private static readonly Scalar _deep = new(70, 25, 12, 255);
    private static readonly Scalar _gold = new(40, 190, 240, 255);
    private static readonly Scalar _white = new(245, 245, 245, 255);
    private static readonly Scalar _red = new(40, 30, 200, 255);
    /// <summary>
    /// Zero in all four channels. The drawing calls overwrite pixels without blending, so painting
    /// with this erases what was there.
    /// </summary>
    private static readonly Scalar _clear = Scalar.All(0);

    public static void Write(string src)
    {
        string A(string path) => Path.Combine(src, "assets", path);
        // Holds methods rather than pictures, so a mask is painted on its turn and released before
        // the next one.
        var masks = new (string Name, Func<Mat> Paint)[] { ("tomlen", HomeMask), ("tomlenaway", AwayMask), ("tomlenderby", DerbyMask) };
        foreach (var (name, paint) in masks)
        {
            using var mask = paint();
            Program.Save(A($"images/mask_icons/{name}_icon.png"), MaskIcon(mask));
            // Saves a copy because the using above owns the mask and disposes it at the end of the
            // turn.
            Program.Save(A($"resources/{name}.png"), mask.Clone());
        }

        Program.Save(A("images/splash/mobile_splash.png"), Splash(540, 960));
        Program.Save(A("images/splash/tablet_splash.png"), Splash(768, 1024));

        Program.Save(A("images/ui/mask_button.png"), Disc(200, new Scalar(30, 20, 10, 170), _white, ring: 6));
        Program.Save(A("images/ui/mask_button_tap.png"), Disc(200, new Scalar(30, 20, 10, 200), _gold, ring: 12));
        Program.Save(A("images/ui/headline_bar.png"), Headline(1080, 190));
        Program.Save(A("images/ui/headline_bar_sponsor.png"), Sponsor(330, 130, "SOLARA", "OFFICIAL PARTNER"));
        Program.Save(A("images/ui/photo_frame.png"), Frame(540, 960, capture: false));
        Program.Save(A("images/ui/photo_frame_capture.png"), Frame(540, 960, capture: true));
        Program.Save(A("images/ui/photo_frame_sponsor_top_left.png"), Sponsor(220, 120, "SOLARA", ""));
        Program.Save(A("images/ui/photo_frame_sponsor_bottom_right.png"), Sponsor(220, 120, "KELPO", "ENERGY"));
        Program.Save(A("images/ui/camera_button.png"), CameraButton(200));
        Program.Save(A("images/ui/bottom_cam_seg.png"), Segment(540, 230));
        Program.Save(A("images/ui/bottom_cam_seg_logo.png"), Crest(420, 230));
        Program.Save(A("images/ui/share_button.png"), ShareIcon(170));
        Program.Save(A("images/ui/back_button.png"), BackIcon(170));

        Program.Save(A("textures/FootballHelmet_albedo.png"), HelmetTexture(512));
        Program.Save(A("images/helmet_icons/helmet_icon.png"), HelmetIcon(160));

        var tags = A("resources/file/hashtags.txt");
        // WriteAllText does not create missing folders, so the folder has to be there first.
        Directory.CreateDirectory(Path.GetDirectoryName(tags)!);
        File.WriteAllText(tags, "#TomlenFC #UpTheTides #MatchdayFacePaint");
        Console.WriteLine(tags);
    }

    // Landmark and forehead positions in mask pixels, from the mesh's frontal texture layout.
    private static Point P(int landmark)
    {
        var uv = FaceMesh.Shared.LandmarkUv(landmark);
        // Scaled by 511 and not 512, so a coordinate of 1 lands on the last pixel instead of one
        // past it.
        return new Point(uv.X * (MaskSize - 1), uv.Y * (MaskSize - 1));
    }

    /// <summary>
    /// A point on the line from a to b: t = 0 gives a, 0.5 the middle and 1 gives b.
    /// </summary>
    private static Point Mix(Point a, Point b, double t) => new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));

    private static Point[] Outline()
    {
        var uv = FaceMesh.Shared.Uv;
        var points = Enumerable.Range(0, 17).Select(P).ToList();
        // The jaw runs from landmark 0 to 16. Taking the forehead points backwards carries the
        // ring on from the jaw's end round to its start; in forward order the polygon could cross
        // itself.
        for (var i = FaceMesh.ForeheadPointCount - 1; i >= 0; i--)
        {
            // The forehead points are stored after the landmarks in the same array, hence the
            // offset.
            var q = uv[FaceTemplate.LandmarkCount + i];
            points.Add(new Point(q.X * (MaskSize - 1), q.Y * (MaskSize - 1)));
        }
        return points.ToArray();
    }

    /// <summary>
    /// Both ends count: 36 to 41 gives six points.
    /// </summary>
    private static Point[] Loop(int from, int to) => Enumerable.Range(from, to - from + 1).Select(P).ToArray();

    private static Mat Blank() => new(MaskSize, MaskSize, MatType.CV_8UC4, _clear);

    // Eyes and mouth stay bare: paint there would sit on the eyes and lips.
    private static void ClearFeatures(Mat m, int grow)
    {
        foreach (var hole in new[] { Loop(36, 41), Loop(42, 47), Loop(48, 59) })
        {
            Cv2.FillPoly(m, [hole], _clear, LineTypes.AntiAlias);
            // The stroke is centred on the contour, so it widens the hole by about half of grow:
            // 10 clears some 5 pixels beyond the edge.
            Cv2.Polylines(m, [hole], true, _clear, grow, LineTypes.AntiAlias);
        }
    }

    /// <summary>
    /// Takes ownership of the paint: it is disposed here and the caller goes on with the returned
    /// Mat, as in m = Clip(m).
    /// </summary>
    private static Mat Clip(Mat paint)
    {
        using var inside = new Mat(MaskSize, MaskSize, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillPoly(inside, [Outline()], Scalar.All(255), LineTypes.AntiAlias);
        var m = Blank();
        // The copy takes a pixel whole wherever the mask is not zero, so the face edge keeps the
        // paint's own alpha.
        paint.CopyTo(m, inside);
        paint.Dispose();
        return m;
    }

    /// <summary>Home: three navy and gold bars across each cheek, a gold band on the forehead.</summary>
    private static Mat HomeMask()
    {
        var m = Blank();
        var colours = new[] { _navy, _gold, _navy };
        // Pairs a jaw landmark with one beside the nose, once for each cheek. Landmark 8 is the
        // middle of the jaw, so jaw < 8 tells the sides apart and the bars end 18 pixels outward
        // from the nose.
        foreach (var (jaw, nose) in new[] { (1, 31), (15, 35) })
        {
            var inner = P(nose).X + (jaw < 8 ? -18 : 18);
            for (var s = 0; s < 3; s++)
            {
                // The bars start 4, 40 and 76 pixels below landmark 29. At 26 pixels thick they
                // leave gaps of about 10, and the outer ends hang 14 lower.
                var y = P(29).Y + 4 + (s * 36);
                Cv2.Line(m, new Point(P(jaw).X, y + 14), new Point(inner, y), colours[s], 26, LineTypes.AntiAlias);
            }
        }
        var brow = Mix(P(19), P(24), 0.5);
        // The band starts 70 pixels above the middle of the brows: 34 rows of gold, then 10 of
        // navy. Both run the full width and rely on Clip to trim them.
        var bandTop = brow.Y - 70;
        Cv2.Rectangle(m, new Rect(0, bandTop, MaskSize, 34), _gold with { Val3 = 235 }, -1);
        Cv2.Rectangle(m, new Rect(0, bandTop + 34, MaskSize, 10), _navy, -1);
        m = Clip(m);
        ClearFeatures(m, 10);
        return m;
    }

    /// <summary>Away: a red band across the eyes edged in white, white cheeks stripes.</summary>
    private static Mat AwayMask()
    {
        var m = Blank();
        // Rows grow downwards, so Min picks the higher of the two brows and the band covers both.
        var top = Math.Min(P(19).Y, P(24).Y) - 6;
        var bottom = P(29).Y + 6;
        Cv2.Rectangle(m, new Rect(0, top, MaskSize, bottom - top), _red, -1);
        Cv2.Rectangle(m, new Rect(0, top - 14, MaskSize, 14), _white, -1);
        Cv2.Rectangle(m, new Rect(0, bottom, MaskSize, 14), _white, -1);
        foreach (var (jaw, nose) in new[] { (5, 48), (11, 54) })
        {
            // The stripe leans outwards. For jaw 5 it starts 15 % of the way from there to mouth
            // corner 48 and ends 45 % of the way from jaw 3 to the same corner; on the other side
            // 11 pairs with 13 and corner 54.
            Cv2.Line(m, Mix(P(jaw), P(nose), 0.15), Mix(P(jaw - (jaw < 8 ? 2 : -2)), P(nose), 0.45), _white, 16, LineTypes.AntiAlias);
        }
        m = Clip(m);
        ClearFeatures(m, 18);
        return m;
    }

    /// <summary>Derby: the face halved, navy above the nose tip and gold below, a white seam.</summary>
    private static Mat DerbyMask()
    {
        var m = Blank();
        var seam = P(33).Y;
        Cv2.Rectangle(m, new Rect(0, 0, MaskSize, seam), _navy, -1);
        Cv2.Rectangle(m, new Rect(0, seam, MaskSize, MaskSize - seam), _gold, -1);
        // Drawn after both halves, so it covers the join with about 5 pixels on either side.
        Cv2.Line(m, new Point(0, seam), new Point(MaskSize, seam), _white, 10, LineTypes.AntiAlias);
        m = Clip(m);
        // Drawn after Clip, which would cut off the outer half of this line. ClearFeatures still
        // comes last, so no paint is left in the eyes and mouth.
        Cv2.Polylines(m, [Outline()], true, _white, 8, LineTypes.AntiAlias);
        ClearFeatures(m, 14);
        return m;
    }

    /// <summary>An icon: the mask on a face shape in a round badge.</summary>
    private static Mat MaskIcon(Mat mask)
    {
        const int side = 160;
        var icon = new Mat(side, side, MatType.CV_8UC4, _clear);
        Cv2.Circle(icon, new Point(side / 2, side / 2), (side / 2) - 2, _deep, -1, LineTypes.AntiAlias);
        using var face = Blank();
        Cv2.FillPoly(face, [Outline()], new Scalar(150, 180, 225, 255), LineTypes.AntiAlias);
        using var alpha = new Mat();
        Cv2.ExtractChannel(mask, alpha, 3);
        // The mask's alpha serves as the copy mask, so unpainted areas keep the skin colour
        // beneath.
        mask.CopyTo(face, alpha);
        using var small = new Mat();
        // Area averaging suits the strong reduction from 512 to 130 pixels; the thin stripes would
        // break up if pixels were merely picked.
        Cv2.Resize(face, small, new Size(side - 30, side - 30), 0, 0, InterpolationFlags.Area);
        using var smallAlpha = new Mat();
        Cv2.ExtractChannel(small, smallAlpha, 3);
        // The indexed region is a view of the icon, so the copy draws into it. A margin of 15 on
        // both sides of 130 makes up the 160.
        small.CopyTo(icon[new Rect(15, 15, side - 30, side - 30)], smallAlpha);
        return icon;
    }

    private static Mat Splash(int w, int h)
    {
        var m = new Mat(h, w, MatType.CV_8UC4, _deep);
        // Seeded with the width, so a rerun scatters the same circles while the two sizes differ
        // from each other. Changing the order of the random calls below changes the picture.
        var random = new Random(w);
        for (var i = 0; i < 30; i++)
        {
            Cv2.Circle(m, new Point(random.Next(w), random.Next(h)), random.Next(10, 70), new Scalar(110 + random.Next(40), 45, 20, 255), -1, LineTypes.AntiAlias);
        }
        // For 540 by 960 the ring is centred at row 384 with radius 135, which puts the two lines
        // of text below at rows 599 and 669. The gaps of 80 and 150 are fixed and do not scale.
        Cv2.Circle(m, new Point(w / 2, h * 2 / 5), w / 4, _gold, 10, LineTypes.AntiAlias);
        Program.Centered(m, "TF", h * 2 / 5, w / 180.0, _gold);
        Program.Centered(m, "TOMLEN FC", (h * 2 / 5) + (w / 4) + 80, w / 340.0, _white);
        Program.Centered(m, "FACE PAINT", (h * 2 / 5) + (w / 4) + 150, w / 480.0, _gold);
        return m;
    }

    private static Mat Disc(int side, Scalar fill, Scalar ringColour, int ring)
    {
        var m = new Mat(side, side, MatType.CV_8UC4, _clear);
        // The radius leaves room for half the ring and 2 pixels more, so rings of different width
        // end at the same outer edge: for side 200, ring 6 spans 92 to 98 and ring 12 spans 86 to
        // 98.
        Cv2.Circle(m, new Point(side / 2, side / 2), (side / 2) - (ring / 2) - 2, fill, -1, LineTypes.AntiAlias);
        Cv2.Circle(m, new Point(side / 2, side / 2), (side / 2) - (ring / 2) - 2, ringColour, ring, LineTypes.AntiAlias);
        return m;
    }

    private static Mat Headline(int w, int h)
    {
        var m = new Mat(h, w, MatType.CV_8UC4, _navy);
        Cv2.Rectangle(m, new Rect(0, h - 14, w, 14), _gold, -1);
        Cv2.Circle(m, new Point(250, h / 2), 52, _gold, 6, LineTypes.AntiAlias);
        // PutText places the left end of the baseline, not the centre, hence the shifts from the
        // circle at 250. These columns are fixed and do not follow w.
        Cv2.PutText(m, "TF", new Point(222, (h / 2) + 17), HersheyFonts.HersheyDuplex, 1.4, _gold, 3, LineTypes.AntiAlias);
        Cv2.PutText(m, "TOMLEN FC", new Point(330, (h / 2) + 22), HersheyFonts.HersheyDuplex, 2.0, _white, 4, LineTypes.AntiAlias);
        return m;
    }

    private static Mat Sponsor(int w, int h, string name, string line)
    {
        var m = new Mat(h, w, MatType.CV_8UC4, _clear);
        Cv2.Rectangle(m, new Rect(4, 4, w - 8, h - 8), new Scalar(245, 245, 245, 230), -1, LineTypes.AntiAlias);
        Cv2.Rectangle(m, new Rect(4, 4, w - 8, h - 8), _gold, 4, LineTypes.AntiAlias);
        // Without a second line the name moves to the middle: row 60 of 120. With one, in a height
        // of 130, the name is at row 52 and the line at row 97.
        Program.Centered(m, name, line.Length > 0 ? h * 2 / 5 : h / 2, w / 200.0, _navy);
        if (line.Length > 0)
        {
            Program.Centered(m, line, h * 3 / 4, w / 560.0, _deep);
        }
        return m;
    }

    private static Mat Frame(int w, int h, bool capture)
    {
        var m = new Mat(h, w, MatType.CV_8UC4, _clear);
        // The stroke is centred on the picture's edge, so about half of its 16 pixels can be seen.
        // The middle stays transparent for the photo.
        Cv2.Rectangle(m, new Rect(0, 0, w, h), _navy, 16);
        Cv2.Rectangle(m, new Rect(10, 10, w - 20, h - 20), _gold, 3, LineTypes.AntiAlias);
        if (capture)
        {
            // Overwrites the lower part of both borders, so the bar has to be drawn after them.
            Cv2.Rectangle(m, new Rect(0, h - 90, w, 90), _navy with { Val3 = 220 }, -1);
            Program.Centered(m, "#TOMLENFC  #UPTHETIDES", h - 45, 0.9, _gold);
        }
        return m;
    }

    private static Mat CameraButton(int side)
    {
        var m = new Mat(side, side, MatType.CV_8UC4, _clear);
        Cv2.Circle(m, new Point(side / 2, side / 2), (side / 2) - 6, _white, 10, LineTypes.AntiAlias);
        // The white ring reaches in to radius 89 and this disc ends at 78, which leaves a
        // transparent gap between them.
        Cv2.Circle(m, new Point(side / 2, side / 2), (side / 2) - 22, _gold, -1, LineTypes.AntiAlias);
        Cv2.Rectangle(m, new Rect((side / 2) - 34, (side / 2) - 20, 68, 46), _deep, -1, LineTypes.AntiAlias);
        // The camera body spans rows -20 to 26 around the middle, so its own centre, and the lens,
        // lie 3 lower.
        Cv2.Circle(m, new Point(side / 2, (side / 2) + 3), 15, _gold, -1, LineTypes.AntiAlias);
        return m;
    }

    private static Mat Segment(int w, int h)
    {
        var m = new Mat(h, w, MatType.CV_8UC4, _navy);
        Cv2.Rectangle(m, new Rect(0, 0, w, 10), _gold, -1);
        // Starts at -h because a stripe moves h to the right on its way up; starting at 0 would
        // leave the upper left corner bare.
        for (var x = -h; x < w; x += 60)
        {
            Cv2.Line(m, new Point(x, h), new Point(x + h, 10), new Scalar(135, 50, 26, 255), 18, LineTypes.AntiAlias);
        }
        return m;
    }

    private static Mat Crest(int w, int h)
    {
        var m = new Mat(h, w, MatType.CV_8UC4, _clear);
        // The corners go round in order: top left, top right, right shoulder at half height, tip,
        // left shoulder. For 420 by 230 the tip is at (210, 220).
        Point[] shield = [new(w / 2 - 90, 20), new(w / 2 + 90, 20), new(w / 2 + 90, h / 2), new(w / 2, h - 10), new(w / 2 - 90, h / 2)];
        Cv2.FillPoly(m, [shield], _deep, LineTypes.AntiAlias);
        Cv2.Polylines(m, [shield], true, _gold, 8, LineTypes.AntiAlias);
        Program.Centered(m, "TF", (h / 2) - 10, 2.0, _gold);
        return m;
    }

    private static Mat ShareIcon(int side)
    {
        var m = Disc(side, _navy, _gold, ring: 6);
        var c = side / 2;
        Cv2.Line(m, new Point(c - 28, c), new Point(c + 26, c - 30), _white, 7, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(c - 28, c), new Point(c + 26, c + 30), _white, 7, LineTypes.AntiAlias);
        // Drawn after the lines so that the dots cover their ends.
        foreach (var p in new[] { new Point(c - 28, c), new Point(c + 26, c - 30), new Point(c + 26, c + 30) })
        {
            Cv2.Circle(m, p, 14, _white, -1, LineTypes.AntiAlias);
        }
        return m;
    }

    private static Mat BackIcon(int side)
    {
        var m = Disc(side, _navy, _gold, ring: 6);
        var c = side / 2;
        // Left open (false), since closing the three points would turn the arrow into a triangle.
        Cv2.Polylines(m, [new[] { new Point(c + 12, c - 34), new Point(c - 22, c), new Point(c + 12, c + 34) }], false, _white, 12, LineTypes.AntiAlias);
        return m;
    }

    private static Mat HelmetTexture(int side)
    {
        var m = new Mat(side, side, MatType.CV_8UC4, _navy);
        Cv2.Rectangle(m, new Rect((side / 2) - 40, 0, 80, side), _white, -1);
        // Centred on the white stripe: 80 less 32 leaves 24 pixels of white on both sides.
        Cv2.Rectangle(m, new Rect((side / 2) - 16, 0, 32, side), _gold, -1);
        // A fixed seed repeats the same grain on a rerun. The badges come after the loop, so they
        // stay free of it.
        var random = new Random(7);
        for (var i = 0; i < 600; i++)
        {
            // A little grain, so the shell reads as painted metal rather than flat colour.
            var p = new Point(random.Next(side), random.Next(side));
            Cv2.Circle(m, p, 1, new Scalar(140, 60, 35, 255), -1);
        }
        Cv2.Circle(m, new Point(side / 5, side / 2), 50, _gold, -1, LineTypes.AntiAlias);
        Cv2.Circle(m, new Point(side * 4 / 5, side / 2), 50, _gold, -1, LineTypes.AntiAlias);
        Cv2.PutText(m, "TF", new Point((side / 5) - 30, (side / 2) + 18), HersheyFonts.HersheyDuplex, 1.4, _navy, 4, LineTypes.AntiAlias);
        Cv2.PutText(m, "TF", new Point((side * 4 / 5) - 30, (side / 2) + 18), HersheyFonts.HersheyDuplex, 1.4, _navy, 4, LineTypes.AntiAlias);
        return m;
    }

    private static Mat HelmetIcon(int side)
    {
        var m = new Mat(side, side, MatType.CV_8UC4, _clear);
        Cv2.Circle(m, new Point(side / 2, side / 2), (side / 2) - 2, _deep, -1, LineTypes.AntiAlias);
        var c = new Point(side / 2 - 6, side / 2 + 6);
        // Angles run clockwise from the right because rows grow downwards, so 180 to 360 is the
        // upper half: the helmet's dome.
        Cv2.Ellipse(m, c, new Size(52, 48), 0, 180, 360, _navy, -1, LineTypes.AntiAlias);
        Cv2.Ellipse(m, c, new Size(52, 48), 0, 180, 360, _gold, 4, LineTypes.AntiAlias);
        // Twice the ellipse's half-width of 52, so the lower edge of the shell joins the dome
        // flush, and it covers the outline's ends.
        Cv2.Rectangle(m, new Rect(c.X - 52, c.Y, 104, 18), _navy, -1);
        Cv2.Ellipse(m, c, new Size(52, 48), 0, 200, 340, _white, 8, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(c.X + 30, c.Y + 4), new Point(c.X + 62, c.Y + 4), _white, 5, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(c.X + 30, c.Y + 18), new Point(c.X + 62, c.Y + 18), _white, 5, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(c.X + 62, c.Y + 4), new Point(c.X + 62, c.Y + 26), _white, 5, LineTypes.AntiAlias);
        return m;
    }
}
