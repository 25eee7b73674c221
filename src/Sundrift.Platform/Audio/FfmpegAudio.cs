/*
 * Runs ffmpeg on a background thread and hands back a PcmBuffer at once, while that thread copies
 * the process's standard output into it. Start creates the buffer, and Run attaches the process
 * and appends to it. Run ends by completing the buffer even after an exception, whose message it
 * stores first, so a waiting reader is released.
 */
using System.Diagnostics;

namespace Sundrift.Platform.Audio;

/// <summary>
/// Decodes the sound of a file or address to PCM with the ffmpeg command. The address is
/// passed as one argument, never through a shell.
/// </summary>
public static class FfmpegAudio
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    /// <summary>Starts decoding; samples arrive through <see cref="PcmBuffer"/> as ffmpeg produces them.</summary>
    public static PcmBuffer Start(string source)
    {
        var buffer = new PcmBuffer(SampleRate, Channels);
        var thread = new Thread(() => Run(source, buffer)) { IsBackground = true, Name = "audio decode" };
        thread.Start();
        return buffer;
    }

    private static void Run(string source, PcmBuffer buffer)
    {
        try
        {
            var psi = new ProcessStartInfo("ffmpeg")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error", "-i", source, "-vn", "-f", "s16le", "-acodec", "pcm_s16le", "-ac", Channels.ToString(), "-ar", SampleRate.ToString(), "pipe:1" })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            buffer.Attach(p);
            // Drained so that ffmpeg cannot stall on a full error pipe while this thread reads
            // only the output.
            _ = p.StandardError.ReadToEndAsync();
            var stream = p.StandardOutput.BaseStream;
            var bytes = new byte[16384];
            int n, carry = 0;
            while ((n = stream.Read(bytes, carry, bytes.Length - carry)) > 0)
            {
                var total = carry + n;
                // A read can end inside a 2-byte sample: of 5 bytes, 4 are appended and the fifth
                // moves to bytes[0], where the next read continues at offset 1.
                var whole = total & ~1;
                buffer.Append(bytes.AsSpan(0, whole));
                carry = total - whole;
                if (carry > 0)
                {
                    bytes[0] = bytes[whole];
                }
            }
            p.WaitForExit();
        }
        catch (Exception e)
        {
            buffer.Fail(e.Message);
        }
        finally
        {
            buffer.Complete();
        }
    }
}
