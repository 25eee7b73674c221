/*
 * Plays generated clips in a TestEngine and checks VideoPlayer's events, picture colours and
 * amount of sound. The two-second clip is red in its first second and green in its second, so the
 * centre pixel tells which part is showing. Make builds an engine with one player, the tests
 * advance it with RunFor or RunUntil, and the null audio device counts the frames written.
 */
using Sundrift.Platform.Audio;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Media.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// The player is created inside the load callback and carried out through the captured
    /// variable. It is not playing yet, so callers can subscribe to events first.
    /// </summary>
    private static (TestEngine, VideoPlayer) Make(string url)
    {
        var e = new TestEngine();
        VideoPlayer? v = null;
        e.Load(rt => v = new SceneObject(rt, "video").AddComponent(new VideoPlayer { Url = url }));
        e.Step();
        return (e, v!);
    }

    private static (byte R, byte G, byte B) Centre(VideoPlayer v)
    {
        // Colour parts run from 0 to 1 and are scaled to bytes. Texture must exist, so call this
        // only once a picture has been shown.
        var c = v.Texture!.GetPixel(v.Texture.Width / 2, v.Texture.Height / 2);
        return ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));
    }

    [Fact]
    public void PlaysAtTheVideosRateWithSoundAndEnds()
    {
        var (e, v) = Make(MediaFiles.ColourClip(seconds: 2));
        using var _ = e;
        var started = 0;
        var ended = 0;
        v.Started += _ => started++;
        v.LoopPointReached += _ => ended++;
        v.Play();
        Assert.True(e.RunUntil(() => started == 1, 10));
        Assert.Equal((160, 120), (v.Texture!.Width, v.Texture.Height));
        var first = Centre(v);
        Assert.True(first.R > 200 && first.G < 60, $"first second is red, got {first}");
        // 1.2 s lands inside the green second; the later 1.5 s brings the total to 2.7 s, past the
        // clip's end.
        e.RunFor(1.2);
        var second = Centre(v);
        Assert.True(second.G > 200 && second.R < 60, $"second second is green, got {second}");
        e.RunFor(1.5);
        Assert.Equal(1, ended);
        Assert.False(v.IsPlaying);
        var sound = ((NullAudioDevice)e.Runtime.Audio).FramesWritten;
        // Two seconds at 44100 frames, give or take a tenth: 79,380 to 97,020.
        Assert.InRange(sound, 1.8 * 44100, 2.2 * 44100);
    }

    [Fact]
    public void ALoopPlaysItsPicturesAndSoundFromTheStartAgain()
    {
        var (e, v) = Make(MediaFiles.ColourClip(seconds: 2));
        using var _ = e;
        var loops = 0;
        v.LoopPointReached += _ => loops++;
        v.IsLooping = true;
        v.Play();
        Assert.True(e.RunUntil(() => loops == 1, 10));
        // Waits until a little way into the second round, clear of the seam between green and red.
        e.RunUntil(() => v.Time > 0.3, 5);
        Assert.True(Centre(v).R > 200, $"the second loop opens red, got {Centre(v)}");
        e.RunFor(1.0);
        Assert.True(Centre(v).G > 200, $"and turns green, got {Centre(v)}");
        Assert.True(v.IsPlaying);
        // The second loop's sound is the first's, played again from its start.
        var sound = ((NullAudioDevice)e.Runtime.Audio).FramesWritten;
        // One whole round of 2 s, about 0.3 s up to the wait above and 1.0 s after it make some
        // 3.3 s. Sound missing from the second round would leave only about 2.
        Assert.InRange(sound, 3.1 * 44100, 3.6 * 44100);
    }

    [Fact]
    public void StopRewindsToTheStart()
    {
        var (e, v) = Make(MediaFiles.ColourClip(seconds: 2));
        using var _ = e;
        v.Play();
        e.RunFor(1.3);
        Assert.True(Centre(v).G > 200);
        v.Stop();
        // Play after Stop must begin in the red part; had the position been kept at 1.3 s, the
        // centre would still be green.
        v.Play();
        e.RunUntil(() => v.Time > 0.05, 5);
        Assert.True(Centre(v).R > 200);
    }

    [Fact]
    public void ASourceThatCannotBeOpenedIsALoggedError()
    {
        var (e, v) = Make("/no/such/video.mp4");
        using var _ = e;
        var errors = 0;
        v.ErrorReceived += (_, _) => errors++;
        // Play itself does not throw for a missing file; the failure arrives as an event while the
        // engine runs.
        v.Play();
        Assert.True(e.RunUntil(() => errors == 1, 10));
        Assert.False(v.IsPlaying);
        Assert.Contains(e.Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("video.mp4"));
    }
}
