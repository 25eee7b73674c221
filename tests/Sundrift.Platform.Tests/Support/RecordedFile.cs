/*
 * Wraps the JSON that ffprobe prints for a file and offers lookups in its streams. For sound
 * checks, Mono8k has ffmpeg decode the audio to raw samples, and ToneShare measures how much of
 * such samples is one frequency; ToneWav makes a known tone as input. Samples from Mono8k go with
 * a rate of 8000.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Sundrift.Platform.Tests.Support;

/// <summary>What ffprobe says about a recorded file, and how loud a tone is in its sound.</summary>
public sealed class RecordedFile
{
    private RecordedFile(string path, JsonElement probe)
    {
        Path = path;
        Probe = probe;
    }

    public string Path { get; }

    public JsonElement Probe { get; }

    /// <summary>
    /// Counting frames makes ffprobe decode the streams and report the number read. Clone detaches
    /// the element from its JsonDocument, so it stays valid by itself.
    /// </summary>
    public static RecordedFile Read(string path) => new(path, JsonDocument.Parse(Output("ffprobe", ["-v", "error", "-count_frames", "-show_streams", "-show_format", "-of", "json", path])).RootElement.Clone());

    /// <summary>
    /// Returns the first stream of the type, such as "video" or "audio", or null when there is
    /// none.
    /// </summary>
    public JsonElement? Stream(string type)
    {
        foreach (var s in Probe.GetProperty("streams").EnumerateArray())
        {
            if (s.GetProperty("codec_type").GetString() == type)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// For values that ffprobe writes as JSON strings, such as a duration. A JSON number makes
    /// GetString throw, and a fraction such as "25/1" does not parse.
    /// </summary>
    public static double Number(JsonElement stream, string key) => double.Parse(stream.GetProperty(key).GetString()!, CultureInfo.InvariantCulture);

    /// <summary>The sound decoded to mono at 8 kHz.</summary>
    public short[] Mono8k()
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", Path, "-map", "0:a", "-ac", "1", "-ar", "8000", "-f", "s16le", "-" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        // The samples are binary, so they are copied from the base stream; the text reader would
        // decode them as characters.
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var bytes = ms.ToArray();
        // Each sample is two bytes; the integer division drops an odd last byte.
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>The power of one frequency relative to the signal's whole power (Goertzel), over a stretch of samples.</summary>
    public static double ToneShare(ReadOnlySpan<short> samples, double frequency, int rate)
    {
        // The recurrence coefficient: for 440 Hz at 8000 samples per second it is 2·cos(0.3456),
        // about 1.88. The rate must be that of the samples, or another frequency is measured.
        var k = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        double s1 = 0, s2 = 0, total = 0;
        foreach (var v in samples)
        {
            var s0 = v + (k * s1) - s2;
            s2 = s1;
            s1 = s0;
            total += (double)v * v;
        }
        var power = (s1 * s1) + (s2 * s2) - (k * s1 * s2);
        // Scaled so that a pure tone at the frequency gives about 1: with amplitude A over N
        // samples, power is about A²N²/4 and total about A²N/2. Silence or an empty span gives 0
        // instead of a division by zero.
        return total <= 0 ? 0 : 2 * power / (samples.Length * total);
    }

    /// <summary>A WAV of a pure tone made with ffmpeg, cached per run.</summary>
    public static string ToneWav(int frequency, double seconds, int rate = 22050)
    {
        // The invariant culture keeps the decimal point in fractional seconds, here for a stable
        // name and below because ffmpeg's filter syntax needs it.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"sundrift-tone-{frequency}-{seconds}-{rate}.wav"));
        if (!File.Exists(path))
        {
            MediaFiles.Run("ffmpeg", ["-y", "-v", "error", "-f", "lavfi", "-i", string.Create(CultureInfo.InvariantCulture, $"sine=frequency={frequency}:duration={seconds}:sample_rate={rate}"), "-c:a", "pcm_s16le", path + ".tmp.wav"]);
            File.Move(path + ".tmp.wav", path, true);
        }
        return path;
    }

    private static string Output(string exe, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Output is drained before waiting, so a long report cannot fill the pipe and block the
        // process.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
