/*
 * Runs the face tracker over a picture or video and prints one JSON line per tracked frame. Create
 * binds the options to Run, which checks them, opens the source, reads a first frame to size the
 * tracker and then loops; after each Track call, WriteFrame prints what the tracker holds at that
 * moment. One CameraFrame and one FaceTracker serve the whole run, so a frame's results must be
 * written before the next is tracked. Unusable option values return 2, and input, model or overlay
 * failures return 1.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Media;

namespace Sundrift.Host.Commands;

/// <summary>
/// `sundrift face`: runs the face tracker over a picture or video and prints, per frame, one
/// JSON line with the faces (landmarks in picture pixels, pose, action units) and the time
/// taken; draws the last frame with the landmarks and the projected mesh.
/// </summary>
public static class FaceCommand
{
    public static Command Create()
    {
        var input = new Argument<string>("IMAGE-OR-VIDEO") { Description = "a picture or video file" };
        var output = new Option<string?>("--out") { Description = "write the last frame with landmarks and mesh drawn on it (PNG)" };
        var box = new Option<string?>("--box") { Description = "LEFT,TOP,RIGHT,BOTTOM: the face box for the first frame, inclusive pixels, in place of detection" };
        var frames = new Option<int?>("--frames") { Description = "stop after this many frames of a video" };
        var model = new Option<string?>("--model") { Description = "a 68-point shape model file (default: the installed one)" };
        var upsample = new Option<bool>("--upsample") { Description = "also find faces smaller than 80 pixels (searches a doubled copy, about 4 times the work)" };
        var maxFaces = new Option<int?>("--max-faces") { Description = "track at most this many faces (default: every face found)" };
        var cmd = new Command("face", "Track faces in a picture or video and print what the tracker finds");
        cmd.Add(input);
        cmd.Add(output);
        cmd.Add(box);
        cmd.Add(frames);
        cmd.Add(model);
        cmd.Add(upsample);
        cmd.Add(maxFaces);
        // The order differs from the declarations: upsample and maxFaces are optional parameters
        // of Run and come after the writers.
        cmd.SetAction(r => Run(r.GetValue(input)!, r.GetValue(output), r.GetValue(box), r.GetValue(frames), r.GetValue(model), Console.Out, Console.Error, r.GetValue(upsample), r.GetValue(maxFaces)));
        return cmd;
    }

    public static int Run(string input, string? overlayPath, string? boxText, int? maxFrames, string? modelPath, TextWriter stdout, TextWriter stderr, bool upsample = false, int? maxFaces = null)
    {
        // A null does not match this pattern, so leaving the option out passes, while 0 and
        // negative numbers are refused.
        if (maxFaces is < 1)
        {
            stderr.WriteLine($"sundrift face: --max-faces takes a whole number from 1 (got {maxFaces})");
            return 2;
        }
        if (!File.Exists(input))
        {
            stderr.WriteLine($"sundrift face: no such file: {input}");
            return 1;
        }
        // Parsed before the source is opened, so a malformed box is reported without touching the
        // video.
        FaceBox? seed = null;
        if (boxText != null)
        {
            if (!TryParseBox(boxText, out var b))
            {
                stderr.WriteLine($"sundrift face: --box takes LEFT,TOP,RIGHT,BOTTOM with RIGHT > LEFT and BOTTOM > TOP (got '{boxText}')");
                return 2;
            }
            seed = b;
        }
        // Construction and Start share one try, since either can fail on an unreadable file; both
        // end in a message and exit code 1.
        FileCameraSource source;
        try
        {
            source = new FileCameraSource(input);
            source.Start();
        }
        catch (Exception e) when (e is IOException or OpenCVException)
        {
            stderr.WriteLine("sundrift face: " + e.Message);
            return 1;
        }
        // The underscore is an ordinary variable here; it makes every return below dispose the
        // source.
        using var _ = source;
        // The 1 × 1 size is only a start. The first read has to come before the settings, which
        // take their width and height from this frame.
        var frame = new CameraFrame(1, 1);
        if (!source.TryReadFrame(frame))
        {
            stderr.WriteLine($"sundrift face: {input} has no frames");
            return 1;
        }
        // Detection searches the picture at its own size, whatever that is, so its boxes are the
        // detector's own on that picture.
        var settings = new FaceTrackerSettings { ProcessingWidth = frame.Width, ProcessingHeight = frame.Height, MaxFaces = maxFaces ?? int.MaxValue, Upsample = upsample };
        // Without --model the settings keep their own default path.
        if (modelPath != null)
        {
            settings.ModelPath = modelPath;
        }
        // Created apart from the using block so that only failures of construction become a
        // message; exceptions thrown while tracking are not caught here.
        FaceTracker tracker;
        try
        {
            tracker = new FaceTracker(settings);
        }
        catch (Exception e) when (e is IOException or ShapeModelFormatException or InvalidDataException)
        {
            stderr.WriteLine("sundrift face: " + e.Message);
            return 1;
        }
        using (tracker)
        {
            var still = source.IsStill;
            // An explicit --frames wins; otherwise a still gets one pass and a video runs until no
            // frame is left.
            var limit = maxFrames ?? (still ? 1 : int.MaxValue);
            var index = 0;
            var clock = new Stopwatch();
            // The first frame was already read above, so the body runs before any further read and
            // at least one frame is tracked. The limit is tested before reading, so stopping at it
            // leaves the last tracked picture in the frame for the overlay.
            do
            {
                // The box replaces detection on the first frame only, and has to be handed over
                // before Track is called.
                if (index == 0 && seed is { } s)
                {
                    tracker.SeedNext(s);
                }
                // Only Track is timed; reading the frame and printing the line are not part of
                // track_ms.
                clock.Restart();
                tracker.Track(frame.Rgba, frame.Width, frame.Height, 4, 0);
                clock.Stop();
                WriteFrame(stdout, index, tracker, clock.Elapsed.TotalMilliseconds);
                index++;
            }
            while (index < limit && source.TryReadFrame(frame));
            if (overlayPath != null)
            {
                // OpenCV writes images in BGR order, so without the conversion red and blue would
                // be swapped in the file.
                using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, frame.Rgba);
                using var bgr = new Mat();
                Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
                FaceOverlay.Draw(bgr, tracker);
                // ImWrite can report failure by returning false. The exit code is then 1, although
                // the JSON lines are already printed.
                if (!Cv2.ImWrite(overlayPath, bgr))
                {
                    stderr.WriteLine($"sundrift face: cannot write {overlayPath}");
                    return 1;
                }
            }
        }
        return 0;
    }

    /// <summary>
    /// Accepts four whole numbers separated by commas, with spaces around them allowed. "10, 20,
    /// 110, 140" passes; "10,20,10,140" fails because the right edge must be greater than the left.
    /// On failure the box is left at its default.
    /// </summary>
    internal static bool TryParseBox(string text, out FaceBox box)
    {
        box = default;
        var parts = text.Split(',');
        if (parts.Length != 4)
        {
            return false;
        }
        var v = new long[4];
        for (var i = 0; i < 4; i++)
        {
            // A leading sign is allowed, so an edge may be negative; decimals and thousands
            // separators are refused.
            if (!long.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i]) || Math.Abs(v[i]) > 1_000_000)
            {
                return false;
            }
        }
        if (v[2] <= v[0] || v[3] <= v[1])
        {
            return false;
        }
        box = FaceBox.FromRectangle(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// The writer is left unindented, so the whole object stays on one line and a reader can take
    /// the output line by line.
    /// </summary>
    private static void WriteFrame(TextWriter stdout, int index, FaceTracker tracker, double milliseconds)
    {
        using var buffer = new MemoryStream();
        // This block must end before the buffer is read, because disposing the writer flushes the
        // rest of the JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", index);
            w.WriteNumber("track_ms", Math.Round(milliseconds, 3));
            w.WriteBoolean("detector_ran", tracker.DetectedLastFrame);
            w.WriteStartArray("faces");
            foreach (var face in tracker.Faces)
            {
                // Untracked entries are skipped, so a position in "faces" does not identify a
                // face; "slot" does. With slots 0 and 2 tracked, the second element carries slot
                // 2.
                if (!face.IsTracked)
                {
                    continue;
                }
                w.WriteStartObject();
                w.WriteNumber("slot", face.Slot);
                // Left out when the face has no detector box, so readers must not expect it in
                // every entry.
                if (face.DetectorBox is { } r)
                {
                    w.WriteStartArray("box");
                    w.WriteNumberValue(r.Left);
                    w.WriteNumberValue(r.Top);
                    w.WriteNumberValue(r.Right);
                    w.WriteNumberValue(r.Bottom);
                    w.WriteEndArray();
                }
                w.WriteStartArray("landmarks");
                for (var k = 0; k < FaceTemplate.LandmarkCount; k++)
                {
                    // The value exactly as computed (shortest round-trip form, invariant), so a
                    // reader rounding it gets what the tracker has.
                    w.WriteStartArray();
                    // Landmarks is flat, with x and y alternating: point 3 is read from indexes 6
                    // and 7.
                    w.WriteNumberValue((double)face.Landmarks[2 * k]);
                    w.WriteNumberValue((double)face.Landmarks[2 * k + 1]);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteStartObject("pose");
                Vector(w, "position_cm", face.Pose.Position.X, face.Pose.Position.Y, face.Pose.Position.Z);
                // The angles are taken after FlipY, so they describe the flipped rotation and not
                // Pose.Rotation itself, while the position above is written unflipped.
                var euler = face.Pose.Rotation.FlipY().ToEulerZxy();
                Vector(w, "euler_deg", euler.X, euler.Y, euler.Z);
                w.WriteEndObject();
                w.WriteStartObject("action_units");
                for (var u = 0; u < FaceExpressions.ActionUnitCount; u++)
                {
                    // Names and values are paired by index alone, so both must keep the same
                    // order.
                    w.WriteNumber(FaceExpressions.ActionUnitNames[u], Math.Round(face.ActionUnits[u], 3));
                }
                w.WriteEndObject();
                w.WriteNumber("mouth_measure", Math.Round(FaceDeformer.MouthMeasure(face.Mesh), 1));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        stdout.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>
    /// Writes three numbers as a named array. Math.Round works in double, so a float near 1.2346
    /// prints as 1.235 without stray digits; the values must be finite, as the writer rejects NaN
    /// and infinity.
    /// </summary>
    private static void Vector(Utf8JsonWriter w, string name, float x, float y, float z)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(x, 3));
        w.WriteNumberValue(Math.Round(y, 3));
        w.WriteNumberValue(Math.Round(z, 3));
        w.WriteEndArray();
    }
}
