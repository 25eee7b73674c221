/*
 * Checks two recorder components, Recorder and RecorderGC, from the formats they ask for to the
 * files they save and the confirmations they show. Scene builds an engine holding both, wired to
 * one shared microphone source, and puts in fakes that only note what they are asked to do. A test
 * starts and stops a recording, then plays the encoder's part by writing a small file and calling
 * Finish with its path. The components react as the engine is moved on with Step or RunFor, so the
 * order of those calls is part of each check.
 */
using Sundrift.Platform.Audio;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media.Microphone;
using Sundrift.Platform.Media.Recording;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Tests.capture;

public class RecorderTests
{
    /// <summary>Takes the recordings a scene asks for and finishes them when told.</summary>
    private sealed class Recordings : IMediaRecorderFactory
    {
        /// <summary>
        /// Kept in the order of creation, so a test that starts Recorder first and RecorderGC
        /// second finds them at 0 and 1.
        /// </summary>
        public List<Fake> Made { get; } = new();

        public IMediaRecorder Create(EngineRuntime runtime, RecordingFormat format, Action<string> onFinished)
        {
            var r = new Fake(format, onFinished);
            Made.Add(r);
            return r;
        }

        public sealed class Fake(RecordingFormat format, Action<string> onFinished) : IMediaRecorder
        {
            public RecordingFormat Format { get; } = format;

            public RecordingStats Stats { get; } = new();

            public int Frames { get; private set; }

            public bool Disposed { get; private set; }

            /// <summary>
            /// The fake does not call this itself. The test decides when the completion arrives, or
            /// that it does not arrive before the scene ends.
            /// </summary>
            public Action<string> Finish { get; } = onFinished;

            public void Prepare(int width, int height)
            {
            }

            public void MarkEnd(long timestamp)
            {
            }

            /// <summary>
            /// Frames are counted and their pixels dropped, which is enough to tell that the screen
            /// was fed to the encoder.
            /// </summary>
            public void CommitFrame(ReadOnlySpan<byte> rgba, int width, int height, long timestamp) => Frames++;

            public List<short> Samples { get; } = new();

            /// <summary>
            /// The span is copied into the list, so the samples can still be read after the call.
            /// With two channels, left and right take turns.
            /// </summary>
            public void CommitSamples(ReadOnlySpan<short> interleaved, long timestamp) => Samples.AddRange(interleaved);

            public string? FinishedPath { get; set; }

            /// <summary>
            /// Answers at once with what the test has set, or null if it has set nothing. The
            /// timeout plays no part, so no test waits here.
            /// </summary>
            public string? WaitForFile(TimeSpan timeout) => FinishedPath;

            public void Dispose() => Disposed = true;
        }
    }

    private sealed class Microphone : IMicrophone
    {
        public List<int> Started { get; } = new();

        public bool IsRecording { get; private set; }

        public AudioClip Start(bool loop, int lengthSeconds, int frequency)
        {
            Started.Add(frequency);
            IsRecording = true;
            // A silent mono clip of the full length asked for: the new array holds zeros, one
            // sample per channel and tick.
            return new AudioClip(new short[lengthSeconds * frequency], frequency, 1);
        }

        /// <summary>
        /// A fixed 441 samples, 10 ms at 44100 Hz, so there is sound to read as soon as the
        /// microphone has started.
        /// </summary>
        public int GetPosition() => IsRecording ? 441 : 0;

        public void End() => IsRecording = false;
    }

    private sealed class Scene : IDisposable
    {
        public Scene(int width = 1080, int height = 1920, int outputRate = 48000, int speakers = 2)
        {
            Engine = new TestEngine(width, height);
            ((NullAudioDevice)Engine.Runtime.Audio).OutputSampleRate = outputRate;
            ((NullAudioDevice)Engine.Runtime.Audio).SpeakerMode = speakers;
            // The fakes go in before Load, so the components find them already in place while the
            // scene is built.
            Engine.Runtime.Media.Recorders = Recordings;
            Engine.Runtime.Media.Microphone = Mic;
            Engine.Load(rt =>
            {
                new SceneObject(rt, "Main Camera").AddComponent(new Camera3D());
                var canvas = UiFactory.Canvas(rt, "ui");
                Hint = UiFactory.Label(UiFactory.Rect(canvas, "hint", new System.Numerics.Vector2(400, 100)), "Tap to capture", 40f, Color.White);
                var source = new SceneObject(rt, "mic").AddComponent(new AudioSource());
                Saved = new SceneObject(rt, "saved");
                // Starts inactive so that a later true in ActiveSelf can only come from a
                // confirmation being shown. The zero Alpha of the other panel serves the same end.
                Saved.SetActive(false);
                SavedGC = new SceneObject(rt, "savedGC");
                SavedGC.AddComponent(new PanelGroup { Alpha = 0f });
                var services = new SceneObject(rt, "recorders");
                // Only Recorder is given the hint label, and as a function it calls when it needs
                // the label. RecorderGC has no hold on it, which the sound track test relies on.
                Recorder = services.AddComponent(new Recorder { microphoneSource = source, saved = Saved, tapToCaptureText = () => Hint });
                RecorderGC = services.AddComponent(new RecorderGC { microphoneSource = source, saved = SavedGC });
            });
            // Runs the engine once before the test touches the recorders, so they have been
            // through a step by then.
            Engine.Step();
        }

        public TestEngine Engine { get; }

        public Recordings Recordings { get; } = new();

        public Microphone Mic { get; } = new();

        /// <summary>
        /// Filled in by the Load callback, which runs inside the constructor. The null is not seen
        /// by tests.
        /// </summary>
        public Recorder Recorder { get; private set; } = null!;

        public RecorderGC RecorderGC { get; private set; } = null!;

        public SceneObject Saved { get; private set; } = null!;

        public SceneObject SavedGC { get; private set; } = null!;

        public Text Hint { get; private set; } = null!;

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The height is fixed at 1280 and the width is 1280 * screenW / screenH, cut to a whole
    /// number: 1080x2340 gives 590.8, so 590, and 541x960 gives 721.3, so 721. The bit rate is the
    /// same for all three shapes.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 590, 590)]
    [InlineData(1080, 1920, 720, 720)]
    [InlineData(541, 960, 721, 720)] // an odd width is encoded one pixel narrower
    public void TheVideoWidthFollowsTheScreenShapeAtTheSetHeight(int screenW, int screenH, int width, int encoded)
    {
        using var s = new Scene(screenW, screenH);
        s.Recorder.StartRecording();
        // Steps between start and stop give the recorder frames to commit. The check on Frames
        // below needs at least one.
        s.Engine.Step(3);
        s.Recorder.StopRecording();
        var made = Assert.Single(s.Recordings.Made);
        Assert.Equal((width, 1280, encoded, 30, 5_909_760, 3), (made.Format.Width, made.Format.Height, made.Format.EncodedWidth, made.Format.FrameRate, made.Format.BitRate, made.Format.KeyFrameInterval));
        Assert.True(made.Frames > 0 && made.Disposed);
        // The hint is blanked to a single space, not emptied, and is still blank straight after
        // the stop.
        Assert.Equal(" ", s.Hint.Value);
    }

    /// <summary>
    /// Without the microphone the format has rate 0 and no channels. With it, the track takes the
    /// output's rate and speaker count while the microphone itself is opened at 44100, so the 48000
    /// stereo case needs both a new rate and a second channel.
    /// </summary>
    [Theory]
    [InlineData(false, 48000, 2, 0, 0)]
    [InlineData(true, 48000, 2, 48000, 2)]
    [InlineData(true, 44100, 1, 44100, 1)]
    public void TheSoundTrackFollowsTheOutputAndTheMicrophoneRunsAt44100(bool microphone, int outputRate, int speakers, int rate, int channels)
    {
        using var s = new Scene(outputRate: outputRate, speakers: speakers);
        s.RecorderGC.recordMicrophone = microphone;
        s.RecorderGC.StartRecording();
        var made = Assert.Single(s.Recordings.Made);
        Assert.Equal((rate, channels), (made.Format.SampleRate, made.Format.Channels));
        Assert.Equal(microphone ? [44100] : [], s.Mic.Started);
        // With the microphone on, the source must be playing and muted together. With it off, one
        // of the two being false is enough.
        Assert.Equal(microphone, s.RecorderGC.microphoneSource!.IsPlaying && s.RecorderGC.microphoneSource.Mute);
        s.RecorderGC.StopRecording();
        Assert.False(s.Mic.IsRecording);
        Assert.False(s.RecorderGC.microphoneSource.IsPlaying);
        // Unlike Recorder, RecorderGC leaves the hint text as it was.
        Assert.Equal("Tap to capture", s.Hint.Value);
    }

    /// <summary>A microphone taking in a 440 Hz tone at the engine clock's pace.</summary>
    private sealed class ToneMicrophone(EngineRuntime runtime) : IMicrophone
    {
        private double _startedAt;

        public bool IsRecording { get; private set; }

        public AudioClip Start(bool loop, int lengthSeconds, int frequency)
        {
            var samples = new short[lengthSeconds * frequency];
            for (var i = 0; i < samples.Length; i++)
            {
                // A peak of 8000 stays well inside the range of a short. The clip lasts whole
                // seconds and each holds 440 whole cycles, so its end meets its start without a
                // jump.
                samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / frequency));
            }
            // Set 10 ms back, so about 441 samples already count as taken in when recording
            // begins.
            _startedAt = runtime.Clock.Time - 0.01;
            IsRecording = true;
            // The clip is filled in advance. The live position tells how much of it counts as
            // recorded so far.
            return new AudioClip(samples, frequency, 1) { LiveWritePosition = GetPosition };
        }

        /// <summary>
        /// Follows the engine clock and not real time: half a second of RunFor moves it on by 22050
        /// samples, however long the test takes.
        /// </summary>
        public int GetPosition() => IsRecording ? (int)((runtime.Clock.Time - _startedAt) * 44100) : 0;

        public void End() => IsRecording = false;
    }

    [Fact]
    public void TheMicrophoneReachesTheRecordingAtTheOutputRateAndIsNotHeard()
    {
        using var s = new Scene();
        // Replaces the scene's silent microphone. This has to come before StartRecording, which
        // opens the microphone.
        s.Engine.Runtime.Media.Microphone = new ToneMicrophone(s.Engine.Runtime);
        s.Recorder.recordMicrophone = true;
        // Read before the recording so that the last check can show that the output device was
        // given nothing more.
        var heardBefore = ((NullAudioDevice)s.Engine.Runtime.Audio).FramesWritten;
        s.Recorder.StartRecording();
        s.Engine.RunFor(0.5);
        s.Recorder.StopRecording();
        // Half a second is 24000 frames at 48 kHz. The range allows 21600 to 24500 frames, 0.45 to
        // 0.51 s, and doubles them for the two channels.
        var samples = s.Recordings.Made[0].Samples.ToArray();
        // Stereo at 48 kHz for half a second, the tone on both channels.
        Assert.InRange(samples.Length, 2 * 21600, 2 * 24500);
        var left = Enumerable.Range(0, samples.Length / 2).Select(i => samples[2 * i]).ToArray();
        var right = Enumerable.Range(0, samples.Length / 2).Select(i => samples[(2 * i) + 1]).ToArray();
        Assert.Equal(left, right);
        // Skips the first 50 ms and measures the next 200 ms, which hold 88 whole cycles. Samples
        // passed on at 44100 without conversion would put the tone near 479 Hz in a 48 kHz track.
        Assert.True(RecordedFile.ToneShare(left.AsSpan(2400, 9600), 440, 48000) > 0.9);
        Assert.Equal(heardBefore, ((NullAudioDevice)s.Engine.Runtime.Audio).FramesWritten);
    }

    [Fact]
    public void ARecordingRunningWhenTheSceneEndsIsFinishedAndSavedOnce()
    {
        // Not a using declaration: the test disposes the runtime itself halfway and still reads
        // the root folder afterwards, so the scene is disposed last.
        var s = new Scene();
        s.Recorder.StartRecording();
        var video = Path.Combine(s.Engine.Root, "last.mp4");
        File.WriteAllText(video, "mp4");
        var made = s.Recordings.Made[0];
        // WaitForFile hands this path over while the scene is ending, when no further step will
        // come to deliver a completion. It must be set before the runtime is disposed.
        made.FinishedPath = video;
        s.Engine.Runtime.Dispose();
        // The completion arriving afterwards changes nothing.
        made.Finish(video);
        Assert.True(made.Disposed);
        // The exact list also shows that the late Finish added no second copy.
        Assert.Equal([Path.Combine(s.Engine.Root, "Videos", "Sundrift", "last.mp4")], Directory.GetFiles(Path.Combine(s.Engine.Root, "Videos", "Sundrift")));
        s.Dispose();
    }

    [Fact]
    public void ASecondStartWhileRecordingKeepsTheFirstRecording()
    {
        using var s = new Scene();
        s.Recorder.StartRecording();
        // Had the second call made a recorder, Made would hold two, and the first could be left
        // running.
        s.Recorder.StartRecording();
        Assert.Single(s.Recordings.Made);
        s.Recorder.StopRecording();
        Assert.True(s.Recordings.Made[0].Disposed);
    }

    [Fact]
    public void ConfirmationsShowForTheirTimesOnceTheFinishedVideoIsInTheGallery()
    {
        using var s = new Scene();
        s.Recorder.StartRecording();
        s.Recorder.StopRecording();
        s.RecorderGC.StartRecording();
        s.RecorderGC.StopRecording();
        // Longer than the 0.5 s fade, so a confirmation wrongly begun at the stop would be visible
        // by now.
        s.Engine.RunFor(0.6);
        // Stopped is not saved: nothing shows until the file is in the gallery.
        Assert.False(s.Saved.ActiveSelf);
        Assert.Equal(0f, s.SavedGC.GetComponent<PanelGroup>()!.Alpha);

        var video = Path.Combine(s.Engine.Root, "made.mp4");
        File.WriteAllText(video, "mp4");
        // Made[0] belongs to Recorder and Made[1] to RecorderGC, from the order of the starts
        // above.
        s.Recordings.Made[0].Finish(video);
        var other = Path.Combine(s.Engine.Root, "other.mp4");
        File.WriteAllText(other, "mp4 too");
        s.Recordings.Made[1].Finish(other);

        var seen = new List<(double, bool, float)>();
        foreach (var at in new[] { 0.25, 1.0, 1.45, 1.75, 2.1 })
        {
            // The times count from the completions, and each run covers only the gap since the
            // last one: 0.25, 0.75, 0.45, 0.3 and 0.35 s.
            s.Engine.RunFor(at - (seen.Count == 0 ? 0 : seen[^1].Item1));
            // Rounded to one decimal because steps need not land exactly on these times. At 0.25 s
            // the fade in is halfway, 0.5, and at 1.75 s the fade out is too.
            seen.Add((at, s.Saved.ActiveSelf, MathF.Round(s.SavedGC.GetComponent<PanelGroup>()!.Alpha, 1)));
        }
        // Recorder: shown for 1.5 s. RecorderGC: in over 0.5 s, out from 1.5 s over 0.5 s.
        Assert.Equal([(0.25, true, 0.5f), (1.0, true, 1f), (1.45, true, 1f), (1.75, false, 0.5f), (2.1, false, 0f)], seen);
        Assert.Equal(Path.Combine(s.Engine.Root, "Videos", "Sundrift", "made.mp4"), s.Recorder.LastSaved);
        // One copy of each video: the recorder's own goes once the gallery's is complete.
        Assert.False(File.Exists(video) || File.Exists(other));
    }

    [Fact]
    public void AGalleryThatCannotTakeTheFileSaysNotSavedAndKeepsTheRecording()
    {
        using var s = new Scene();
        var label = UiFactory.Label(s.Saved, "VIDEO SAVED", 40f, Color.White);
        var labelGC = UiFactory.Label(s.SavedGC, "PHOTO SAVED", 40f, Color.White);
        s.Recorder.failedText = "VIDEO NOT SAVED";
        s.RecorderGC.failedText = "PHOTO NOT SAVED";
        Directory.CreateDirectory(Path.Combine(s.Engine.Root, "Videos"));
        // A plain file stands where the album folder has to be, so the folder cannot be made and
        // the save fails. The same is done under Pictures for the screenshot.
        File.WriteAllText(Path.Combine(s.Engine.Root, "Videos", "Sundrift"), "");
        Directory.CreateDirectory(Path.Combine(s.Engine.Root, "Pictures"));
        File.WriteAllText(Path.Combine(s.Engine.Root, "Pictures", "Sundrift"), "");

        s.Recorder.StartRecording();
        s.Recorder.StopRecording();
        var video = Path.Combine(s.Engine.Root, "made.mp4");
        File.WriteAllText(video, "mp4");
        s.Recordings.Made[0].Finish(video);
        s.RecorderGC.MakeScreenShot();
        // Past the 0.5 s fade in and short of the 1.5 s at which the fade out begins, so the panel
        // is at full strength.
        s.Engine.RunFor(0.6);

        Assert.True(s.Saved.ActiveSelf);
        Assert.Equal("VIDEO NOT SAVED", label.Value);
        Assert.Equal(1f, s.SavedGC.GetComponent<PanelGroup>()!.Alpha);
        Assert.Equal("PHOTO NOT SAVED", labelGC.Value);
        Assert.Null(s.Recorder.LastSaved);
        Assert.Null(s.RecorderGC.LastSaved);
        // With no gallery copy made, this file is the only one left of the recording and must not
        // be deleted.
        Assert.Equal("mp4", File.ReadAllText(video));
    }

    [Fact]
    public void OnlyRecorderGCHidesItsObjectsFromScreenshotsAndShowsThemAgainAfterTheSave()
    {
        using var s = new Scene();
        var hidden = new SceneObject(s.Engine.Runtime, "controls");
        s.RecorderGC.HideGOInScreenCapture.Add(hidden);
        // Recorder knows nothing of RecorderGC's list, so its screenshot leaves the object
        // showing.
        s.Recorder.MakeScreenShot();
        Assert.True(hidden.ActiveSelf);
        s.Engine.Step(2);
        Assert.StartsWith(Path.Combine(s.Engine.Root, "Pictures", "Sundrift", "Screenshot_"), s.Recorder.LastSaved);

        s.RecorderGC.MakeScreenShot();
        // Hidden within the call itself, still hidden after one step with nothing saved, and shown
        // again on the second step, by which time the save is done. Showing it earlier could put
        // it in the picture.
        Assert.False(hidden.ActiveSelf);
        s.Engine.Step();
        Assert.False(hidden.ActiveSelf);
        Assert.Null(s.RecorderGC.LastSaved);
        s.Engine.Step();
        Assert.True(hidden.ActiveSelf);
        Assert.NotNull(s.RecorderGC.LastSaved);
        // One file from each recorder, so the second screenshot did not overwrite the first.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(s.Engine.Root, "Pictures", "Sundrift")).Length);
    }
}
