/*
 * Draws the sample images and writes the models that go with them, or just the helmet model when
 * the first argument is helmet. Main holds the lists of names, sizes and texts; for each entry a
 * drawing method returns a new Mat, and Save writes it as PNG and disposes of it. Pixels are four
 * channels in blue, green, red, alpha order. Randomness comes from a generator made inside each
 * drawing method from a seed Main passes, so one image's draws don't disturb another's. Within an
 * image, the order of the random calls decides the result.
 */
using OpenCvSharp;

namespace Sundrift.SampleGen;

/// <summary>
/// Draws the sample club's images: localised textures, onboarding screens, markers and
/// checkpoint icons, and the face-paint bundle's sources. Seeded, so a run reproduces the committed files byte for byte.
/// Usage: dotnet run --project tools/samplegen -- content/sample (or -- helmet OUT.gltf for the player's helmet)
/// </summary>
public static class Program
{
    /// <summary>
    /// Channels run blue, green, red, so _gold is red 240, green 190, blue 40. The three-value
    /// constructor leaves the fourth channel at 0, which would be transparent here, so users of
    /// these colours set alpha to 255 themselves or go through Centered, which does.
    /// </summary>
    private static readonly Scalar _navy = new(70, 30, 10);
    private static readonly Scalar _gold = new(40, 190, 240);
    private static readonly Scalar _white = new(255, 255, 255);

    public static int Main(string[] args)
    {
        // The match is exact and case-sensitive; any other first argument is taken as the output
        // root.
        if (args.Length > 0 && args[0] == "helmet")
        {
            // The player's own helmet: dotnet run --project tools/samplegen -- helmet src/Sundrift.Player/resources/helmet.gltf
            var path = args.Length > 1 ? args[1] : "src/Sundrift.Player/resources/helmet.gltf";
            // The path is made absolute first because a bare name such as helmet.gltf has an empty
            // directory part, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, HelmetModel.Gltf());
            return 0;
        }
        var root = args.Length > 0 ? args[0] : "content/sample";
        var images = Path.Combine(root, "images");

        // The French texts carry no accents because the Hershey fonts cover only plain ASCII
        // characters.
        var textures = new (string Name, int W, int H, string En, string Fr)[]
        {
            ("mediaSaved", 512, 160, "PHOTO SAVED", "PHOTO ENREGISTREE"),
            ("cyclePoses", 256, 256, "POSES", "POSES"),
            ("btnCamera", 192, 192, "CAMERA", "CAMERA"),
            ("tapToActivate", 512, 160, "TAP TO ACTIVATE", "TOUCHEZ POUR ACTIVER"),
            ("watermark", 384, 96, "TOMLEN FC", "TOMLEN FC"),
        };
        foreach (var (name, w, h, en, fr) in textures)
        {
            Save(Path.Combine(images, "en", name + ".png"), Label(w, h, en, _navy));
            // French labels get a lighter blue, so the two files differ even where the text is the
            // same, as for cyclePoses.
            Save(Path.Combine(images, "fr", name + ".png"), Label(w, h, fr, new Scalar(120, 40, 20)));
        }

        Save(Path.Combine(images, "onboarding", "splash.png"), Screen("TOMLEN FC", "MATCHDAY AR", 11));
        Save(Path.Combine(images, "onboarding", "instructions.png"), Screen("POINT YOUR CAMERA", "AT A CLUB MARKER", 12));
        Save(Path.Combine(images, "onboarding", "ghost.png"), Ghost(400, 400));

        // New markers go at the end: each one's seed is its place, so the others keep their bytes.
        var markers = new[] { "crest", "stand", "jersey", "poster", "gate", "tunnel", "pitch", "trophy", "scarf", "flag", "whistle", "ball" };
        for (var i = 0; i < markers.Length; i++)
        {
            Save(Path.Combine(images, "markers", markers[i] + ".png"), Marker(400, markers[i].ToUpperInvariant(), 100 + i));
        }
        var icons = new[] { "gate", "tunnel", "pitch", "scarf" };
        for (var i = 0; i < icons.Length; i++)
        {
            // The place in the list gives both the number shown and the seed: gate is 1 with seed
            // 200, scarf is 4 with seed 203. Inserting an icon earlier renumbers and recolours
            // those after it.
            Save(Path.Combine(images, "icons", icons[i] + ".png"), Icon(128, (i + 1).ToString(), 200 + i));
        }
        Save(Path.Combine(images, "icons", "locked.png"), Locked(128));
        var models = Path.Combine(root, "models");
        // Save makes its own folders but File.WriteAllText doesn't, so this one must exist first.
        Directory.CreateDirectory(models);
        File.WriteAllText(Path.Combine(models, "trophy.gltf"), TrophyModel.Gltf());
        FacepaintArt.Write(Path.Combine(root, "facepaint", "src"));
        return 0;
    }

    private static Mat Label(int w, int h, string text, Scalar background)
    {
        var m = new Mat(h, w, MatType.CV_8UC4, new Scalar(background.Val0, background.Val1, background.Val2, 255));
        Cv2.Rectangle(m, new Rect(4, 4, w - 8, h - 8), _gold with { Val3 = 255 }, 4);
        // Allows about 22 pixels per character at scale 1 and keeps 24 pixels free across the
        // width, with 1.6 as the ceiling. On a 512-wide label, PHOTO ENREGISTREE (17 characters)
        // gets 488 / 374, about 1.3, while PHOTO SAVED (11) would get about 2.0 and is held at
        // 1.6.
        Centered(m, text, h / 2, Math.Min(1.6, (w - 24) / (text.Length * 22.0)), _white);
        return m;
    }

    private static Mat Screen(string title, string subtitle, int seed)
    {
        // Mat takes rows before columns, so this is a portrait image 540 wide and 960 high,
        // matching the x and y ranges of the circle centres below.
        var m = new Mat(960, 540, MatType.CV_8UC4, new Scalar(_navy.Val0, _navy.Val1, _navy.Val2, 255));
        var random = new Random(seed);
        for (var i = 0; i < 24; i++)
        {
            var c = new Point(random.Next(540), random.Next(960));
            Cv2.Circle(m, c, random.Next(10, 60), new Scalar(90 + random.Next(60), 50, 20, 255), -1, LineTypes.AntiAlias);
        }
        // The text comes after the circles so that none of them covers it.
        Centered(m, title, 420, 1.5, _gold with { Val3 = 255 });
        Centered(m, subtitle, 500, 1.0, _white);
        return m;
    }

    private static Mat Ghost(int w, int h)
    {
        // Starts fully transparent, so only the frame and the cross show, at alpha 200. The
        // drawing calls store that alpha in the pixels rather than blending with it.
        var m = new Mat(h, w, MatType.CV_8UC4, Scalar.All(0));
        Cv2.Rectangle(m, new Rect(20, 20, w - 40, h - 40), new Scalar(255, 255, 255, 200), 6, LineTypes.AntiAlias);
        Cv2.Line(m, new Point(w / 2, h / 2 - 30), new Point(w / 2, h / 2 + 30), new Scalar(255, 255, 255, 200), 4);
        Cv2.Line(m, new Point(w / 2 - 30, h / 2), new Point(w / 2 + 30, h / 2), new Scalar(255, 255, 255, 200), 4);
        return m;
    }

    // Markers are busy on purpose: a recogniser needs many distinct corners.
    /// <summary>
    /// A marker that trackers find easily: dense, varied, non-repeating detail over the whole
    /// square (shapes of many sizes, strokes and small letters), a dark frame and the name.
    /// The video's pink is left out of the palette, so the video stands out on its marker.
    /// </summary>
    private static Mat Marker(int side, string name, int seed)
    {
        // This one generator feeds positions, sizes and colours alike, so adding, removing or
        // reordering a random call changes everything drawn after it.
        var random = new Random(seed);
        var m = new Mat(side, side, MatType.CV_8UC4, new Scalar(225, 225, 225, 255));
        Scalar Colour()
        {
            // Draws all three channels again until the colour isn't pinkish. Red 200, green 100,
            // blue 150 is refused, as is roughly one draw in ten, and each refusal uses up three
            // more random values.
            while (true)
            {
                int b = random.Next(256), g = random.Next(256), r = random.Next(256);
                var pinkish = r > 180 && g < 140 && b > 90;
                if (!pinkish)
                {
                    return new Scalar(b, g, r, 255);
                }
            }
        }
        Point At() => new(random.Next(side), random.Next(side));
        for (var i = 0; i < 40; i++)
        {
            // Three to five corners anywhere in the square give large patches, drawn first as a
            // ground for the smaller shapes. ToArray fixes the points once; a lazy sequence would
            // draw new ones each time it was read.
            var points = Enumerable.Range(0, 3 + random.Next(3)).Select(_ => At()).ToArray();
            Cv2.FillPoly(m, [points], Colour(), LineTypes.AntiAlias);
        }
        for (var i = 0; i < 220; i++)
        {
            var c = At();
            // The kind follows the loop index, not the generator, so each of the four gets exactly
            // 55 of the 220 shapes.
            switch (i % 4)
            {
                case 0:
                    Cv2.Circle(m, c, random.Next(3, 22), Colour(), -1, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Line(m, c, c + new Point(random.Next(-40, 41), random.Next(-40, 41)), Colour(), random.Next(1, 5), LineTypes.AntiAlias);
                    break;
                case 2:
                    var w = random.Next(4, 30);
                    // A thickness of -1 fills the rectangle and 2 outlines it, with even odds.
                    Cv2.Rectangle(m, new Rect(c.X, c.Y, w, random.Next(4, 30)), Colour(), random.Next(2) == 0 ? -1 : 2);
                    break;
                default:
                    var letter = ((char)('A' + random.Next(26))).ToString() + random.Next(10);
                    Cv2.PutText(m, letter, c, HersheyFonts.HersheySimplex, 0.3 + (random.NextDouble() * 0.9), Colour(), random.Next(1, 3), LineTypes.AntiAlias);
                    break;
            }
        }
        // The frame and name plate go on last, to cover the detail beneath. For a side of 400 the
        // plate spans y 326 to 370, and the name is centred on its middle, 348.
        Cv2.Rectangle(m, new Rect(0, 0, side, side), new Scalar(20, 20, 20, 255), 12);
        Cv2.Rectangle(m, new Rect(side / 4, side - 74, side / 2, 44), new Scalar(20, 20, 20, 255), -1);
        Centered(m, name, side - 52, 0.9, _white);
        return m;
    }

    private static Mat Icon(int side, string text, int seed)
    {
        var random = new Random(seed);
        var m = new Mat(side, side, MatType.CV_8UC4, Scalar.All(0));
        var colour = new Scalar(random.Next(80, 200), random.Next(80, 200), 200, 255);
        // The radius stops 4 pixels short of the edge to leave room for the gold ring, whose
        // 4-pixel stroke reaches about 2 pixels past it.
        Cv2.Circle(m, new Point(side / 2, side / 2), side / 2 - 4, colour, -1, LineTypes.AntiAlias);
        Cv2.Circle(m, new Point(side / 2, side / 2), side / 2 - 4, _gold with { Val3 = 255 }, 4, LineTypes.AntiAlias);
        Centered(m, text, side / 2, 2.0, _white);
        return m;
    }

    /// <summary>The hunt's locked slot: a grey disc with a padlock.</summary>
    private static Mat Locked(int side)
    {
        var m = new Mat(side, side, MatType.CV_8UC4, Scalar.All(0));
        var grey = new Scalar(120, 110, 105, 255);
        var light = new Scalar(225, 225, 225, 255);
        Cv2.Circle(m, new Point(side / 2, side / 2), side / 2 - 4, grey, -1, LineTypes.AntiAlias);
        // Angles 180 to 360 give the upper half of the ellipse, since y points down. The shackle's
        // ends lie at side / 2 - 6, the top edge of the body drawn next, so change the two
        // together. The keyhole reuses the disc's grey to look cut through.
        Cv2.Ellipse(m, new Point(side / 2, side / 2 - 6), new Size(side / 7, side / 6), 0, 180, 360, light, 6, LineTypes.AntiAlias);
        Cv2.Rectangle(m, new Rect((side / 2) - (side / 5), side / 2 - 6, 2 * side / 5, side / 3), light, -1, LineTypes.AntiAlias);
        Cv2.Circle(m, new Point(side / 2, (side / 2) + (side / 8)), side / 20, grey, -1, LineTypes.AntiAlias);
        return m;
    }

    /// <summary>
    /// PutText places text by the left end of its baseline, and GetTextSize reports the height
    /// above that baseline, so half the height is added to centreY: text 40 high centred on 100 has
    /// its baseline at 120. Text wider than the image starts at a negative x and is cut at both
    /// sides.
    /// </summary>
    internal static void Centered(Mat m, string text, int centreY, double scale, Scalar colour)
    {
        const HersheyFonts font = HersheyFonts.HersheyDuplex;
        var thickness = Math.Max(1, (int)Math.Round(scale * 2));
        var size = Cv2.GetTextSize(text, font, scale, thickness, out _);
        var origin = new Point((m.Width - size.Width) / 2, centreY + (size.Height / 2));
        Cv2.PutText(m, text, origin, font, scale, colour with { Val3 = 255 }, thickness, LineTypes.AntiAlias);
    }

    /// <summary>
    /// Takes ownership of the Mat: it is disposed here, so callers must not use it afterwards. The
    /// path needs a folder part, and its extension picks the file format.
    /// </summary>
    internal static void Save(string path, Mat bgra)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Cv2.ImWrite(path, bgra, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
        bgra.Dispose();
        Console.WriteLine(path);
    }
}
