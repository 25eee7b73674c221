using Sundrift.Platform.Media.Microphone;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Media.Microphone;

public class WavReaderTests
{
    [Fact]
    public void AToneFileIsResampledToTheCaptureRateAndKeepsItsPitch()
    {
        var samples = WavReader.ReadMono(File.ReadAllBytes(RecordedFile.ToneWav(440, 1, rate: 22050)), 44100);
        Assert.InRange(samples.Length, 44000, 44100);
        Assert.True(RecordedFile.ToneShare(samples, 440, 44100) > 0.9);
    }

    public static TheoryData<byte[]> BrokenFiles()
    {
        var good = File.ReadAllBytes(RecordedFile.ToneWav(440, 0.1));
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
