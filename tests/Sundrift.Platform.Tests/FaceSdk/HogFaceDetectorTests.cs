/*
 * Checks the HOG face detector against stored reference results, along with its fallback to the
 * cascade and its model cache. Pictures are turned into raw bytes, scanned with the shared model,
 * and the boxes found are compared in order with the reference. Other tests damage the header
 * text, withhold usable detector data, or spoil cache files and expect them to be rebuilt. The
 * header path and the golden cases load on first use and are then shared, and the model and byte
 * helpers also serve the kernel width tests. Files made along the way get unique temp names and
 * are removed in finally blocks.
 */
using System.Text.Json;
using OpenCvSharp;
using Sundrift.Platform.Engine;
using LogLevel = Sundrift.Platform.Engine.LogLevel;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.FaceSdk.Hog;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.FaceSdk;

public class HogFaceDetectorTests
{
    /// <summary>
    /// Lazy keeps an exception thrown by its factory, so once the header is found missing, later
    /// uses in the same run fail with the same message even if the file appears meanwhile.
    /// </summary>
    private static readonly Lazy<string> _header = new(() => HogFaceModel.FindHeader()
        ?? throw new FileNotFoundException("data/dlib/frontal_face_detector.h is missing; run scripts/setup.sh"));

    internal static HogFaceModel Model => HogFaceModel.LoadCached(_header.Value);

    /// <summary>
    /// The JsonDocument is deliberately left undisposed: the elements read from its memory and
    /// would throw once it was disposed.
    /// </summary>
    private static readonly Lazy<JsonElement[]> _golden = new(() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "FaceSdk", "hog-golden.json")))
            .RootElement.GetProperty("cases").EnumerateArray().ToArray());

    /// <summary>
    /// Hands out names alone, so a case shows up readably in the test list; the test looks the rest
    /// up again by name.
    /// </summary>
    public static TheoryData<string> GoldenCases()
    {
        var data = new TheoryData<string>();
        foreach (var c in _golden.Value)
        {
            data.Add(c.GetProperty("name").GetString()!);
        }
        return data;
    }

    /// <summary>The picture scaled and turned about its centre, at its new size, as the golden boxes were made.</summary>
    private static Mat Make(string file, double scale, double rotation)
    {
        using var src = Cv2.ImRead(Fixtures.Image(file), ImreadModes.Color);
        return SyntheticFaceSequence.ScaledAndTurned(src, scale, rotation);
    }

    /// <summary>
    /// Copies the pixels as one block, so the Mat must hold its rows without gaps. A view cut from
    /// a larger Mat would give wrong bytes.
    /// </summary>
    internal static byte[] Bytes(Mat m)
    {
        var bytes = new byte[m.Width * m.Height * m.Channels()];
        System.Runtime.InteropServices.Marshal.Copy(m.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(GoldenCases))]
    public void Finds_the_same_boxes_as_the_reference_detector(string name)
    {
        // Single makes a duplicated case name fail here instead of testing the first match twice.
        var c = _golden.Value.Single(g => g.GetProperty("name").GetString() == name);
        using var bgr = Make(c.GetProperty("file").GetString()!, c.GetProperty("scale").GetDouble(), c.GetProperty("rotation").GetDouble());
        var picture = new HogImage();
        picture.SetColour(Bytes(bgr), bgr.Width, bgr.Height, 3, bgr: true);
        var found = new HogScanner(Model).Detect(picture);

        var expected = c.GetProperty("faces").EnumerateArray().ToArray();
        // Boxes are joined into strings, so a mismatch prints readably. Order and count are
        // compared too, which is what makes indexing found[i] in the loop below valid.
        Assert.Equal(
            expected.Select(e => string.Join(",", e.GetProperty("box").EnumerateArray().Select(v => v.GetInt64())) + " filter " + e.GetProperty("filter").GetInt32()),
            found.Select(d => $"{d.Left},{d.Top},{d.Right},{d.Bottom} filter {d.Filter}"));
        for (var i = 0; i < expected.Length; i++)
        {
            // Printed with six decimals.
            var confidence = expected[i].GetProperty("confidence").GetDouble();
            // Rounding to six decimals shifts a value by at most 0.0000005, so this tolerance
            // covers the printing and very little else.
            Assert.InRange(found[i].Confidence, confidence - 1e-6, confidence + 1e-6);
        }
    }

    [Fact]
    public void Grey_pictures_score_as_the_reference_does_bit_for_bit()
    {
        // Reference values for the integer-mean grey copy, printed with 17 digits.
        (string File, (long L, long T, long R, long B, double Confidence)[] Faces)[] cases =
        [
            ("astronaut.png", [(179, 83, 266, 170, 1.4757774509919996), (123, 330, 227, 434, 0.05875486038546196)]),
            ("grace_hopper.jpg", [(161, 137, 376, 352, 1.34104091305865)]),
            ("graf1.png", []),
        ];
        // One scanner serves the three pictures in turn, so results left over from one would show
        // up in the next; the last picture must give no face at all.
        var scanner = new HogScanner(Model) { Parallel = false };
        foreach (var (file, faces) in cases)
        {
            var grey = TestModel.LoadGrey(Fixtures.Image(file));
            var found = scanner.Detect(grey.Pixels, grey.Width, grey.Height);
            // Confidence is compared as an exact double. Seventeen significant digits are enough
            // to restore a double without loss, so no tolerance is needed.
            Assert.Equal(faces, found.Select(d => (d.Left, d.Top, d.Right, d.Bottom, d.Confidence)).ToArray());
        }
    }

    [Fact]
    public void Reads_five_view_filters_and_refuses_damaged_data()
    {
        var model = Model;
        Assert.Equal(5, model.Filters.Count);
        // The numbers fit together: a window of 80 pixels in cells of 8 gives a filter 10 cells
        // wide.
        Assert.Equal((80, 80, 8, 10), (model.WindowWidth, model.WindowHeight, model.CellSize, model.FilterWidth));

        var text = File.ReadAllText(_header.Value);
        // The marker is nine characters long, so this is the index of the first data character
        // after the opening quote.
        var line = text.IndexOf("sout << \"", StringComparison.Ordinal) + 9;
        string Replace(int at, char c) => text[..at] + c + text[(at + 1)..];
        // Each case spoils the header in a different way. Dropping the spaces hides the data lines
        // from the marker search, and the changed character becomes B when it was already A, so
        // the text is sure to differ while remaining valid base64.
        var cases = new (string What, string Text)[]
        {
            ("no data lines", text.Replace("sout << \"", "sout<<\"")),
            ("a changed character", Replace(line + 4000, text[line + 4000] == 'A' ? 'B' : 'A')),
            ("not base64", Replace(line + 10, '!')),
            ("cut short", text[..(text.Length / 2)]),
        };
        foreach (var (what, damaged) in cases)
        {
            // Assert.Throws wants this exact type, so a FormatException escaping from the base64
            // decoding would fail the test.
            var e = Assert.Throws<InvalidDataException>(() => HogFaceModel.FromHeaderText(damaged, "test.h"));
            Assert.False(string.IsNullOrEmpty(e.Message), what);
        }
    }
}

public class FaceDetectorTests
{
    [Fact]
    public void Upsampling_finds_a_face_smaller_than_the_window()
    {
        // Messi's face here is about 40 pixels wide, half the detector's window.
        using var bgr = Cv2.ImRead(Fixtures.Image("messi5.jpg"), ImreadModes.Color);
        using var rgb = new Mat();
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        using var detector = new FaceDetector(null, FaceDetector.DefaultCascade);
        // Checked first, because the cascade could otherwise answer the calls below and the test
        // would say nothing about the HOG window.
        Assert.True(detector.UsesHog);
        Assert.Empty(detector.DetectRectangles(rgb));

        // The same detector is switched over between calls, so the setting has to take effect
        // without building a new one.
        detector.Upsample = true;
        var face = Assert.Single(detector.DetectRectangles(rgb));
        // The ranges are in pixels of the picture passed in. A box left in upsampled coordinates
        // would miss them, as would one the size of the 80 pixel window.
        Assert.InRange((face.Left + face.Right) / 2.0, 235, 255);
        Assert.InRange((face.Top + face.Bottom) / 2.0, 107, 127);
        Assert.InRange(face.Right - face.Left, 30, 50);
    }

    [Theory]
    [InlineData("missing", LogLevel.Warning)]
    [InlineData("damaged", LogLevel.Error)]
    public void Without_usable_detector_data_the_cascade_finds_faces_and_the_log_says_why(string kind, LogLevel level)
    {
        // For the missing case this path is simply not created. File.Delete in the finally block
        // does nothing for an absent file, so both cases share the cleanup.
        var path = Path.Combine(Path.GetTempPath(), "sundrift-hog-" + Guid.NewGuid().ToString("N") + ".h");
        if (kind == "damaged")
        {
            // The line has the expected marker and valid base64 but decodes to just 12 bytes, so
            // it is the content that gets refused, not the absence of data.
            File.WriteAllText(path, "sout << \"AAAAAAAAAAAAAAAA\";\n");
        }
        var log = new List<LogEntry>();
        try
        {
            // The sink goes in before the detector is built, so that messages from the constructor
            // are caught as well. The detector is disposed first, then the sink.
            using (Log.AddSink(log.Add))
            using (var detector = new FaceDetector(path, FaceDetector.DefaultCascade))
            {
                Assert.False(detector.UsesHog);
                using var grey = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg"), ImreadModes.Grayscale);
                // The face (the cascade also takes a patch of the background for one).
                Assert.Contains(detector.Detect(grey, 0), b => Math.Abs(b.CenterX - 268) < 15 && Math.Abs(b.CenterY - 245) < 15);
            }
            Assert.Contains(log, e => e.Level == level && e.Message.Contains("falling back to the cascade"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

public class HogFaceModelCacheTests
{
    private static string Header => HogFaceModel.FindHeader() ?? throw new FileNotFoundException("run scripts/setup.sh");

    /// <summary>Everything the scanner reads from the model, as bits.</summary>
    private static string Fingerprint(HogFaceModel m) => string.Join(",",
        new object[] { m.CellSize, m.Padding, m.WindowWidth, m.WindowHeight, m.MaxPyramidLevels, m.MinLayerWidth, m.MinLayerHeight, m.IouThreshold, m.CoveredThreshold, m.FilterWidth, m.FilterHeight }
            .Concat(m.Filters.SelectMany(f => new object[] { f.Threshold }
                .Concat(f.Separable.SelectMany(p => p.SelectMany(pair => pair.Col.Concat(pair.Row)).Select(v => (object)BitConverter.SingleToInt32Bits(v)).Prepend(p.Length))))));

    [Fact]
    public void Damaged_or_stale_caches_are_rebuilt_and_a_good_one_is_read_as_written()
    {
        // Floats enter the fingerprint as their bits, so equal strings mean equal weights to the
        // last bit. Filter lengths are included, so values cannot slide from one filter into the
        // next unnoticed.
        var expected = Fingerprint(HogFaceDetectorTests.Model);
        var dir = Directory.CreateTempSubdirectory("sundrift-hog-cache-");
        try
        {
            var key = HogFaceModelCache.KeyOf(Header);
            var path = HogFaceModelCache.PathFor(dir.FullName, key);
            var other = new byte[16];
            // Each action receives the good bytes and leaves the cache path in a bad state. They
            // run in order on the same path, which works because Load restores a good file after
            // each one.
            var cases = new (string What, Action<byte[]> Damage)[]
            {
                ("missing", _ => File.Delete(path)),
                ("cut short", good => File.WriteAllBytes(path, good[..(good.Length / 2)])),
                ("one weight changed", good =>
                {
                    // The clone keeps the good bytes intact, since they are compared with the
                    // rebuilt file afterwards.
                    var bad = (byte[])good.Clone();
                    // Flipping one bit with XOR is certain to change the byte, and the file length
                    // stays the same, so a length check alone would not notice.
                    bad[good.Length / 2] ^= 0x10;
                    File.WriteAllBytes(path, bad);
                }),
                ("made from other data", good =>
                {
                    // This file is complete and well formed but carries another key. It sits at
                    // the path of the right key, so the name gives nothing away and the stored key
                    // must be checked.
                    HogFaceModelCache.Write(HogFaceDetectorTests.Model, path + ".other", other);
                    // Moving instead of copying leaves no extra file behind, which the file count
                    // at the end relies on.
                    File.Move(path + ".other", path, overwrite: true);
                }),
            };
            // The directory is empty at this point, so this call has to build the model and write
            // the cache that the cases start from.
            HogFaceModelCache.Load(Header, dir.FullName);
            var written = File.ReadAllBytes(path);
            Assert.Equal(expected, Fingerprint(HogFaceModelCache.TryRead(path, key)!));
            foreach (var (what, damage) in cases)
            {
                damage(written);
                // TryRead must report a bad file by returning null; an exception here would fail
                // the test.
                Assert.True(HogFaceModelCache.TryRead(path, key) == null, what);
                Assert.Equal(expected, Fingerprint(HogFaceModelCache.Load(Header, dir.FullName)));
                // Comparing whole files also shows that writing the same model under the same key
                // gives the same bytes.
                Assert.True(written.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{what}: the cache is written anew");
            }
            // Rebuilding must reuse the one path and leave no temporary files.
            Assert.Single(dir.GetFiles());
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_changed_header_gets_its_own_cache()
    {
        var dir = Directory.CreateTempSubdirectory("sundrift-hog-cache-");
        try
        {
            var header = Path.Combine(dir.FullName, "detector.h");
            File.Copy(Header, header);
            HogFaceModelCache.Load(header, dir.FullName);
            // The appended line is a mere comment and leaves the detector data as it was, yet the
            // key must change.
            File.AppendAllText(header, "\n// changed\n");
            HogFaceModelCache.Load(header, dir.FullName);
            // The earlier cache stays beside the new one. The pattern leaves out detector.h, which
            // lies in the same directory.
            Assert.Equal(2, dir.GetFiles("face-detector-*.bin").Length);
            Assert.NotNull(HogFaceModelCache.TryRead(HogFaceModelCache.PathFor(dir.FullName, HogFaceModelCache.KeyOf(header)), HogFaceModelCache.KeyOf(header)));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
