/*
 * Runs Mp4Recorder with hand-made pictures and samples whose times are in nanoseconds, then
 * inspects the finished file, the statistics and the log. Calls go in this order: Prepare if
 * wanted, CommitFrame and CommitSamples, MarkEnd if the end is to be set, Dispose, and
 * WaitForFinish before any result is read. The second test swaps the encoder program for ones that
 * cannot work, to see that a failure leaves neither a file nor a completion call.
 */
using Sundrift.Platform.Media.Recording;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Media.Recording;

public class Mp4RecorderTests
{
    /// <summary>
    /// One picture's time at 30 a second. The integer division drops the fraction: 33,333,333 ns.
    /// </summary>
    private const long Frame = 1_000_000_000L / 30;

    [Fact]
    public void FramesArePlacedByTheirTimeIntoAConstantRateStreamWithSoundFromTheStart()
    {
        using var log = new LogCapture();
        var dir = Temp();
        var finished = new List<string>();
        // Odd width: encoded one pixel narrower. Sound is stereo at 48 kHz.
        var format = new RecordingFormat(161, 120, 30, 48000, 2, 1_000_000, 3);
        // The path is the final name; while recording, a ".part" file may stand beside it, and it
        // must be gone at the end. The callback adds the finished path to the list.
        var recorder = new Mp4Recorder(format, Path.Combine(dir, "out.mp4"), finished.Add);
        // Pictures arrive at 80 x 60, not at the format's size, so they also have to be scaled.
        recorder.Prepare(80, 60);
        var picture = new byte[80 * 60 * 4];
        // Slots 0, 1, 1 again (left out), then 4: slots 2 and 3 repeat the previous picture.
        foreach (var slot in new long[] { 0, 1, 1, 4 })
        {
            // The extra 1000 ns lifts each time over the true slot boundary, which multiples of
            // the truncated Frame miss by a little: 4 × 33,333,333 is 133,333,332, while slot 4
            // starts at 133,333,333.3.
            recorder.CommitFrame(picture, 80, 60, (slot * Frame) + 1000);
        }
        // Sound only from a tenth of a second on, for 50 ms: silence before it, and after it up to the picture's end.
        var tone = new short[48000 * 2 / 20];
        for (var i = 0; i < tone.Length / 2; i++)
        {
            tone[2 * i] = tone[(2 * i) + 1] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / 48000));
        }
        recorder.CommitSamples(tone, 100_000_000);
        // The recording ends at slot 6: the last picture is held for slot 5.
        recorder.MarkEnd(6 * Frame);
        recorder.Dispose();
        Assert.True(recorder.WaitForFinish(TimeSpan.FromSeconds(30)));

        Assert.True(recorder.Succeeded);
        Assert.Equal([Path.Combine(dir, "out.mp4")], finished);
        // Six slots are written, 0 to 5. Slots 2, 3 and 5 are the three repeats, and the second
        // picture for slot 1 is the one dropped.
        Assert.Equal((6L, 3L, 1L), (recorder.Stats.FramesWritten, recorder.Stats.FramesRepeated, recorder.Stats.FramesDropped));
        Assert.False(File.Exists(Path.Combine(dir, "out.mp4.part")));
        var file = RecordedFile.Read(finished[0]);
        var video = file.Stream("video")!.Value;
        Assert.Equal(("h264", "yuv420p", 160, 120, "30/1", "6"), (video.GetProperty("codec_name").GetString(), video.GetProperty("pix_fmt").GetString(), video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(), video.GetProperty("r_frame_rate").GetString(), video.GetProperty("nb_read_frames").GetString()));
        var audio = file.Stream("audio")!.Value;
        Assert.Equal(("aac", "48000", 2), (audio.GetProperty("codec_name").GetString(), audio.GetProperty("sample_rate").GetString(), audio.GetProperty("channels").GetInt32()));
        // The sound fills the picture's six frames.
        Assert.InRange(RecordedFile.Number(audio, "duration"), (6.0 / 30) - 0.03, (6.0 / 30) + 0.03);
        Assert.True(log.HasPrefix("Recording: 161 x 120 is encoded as 160 x 120"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The first program does not exist, so starting it fails. The second, the standard "false"
    /// command, starts but exits at once with code 1, so the failure appears only while the
    /// recorder is feeding it or finishing.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/ffmpeg", "could not be started")]
    [InlineData("false", "ended with code 1")]
    public void AnEncoderThatIsMissingOrFailsGivesNoFileAndNoCompletion(string ffmpeg, string reason)
    {
        using var log = new LogCapture();
        var dir = Temp();
        var finished = new List<string>();
        var recorder = new Mp4Recorder(new RecordingFormat(64, 64, 30, 44100, 1, 1_000_000, 3), Path.Combine(dir, "out.mp4"), finished.Add, ffmpeg);
        var picture = new byte[64 * 64 * 4];
        for (var i = 0; i < 10; i++)
        {
            recorder.CommitFrame(picture, 64, 64, i * Frame);
            // 1470 mono samples are one picture's worth of sound: 44100 / 30.
            recorder.CommitSamples(new short[1470], i * Frame);
        }
        recorder.Dispose();
        Assert.True(recorder.WaitForFinish(TimeSpan.FromSeconds(30)));

        Assert.False(recorder.Succeeded);
        Assert.Empty(finished);
        // The folder must be wholly empty, which covers a leftover ".part" file too.
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Contains(log.Entries, e => e.Level == Sundrift.Platform.Engine.LogLevel.Error && e.Message.StartsWith("Recording failed", StringComparison.Ordinal) && e.Message.Contains(reason, StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }

    private static string Temp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sundrift-rec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
