using System.Text.Json;
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;
using Sundrift.Host.Commands;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Commands;

public class FaceCommandTests
{
    [Fact]
    public void Given_box_gives_the_reference_landmarks_and_an_overlay_picture()
    {
        var overlay = Path.Combine(Path.GetTempPath(), "sundrift-face-" + Guid.NewGuid().ToString("N") + ".png");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            var rc = FaceCommand.Run(Fixtures.Image("astronaut.png"), overlay, "179,83,266,170", null, null, stdout, stderr);

            Assert.Equal(0, rc);
            var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var frame = Assert.Single(lines);
            var face = Assert.Single(JsonDocument.Parse(frame).RootElement.GetProperty("faces").EnumerateArray());
            var points = face.GetProperty("landmarks").EnumerateArray().Select(p => p.EnumerateArray().Select(v => v.GetDouble()).ToArray()).ToArray();
            Assert.Equal(68, points.Length);
            // Reference points 0, 30 and 45 for this box.
            Assert.Equal([179, 104], points[0].Select(v => Math.Floor(v + 0.5)));
            Assert.Equal([225, 127], points[30].Select(v => Math.Floor(v + 0.5)));
            Assert.Equal([255, 104], points[45].Select(v => Math.Floor(v + 0.5)));
            Assert.True(face.GetProperty("action_units").TryGetProperty("jaw_drop", out _));
            Assert.Equal(3, face.GetProperty("pose").GetProperty("position_cm").GetArrayLength());
            Assert.True(new FileInfo(overlay).Length > 1000);
        }
        finally
        {
            File.Delete(overlay);
        }
    }

    [Fact]
    public void Video_frames_each_give_a_line_and_the_face_is_followed()
    {
        var video = Path.Combine(Path.GetTempPath(), "sundrift-face-" + Guid.NewGuid().ToString("N") + ".avi");
        try
        {
            using (var still = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg")))
            using (var sequence = new SyntheticFaceSequence(still, 268, 245, 640, 360, 60) { BaseScale = 0.5, MaxShift = 30, MaxRollDegrees = 10 })
            using (var writer = new VideoWriter(video, FourCC.MJPG, 30, new Size(640, 360)))
            using (var frame = new Mat())
            {
                Assert.True(writer.IsOpened());
                // The first 12 frames: a few pixels of motion per frame, as a face moves.
                for (var i = 0; i < 12; i++)
                {
                    sequence.Render(i, frame);
                    writer.Write(frame);
                }
            }
            var stdout = new StringWriter();

            Assert.Equal(0, FaceCommand.Run(video, null, null, 10, null, stdout, new StringWriter()));

            var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(10, lines.Length);
            var found = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(found, f => Assert.Equal(1, f.GetProperty("faces").GetArrayLength()));
            Assert.True(found[0].GetProperty("detector_ran").GetBoolean());
            Assert.All(found.Skip(1), f => Assert.False(f.GetProperty("detector_ran").GetBoolean()));
        }
        finally
        {
            File.Delete(video);
        }
    }

    private static (double[] Box, double[][] Points) OnlyFace(string output)
    {
        var face = Assert.Single(JsonDocument.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single()).RootElement.GetProperty("faces").EnumerateArray());
        return (face.GetProperty("box").EnumerateArray().Select(v => v.GetDouble()).ToArray(),
            face.GetProperty("landmarks").EnumerateArray().Select(p => p.EnumerateArray().Select(v => v.GetDouble()).ToArray()).ToArray());
    }

    [Fact]
    public void Detected_faces_print_the_reference_detector_box()
    {
        var output = new StringWriter();
        Assert.Equal(0, FaceCommand.Run(Fixtures.Image("grace_hopper.jpg"), null, null, null, null, output, new StringWriter()));
        Assert.Equal([161, 137, 376, 352], OnlyFace(output.ToString()).Box);
    }

    [Fact]
    public void A_picture_2000_pixels_wide_gives_the_landmarks_of_its_small_copy_scaled()
    {
        var big = Path.Combine(Path.GetTempPath(), "sundrift-face-" + Guid.NewGuid().ToString("N") + ".png");
        var small = Path.ChangeExtension(big, ".small.png");
        try
        {
            // The small copy is the one the detector searches for the big picture (1280 wide).
            using (var still = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg")))
            using (var large = new Mat())
            using (var copy = new Mat())
            {
                Cv2.Resize(still, large, new Size(2000, 2344), 0, 0, InterpolationFlags.Cubic);
                Cv2.Resize(large, copy, new Size(1280, 1500), 0, 0, InterpolationFlags.Area);
                Cv2.ImWrite(big, large);
                Cv2.ImWrite(small, copy);
            }
            var smallOut = new StringWriter();
            var bigOut = new StringWriter();
            Assert.Equal(0, FaceCommand.Run(small, null, null, null, null, smallOut, new StringWriter()));
            Assert.Equal(0, FaceCommand.Run(big, null, null, null, null, bigOut, new StringWriter()));
            var (box, points) = OnlyFace(smallOut.ToString());
            var (bigBox, bigPoints) = OnlyFace(bigOut.ToString());

            // Pixel centres map onto pixel centres: x_small = (x_big + 0.5) / scale - 0.5.
            var (sx, sy) = (2000 / 1280.0, 2344 / 1500.0);
            Assert.Equal(box, [(bigBox[0] + 0.5) / sx - 0.5, (bigBox[1] + 0.5) / sy - 0.5, (bigBox[2] + 0.5) / sx - 0.5, (bigBox[3] + 0.5) / sy - 0.5], new ToleranceComparer(1e-5));
            // The model reads the big picture itself: a given box gives exactly its fit there...
            var r = bigBox.Select(v => (long)Math.Round(v)).ToArray();
            var given = string.Join(",", r);
            var seeded = new StringWriter();
            Assert.Equal(0, FaceCommand.Run(big, null, given, null, null, seeded, new StringWriter()));
            var fit = new float[136];
            var grey = TestGrey(big);
            new LandmarkPredictor(ShapeModel.Parse(File.ReadAllBytes(FaceTrackerSettings.DefaultModelPath))).Predict(
                grey, FaceBox.FromRectangle(r[0], r[1], r[2], r[3]), fit);
            var seededPoints = JsonDocument.Parse(seeded.ToString()).RootElement.GetProperty("faces")[0].GetProperty("landmarks")
                .EnumerateArray().SelectMany(p => p.EnumerateArray().Select(v => v.GetDouble())).ToArray();
            Assert.Equal(fit.Select(v => (double)v), seededPoints);

            // ...and what it finds matches the small copy's landmarks scaled, within the model's
            // own sensitivity to the finer pixels (a few per cent of the eye distance at worst).
            var eyes = Math.Abs(points[45][0] - points[36][0]);
            var errors = points.Zip(bigPoints, (p, q) => Math.Sqrt(Math.Pow((q[0] + 0.5) / sx - 0.5 - p[0], 2) + Math.Pow((q[1] + 0.5) / sy - 0.5 - p[1], 2))).ToArray();
            Assert.True(errors.Average() < 0.025 * eyes, $"mean {errors.Average():F2} px, eyes {eyes:F0} px");
            Assert.True(errors.Max() < 0.06 * eyes, $"worst {errors.Max():F2} px, eyes {eyes:F0} px");
        }
        finally
        {
            File.Delete(big);
            File.Delete(small);
        }
    }

    private static GreyImage TestGrey(string file)
    {
        using var bgr = Cv2.ImRead(file, ImreadModes.Color);
        var bytes = new byte[bgr.Width * bgr.Height * 3];
        System.Runtime.InteropServices.Marshal.Copy(bgr.Data, bytes, 0, bytes.Length);
        var grey = new GreyImage(bgr.Width, bgr.Height);
        grey.SetFrom(bytes, bgr.Width, bgr.Height, 3);
        return grey;
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;

        public int GetHashCode(double value) => 0;
    }

    [Fact]
    public void A_missing_file_is_an_error()
    {
        var stderr = new StringWriter();
        Assert.Equal(1, FaceCommand.Run("/nonexistent/face.png", null, null, null, null, new StringWriter(), stderr));
        Assert.Contains("no such file", stderr.ToString());
    }

    [Theory]
    [InlineData("10,10,5,40")]
    [InlineData("1,2,3")]
    [InlineData("a,b,c,d")]
    public void Bad_boxes_are_refused(string box)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, FaceCommand.Run(Fixtures.Image("astronaut.png"), null, box, null, null, new StringWriter(), stderr));
        Assert.Contains("--box", stderr.ToString());
    }
}
