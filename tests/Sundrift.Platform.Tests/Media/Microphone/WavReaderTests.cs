/*
 * Checks that WavReader.ReadMono turns WAV bytes into mono samples at a requested rate and rejects
 * damaged headers with InvalidDataException. Sound is judged by its length and by
 * RecordedFile.ToneShare at 440 Hz, so a wrong resampling ratio shows up as a shifted pitch.
 */
using Sundrift.Platform.Media.Microphone;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Media.Microphone;

public class WavReaderTests
{
    [Fact]
    public void AToneFileIsResampledToTheCaptureRateAndKeepsItsPitch()
    {
        var samples = WavReader.ReadMono(File.ReadAllBytes(RecordedFile.ToneWav(440, 1, rate: 22050)), 44100);
        // One second at 22050 Hz becomes about 44100 samples; up to 100 may be missing at the end.
        Assert.InRange(samples.Length, 44000, 44100);
        Assert.True(RecordedFile.ToneShare(samples, 440, 44100) > 0.9);
    }

    [Fact]
    public void AWavWrittenToAPipeIsReadToItsEnd()
    {
        // ffmpeg cannot seek back on a pipe: RIFF and data sizes stay 0xFFFFFFFF.
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5:sample_rate=22050", "-c:a", "pcm_s16le", "-f", "wav", "-" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        using var piped = new MemoryStream();
        // The output is drained before waiting for exit, since ffmpeg would block on a full pipe
        // and never end.
        p.StandardOutput.BaseStream.CopyTo(piped);
        p.WaitForExit();
        var wav = piped.ToArray();
        // Guards the premise: if ffmpeg wrote a real size here, the test would no longer cover
        // unknown lengths.
        Assert.Equal(0xFFFFFFFFu, BitConverter.ToUInt32(wav, 4));

        var samples = WavReader.ReadMono(wav, 44100);
        Assert.InRange(samples.Length, 22000, 22050);
        Assert.True(RecordedFile.ToneShare(samples, 440, 44100) > 0.9);
    }

    public static TheoryData<byte[]> BrokenFiles()
    {
        var good = File.ReadAllBytes(RecordedFile.ToneWav(440, 0.1));
        // Changes a clone, so each case differs from the good file in one place. In the standard
        // header layout these are the RIFF tag, 8 bits per sample, zero channels and a huge format
        // chunk size.
        byte[] With(int at, params byte[] bytes)
        {
            var copy = (byte[])good.Clone();
            bytes.CopyTo(copy, at);
            return copy;
        }
        return new TheoryData<byte[]>
        {
            Array.Empty<byte>(),
            good[..30],
            With(0, (byte)'X'),
            With(34, 8, 0),
            With(22, 0, 0),
            With(16, 0xFF, 0xFF, 0xFF, 0xFF),
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenHeadersAreRefused(byte[] wav) => Assert.Throws<InvalidDataException>(() => WavReader.ReadMono(wav, 44100));
}
