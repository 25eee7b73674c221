using System.Diagnostics;
using Sundrift.Platform.Audio;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media.Recording;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

/// <summary>
/// What <see cref="Recorder"/> and <see cref="RecorderGC"/> share: MP4 recording of the main
/// camera with the microphone, full-screen screenshots, and saving both to the gallery.
/// The two differ in the hint, what a screenshot hides and how "saved" is shown.
/// </summary>
public abstract class RecorderCore : SceneComponent
{
    public const int FrameRate = 30;
    public const int BitRate = 5_909_760;
    public const int KeyFrameInterval = 3;
    public const int MicrophoneSeconds = 60;
    public const int MicrophoneFrequency = 44_100;

    /// <summary>How long the start of a recording waits for the microphone's first sound.</summary>
    public static readonly TimeSpan MicrophoneWait = TimeSpan.FromSeconds(2);

    public int videoHeight = 1280;
    public int videoWidth = 720;
    public int videoFPS = 30;
    public bool recordMicrophone;
    public AudioSource? microphoneSource;
    public string pathfinder = "";
    public IMediaRecorder? videoRecorder;
    public CameraInput? cameraInput;
    public AudioInput? audioInput;
    public RealtimeClock? recordingClock;
    public SceneObject? saved;
    public SceneObject? photoVideoInstruction;
    public List<string> paths = new();

    /// <summary>What the confirmation says in place of its own text when nothing reached the gallery.</summary>
    public string failedText = "NOT SAVED";

    private string? _savedText;

    private bool _ending;
    private readonly HashSet<string> _delivered = new();

    /// <summary>The camera recorded; null records the scene's main camera.</summary>
    public Camera3D? recordCamera;

    /// <summary>True from a start until the matching stop.</summary>
    public bool IsRecording => videoRecorder != null;

    /// <summary>The last file saved to the gallery (video or screenshot).</summary>
    public string? LastSaved { get; private set; }

    /// <summary>The video size for a screen: the height as set, the width from the screen's shape, cut towards zero in 32-bit floating point.</summary>
    public static (int Width, int Height) VideoSize(int videoHeight, int screenWidth, int screenHeight) =>
        ((int)((float)videoHeight / screenHeight * screenWidth), videoHeight);

    public void StartRecording()
    {
        if (IsRecording)
        {
            // One recorder at a time: a second start would leave the first file unfinished.
            Log.Info("Recording: already recording");
            return;
        }
        BeforeCapture();
        recordingClock = new RealtimeClock();
        var (width, height) = VideoSize(videoHeight, Runtime.Screen.Width, Runtime.Screen.Height);
        var sampleRate = recordMicrophone ? Runtime.Audio.OutputSampleRate : 0;
        var channels = recordMicrophone ? Runtime.Audio.SpeakerMode : 0;
        var camera = recordCamera ?? Camera3D.Main(Runtime);
        if (camera == null)
        {
            Log.Error("Recording: the scene has no camera to record");
            recordingClock = null;
            return;
        }
        videoRecorder = Runtime.Media.Recorders.Create(Runtime, new RecordingFormat(width, height, FrameRate, sampleRate, channels, BitRate, KeyFrameInterval), OnReplay);
        cameraInput = new CameraInput(videoRecorder, recordingClock, camera);
        if (recordMicrophone)
        {
            StartMicrophone();
            if (microphoneSource != null)
            {
                audioInput = new AudioInput(videoRecorder, recordingClock, microphoneSource, mute: true);
            }
            else
            {
                Log.Error("Recording: no microphone source in the scene; the sound is silent");
            }
        }
        Log.Info($"Recording started: {width} x {height} at {FrameRate} fps" + (recordMicrophone ? $", sound {sampleRate} Hz x {channels}" : ", no sound"));
    }

    public void StopRecording()
    {
        if (!IsRecording)
        {
            return;
        }
        if (recordMicrophone)
        {
            StopMicrophone();
            audioInput?.Dispose();
            audioInput = null;
        }
        cameraInput?.Dispose();
        cameraInput = null;
        videoRecorder?.Dispose();
        videoRecorder = null;
        Log.Info("Recording stopped; finishing the file");
        if (!_ending)
        {
            AfterStop();
        }
    }

    public void MakeScreenShot()
    {
        BeforeCapture();
        StartTask(Screenshot(Runtime.Screen.Width, Runtime.Screen.Height));
    }

    /// <summary>The recording package's completion: the finished MP4 goes to the gallery.</summary>
    public void OnReplay(string path)
    {
        if (!_delivered.Add(path))
        {
            return;
        }
        // Moved, not copied: one copy of each video. A failed save keeps the recorder's copy.
        var saved = Runtime.Media.Gallery.SaveFile(path, "", copy: false);
        if (saved != null)
        {
            LastSaved = saved;
            Log.Info($"Video saved: {saved}");
        }
        else
        {
            Log.Error($"Video not saved to the gallery; the recording stays at {path}");
        }
        if (!_ending && !IsDestroyed)
        {
            Confirm(saved != null);
        }
    }

    public void StartMicrophone()
    {
        var mic = Runtime.Media.Microphone;
        var clip = mic.Start(true, MicrophoneSeconds, MicrophoneFrequency);
        if (microphoneSource == null)
        {
            return;
        }
        microphoneSource.Clip = clip;
        var watch = Stopwatch.StartNew();
        while (mic.GetPosition() <= 0)
        {
            if (watch.Elapsed > MicrophoneWait)
            {
                Log.Warning("Microphone: no sound arrived; recording on without it");
                break;
            }
            microphoneSource.TimeSamples = mic.GetPosition();
            Thread.Sleep(1);
        }
        microphoneSource.Loop = true;
        // The clip plays muted from the start; played aloud it would also run ahead of the microphone.
        microphoneSource.Mute = true;
        microphoneSource.Play();
    }

    public void StopMicrophone()
    {
        Runtime.Media.Microphone.End();
        microphoneSource?.Stop();
    }

    /// <summary>Runs before a recording or screenshot starts.</summary>
    protected virtual void BeforeCapture()
    {
    }

    protected virtual void AfterStop()
    {
    }

    /// <summary>Objects hidden while a screenshot is taken.</summary>
    protected virtual IReadOnlyList<SceneObject> HiddenInScreenshots => [];

    /// <summary>The "saved" confirmation, a resumable task.</summary>
    protected abstract IEnumerator<Wait?> ShowFinished();

    /// <summary>Shows the confirmation, saying <see cref="failedText"/> instead when the file is not in the gallery.</summary>
    protected void Confirm(bool saved)
    {
        if (this.saved?.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            _savedText ??= label.Value;
            label.Value = saved ? _savedText : failedText;
        }
        StartTask(ShowFinished());
    }

    private IEnumerator<Wait?> Screenshot(int width, int height)
    {
        // Only what is shown now is hidden, and only that is shown again: a control that was
        // off (the carousel with the back camera) stays off.
        var hidden = HiddenInScreenshots.Where(o => !o.IsDestroyed && o.ActiveSelf).ToList();
        foreach (var o in hidden)
        {
            o.SetActive(false);
        }
        yield return Wait.EndOfFrame;
        var picture = Runtime.ReadScreen();
        yield return Wait.NextFrame;
        if (picture != null && (picture.Width != width || picture.Height != height))
        {
            Log.Warning($"Screenshot: the screen is {picture.Width} x {picture.Height}, not {width} x {height}");
        }
        string? path = null;
        if (picture != null)
        {
            path = Runtime.Media.Gallery.SavePicture(picture, "");
            if (path != null)
            {
                LastSaved = path;
                Log.Info($"Screenshot saved: {path}");
            }
        }
        else
        {
            Log.Error("Screenshot: the screen could not be read");
        }
        foreach (var o in hidden.Where(o => !o.IsDestroyed))
        {
            o.SetActive(true);
        }
        Confirm(path != null);
    }

    protected override void OnDestroy()
    {
        // A recording still running when the scene ends is finished and saved, not lost: the
        // player may end with this frame, before the completion would arrive.
        _ending = true;
        var running = videoRecorder;
        StopRecording();
        if (running != null)
        {
            Log.Info("Recording: finishing the file before the scene ends");
            if (running.WaitForFile(TimeSpan.FromSeconds(15)) is { } path)
            {
                OnReplay(path);
            }
        }
    }
}
