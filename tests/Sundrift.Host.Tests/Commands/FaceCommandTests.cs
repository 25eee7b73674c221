/*
 * Runs the face command on still pictures, a video written on the spot and bad arguments, and
 * checks its exit code and its output of one JSON line per frame. Expected boxes and landmarks are
 * fixed reference numbers, so a change in detector or landmark results shows here. OnlyFace reads
 * the output of a picture with one face, and WideGroup paints a picture with seven for the
 * detector and the face limit. Tests that need a file of their own put it in the temp folder under
 * a random name and delete it in a finally block.
 */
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
            // The box is left, top, right, bottom: 87 pixels wide and high here.
            var rc = FaceCommand.Run(Fixtures.Image("astronaut.png"), overlay, "179,83,266,170", null, null, stdout, stderr);

            Assert.Equal(0, rc);
            var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var frame = Assert.Single(lines);
            var face = Assert.Single(JsonDocument.Parse(frame).RootElement.GetProperty("faces").EnumerateArray());
            var points = face.GetProperty("landmarks").EnumerateArray().Select(p => p.EnumerateArray().Select(v => v.GetDouble()).ToArray()).ToArray();
            Assert.Equal(68, points.Length);
            // Reference points 0, 30 and 45 for this box.
            Assert.Equal([179, 104], points[0].Select(v => Math.Floor(v + 0.5)));
            // Floor(v + 0.5) rounds halves up, so 126.5 counts as 127, where Math.Round would give
            // the even 126.
            Assert.Equal([225, 127], points[30].Select(v => Math.Floor(v + 0.5)));
            Assert.Equal([255, 104], points[45].Select(v => Math.Floor(v + 0.5)));
            Assert.True(face.GetProperty("action_units").TryGetProperty("jaw_drop", out _));
            Assert.Equal(3, face.GetProperty("pose").GetProperty("position_cm").GetArrayLength());
            // Shows just that a picture was written; its content is not compared.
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
            // The writer must be disposed before the command opens the file, as closing it
            // completes the video; hence the inner block.
            using (var still = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg")))
            using (var sequence = new SyntheticFaceSequence(still, 268, 245, 640, 360, 60) { BaseScale = 0.5, MaxShift = 30, MaxRollDegrees = 10 })
            using (var writer = new VideoWriter(video, FourCC.MJPG, 30, new Size(640, 360)))
            using (var frame = new Mat())
            {
                // OpenCV reports a codec it cannot open through IsOpened, not by throwing.
                Assert.True(writer.IsOpened());
                // The first 12 frames: a few pixels of motion per frame, as a face moves.
                for (var i = 0; i < 12; i++)
                {
                    sequence.Render(i, frame);
                    writer.Write(frame);
                }
            }
            var stdout = new StringWriter();

            // Ten of the twelve frames are asked for, so the count of lines below shows that the
            // limit holds.
            Assert.Equal(0, FaceCommand.Run(video, null, null, 10, null, stdout, new StringWriter()));

            var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(10, lines.Length);
            var found = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(found, f => Assert.Equal(1, f.GetProperty("faces").GetArrayLength()));
            Assert.True(found[0].GetProperty("detector_ran").GetBoolean());
            // The detector runs on the first frame and must stay idle after it, which shows that
            // the face is followed and not found anew.
            Assert.All(found.Skip(1), f => Assert.False(f.GetProperty("detector_ran").GetBoolean()));
        }
        finally
        {
            File.Delete(video);
        }
    }

    /// <summary>
    /// Single and Assert.Single both fail unless the output is one line with one face. Box holds
    /// the four edge coordinates, Points one x, y pair per landmark.
    /// </summary>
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

    /// <summary>
    /// A 2400 × 800 picture with seven faces of 90 to 260 pixels: portraits scaled, and some
    /// mirrored, on grey.
    /// </summary>
    private static void WideGroup(string path)
    {
        using var grace = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg"));
        using var astronaut = Cv2.ImRead(Fixtures.Image("astronaut.png"));
        // A view into the astronaut's pixels, not a copy.
        using var head = new Mat(astronaut, new Rect(100, 0, 300, 300));
        using var canvas = new Mat(800, 2400, MatType.CV_8UC3, new Scalar(128, 128, 128));
        foreach (var (src, scale, x, y, mirror) in new[]
        {
            (grace, 1.2, 0, 40, false), (head, 2.0, 620, 100, false), (grace, 0.6, 1240, 0, false), (grace, 0.6, 1240, 420, true),
            (head, 1.2, 1580, 20, false), (head, 1.2, 1580, 420, true), (grace, 0.6, 1960, 200, true),
        })
        {
            using var part = new Mat();
            Cv2.Resize(src, part, new Size((int)(src.Width * scale), (int)(src.Height * scale)), 0, 0, InterpolationFlags.Area);
            if (mirror)
            {
                Cv2.Flip(part, part, FlipMode.Y);
            }
            // Indexing the canvas by a rectangle gives a view, so the copy lands in the canvas.
            // Each part must lie inside it: the head at scale 2.0 is 600 × 600 at (620, 100),
            // ending at 1220 across and 700 down, within 2400 × 800.
            part.CopyTo(canvas[new Rect(x, y, part.Width, part.Height)]);
        }
        Cv2.ImWrite(path, canvas);
    }

    [Fact]
    public void A_wide_picture_gives_every_face_with_the_reference_detector_boxes_and_max_faces_limits_them()
    {
        var wide = Path.Combine(Path.GetTempPath(), "sundrift-face-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            WideGroup(wide);
            // The reference detector's boxes on this picture, best score first.
            double[][] reference =
            [
                [1337, 79, 1461, 203], [194, 194, 452, 452], [1323, 494, 1447, 618], [2042, 286, 2166, 411],
                [1678, 123, 1782, 227], [1736, 515, 1840, 618], [771, 254, 950, 433],
            ];
            var all = new StringWriter();
            Assert.Equal(0, FaceCommand.Run(wide, null, null, null, null, all, new StringWriter()));
            var boxes = Boxes(all.ToString());
            // Both sides are sorted by left edge and then top, since the order of the faces in the
            // output is not what is tested; the coordinates must be equal exactly.
            Assert.Equal(reference.OrderBy(b => (b[0], b[1])), boxes.OrderBy(b => (b[0], b[1])));

            var two = new StringWriter();
            Assert.Equal(0, FaceCommand.Run(wide, null, null, null, null, two, new StringWriter(), maxFaces: 2));
            // The two widest faces must remain, 452 - 194 = 258 and 950 - 771 = 179 pixels, not
            // the two best scores: the first box of the reference list is just 124 wide and drops
            // out.
            Assert.Equal(boxes.OrderByDescending(b => b[2] - b[0]).Take(2), Boxes(two.ToString()).OrderByDescending(b => b[2] - b[0]));
        }
        finally
        {
            File.Delete(wide);
        }

        static double[][] Boxes(string output) => JsonDocument.Parse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single()).RootElement
            .GetProperty("faces").EnumerateArray().Select(f => f.GetProperty("box").EnumerateArray().Select(v => v.GetDouble()).ToArray()).ToArray();
    }

    [Fact]
    public void Max_faces_below_one_is_refused()
    {
        var stderr = new StringWriter();
        // Exit code 2 stands for a refused argument and 1, as in the next test, for a file that is
        // not there.
        Assert.Equal(2, FaceCommand.Run(Fixtures.Image("astronaut.png"), null, null, null, null, new StringWriter(), stderr, maxFaces: 0));
        Assert.Contains("--max-faces", stderr.ToString());
    }

    [Fact]
    public void A_missing_file_is_an_error()
    {
        var stderr = new StringWriter();
        Assert.Equal(1, FaceCommand.Run("/nonexistent/face.png", null, null, null, null, new StringWriter(), stderr));
        Assert.Contains("no such file", stderr.ToString());
    }

    /// <summary>
    /// The first row has its right edge, 5, left of its left edge, 10; the second has three numbers
    /// and the third has none.
    /// </summary>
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
