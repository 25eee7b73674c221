/*
 * Checks a video's bytes in stages and returns the findings with a VideoResult. Run applies the
 * container gate, writes the bytes to a temporary file that OpenCV and ffprobe both open by path,
 * decodes it to the end, then has Probe ask for length and sound. A refused container, a failed
 * open or an undecodable first frame ends the run with a null result, while later trouble only
 * adds findings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using Sundrift.Platform.Media.Video;

namespace Sundrift.Host.Check;

/// <summary>
/// A downloaded video as the player would meet it: the container gate, then the player's
/// decoder (OpenCV's FFmpeg back end) from a file, every frame read so a cut-off file shows;
/// the sound track and the length from ffprobe, which the sound decoder's ffmpeg comes with.
/// </summary>
public static class VideoCheck
{
    /// <summary>
    /// Upper limit in pixels for a thumbnail's longer side.
    /// </summary>
    public const int FrameSide = 320;

    /// <summary>The findings, each (severity, message), and what the report shows of the video.</summary>
    public static (List<(Severity, string)> Findings, VideoResult? Result) Run(string item, string url, byte[] bytes, string scratch)
    {
        var findings = new List<(Severity, string)>();
        if (!VideoContainer.IsAccepted(bytes, out var refused))
        {
            findings.Add((Severity.Error, refused));
            return (findings, null);
        }
        // The random name keeps checks that share a scratch folder apart. The folder must already
        // exist, since WriteAllBytes does not create it.
        var file = Path.Combine(scratch, Guid.NewGuid().ToString("N") + ".video");
        File.WriteAllBytes(file, bytes);
        try
        {
            // Declared inside the try so that it is closed before the finally block deletes the
            // file; Windows may refuse to delete an open one.
            using var capture = new VideoCapture(file, VideoCaptureAPIs.FFMPEG);
            if (!capture.IsOpened())
            {
                findings.Add((Severity.Error, "the decoder cannot open the video"));
                return (findings, null);
            }
            var expected = capture.FrameCount;
            // A rate outside the range, NaN included, becomes 30. It serves only to estimate the
            // length when ffprobe gives none.
            var fps = capture.Fps is > 1 and < 240 ? capture.Fps : 30;
            using var frame = new Mat();
            byte[] first = [];
            int width = 0, height = 0, decoded = 0;
            // Each Read reuses the same Mat, so size and thumbnail are taken at the first frame,
            // before the next one overwrites it.
            while (capture.Read(frame) && !frame.Empty())
            {
                if (decoded++ == 0)
                {
                    width = frame.Width;
                    height = frame.Height;
                    first = Thumbnail(frame);
                }
            }
            if (decoded == 0)
            {
                findings.Add((Severity.Error, "the first frame does not decode"));
                return (findings, null);
            }
            // Compared only when the container states a count. With 250 expected and 180 decoded,
            // the error is added but the result is still returned.
            if (expected > 0 && decoded < expected)
            {
                findings.Add((Severity.Error, $"only {decoded} of the {expected} frames decode: the file is cut off or damaged"));
            }
            var (seconds, sound, probeError) = Probe(file);
            if (probeError.Length > 0)
            {
                findings.Add((Severity.Error, "ffprobe cannot read the video: " + probeError));
            }
            if (seconds <= 0)
            {
                // For example, 75 decoded frames at 25 per second give 3 seconds.
                seconds = decoded / fps;
            }
            // Added on every run that gets this far, so an empty findings list is not the sign of
            // a good video.
            findings.Add((Severity.Note, string.Create(CultureInfo.InvariantCulture,
                $"{width} × {height}, {seconds:0.0} s, {(sound == true ? "with a sound track" : sound == false ? "no sound track" : "sound track unknown")}")));
            return (findings, new VideoResult(item, url, width, height, seconds, sound, first));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static byte[] Thumbnail(Mat frame)
    {
        // The cap of 1 keeps small frames from being enlarged. A 1920 × 1080 frame gets k = 1/6
        // and becomes 320 × 180.
        var k = Math.Min(1.0, FrameSide / (double)Math.Max(frame.Width, frame.Height));
        using var small = new Mat();
        Cv2.Resize(frame, small, new Size(), k, k, InterpolationFlags.Area);
        return small.ImEncode(".png");
    }

    /// <summary>Length in seconds (0 when unknown), whether a sound stream is present (null when unknown), and ffprobe's complaint.</summary>
    private static (double Seconds, bool? Sound, string Error) Probe(string file)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type:format=duration", "-of", "json", file })
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(psi)!;
            // Errors are read in the background while the output is drained; reading one pipe
            // after the other could hang once ffprobe filled the unread one.
            var errors = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var complaint = errors.Result.Trim();
            using var json = JsonDocument.Parse(text);
            var streams = json.RootElement.TryGetProperty("streams", out var s) ? s.EnumerateArray().ToList() : [];
            var sound = streams.Any(x => x.TryGetProperty("codec_type", out var t) && t.GetString() == "audio");
            // ffprobe writes the duration as a JSON string, hence the text parse, with a point as
            // decimal sign whatever the machine's culture.
            var seconds = json.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d)
                && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
            return (seconds, sound, p.ExitCode != 0 ? (complaint.Length > 0 ? complaint.Split('\n')[0] : $"exit code {p.ExitCode}") : "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or JsonException or InvalidOperationException)
        {
            // When ffprobe cannot be started or its output cannot be read, the answer is "unknown"
            // with no complaint, so Run adds no error and estimates the length.
            return (0, null, "");
        }
    }
}
