using Sundrift.Platform.Audio;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace Sundrift.Platform.Media.Video;

/// <summary>
/// Plays a video from an address or a file into a texture, at the video's own frame rate on
/// the engine clock, with its sound (decoded by ffmpeg) through the runtime's audio device.
/// Stop rewinds to the start. A source that cannot be opened is a logged error.
/// </summary>
public sealed class VideoPlayer : SceneComponent
{
    private VideoDecoder? _decoder;
    private readonly FrameBufferPool _frames = new();
    private PcmBuffer? _pcm;
    private string _pcmFile = "";
    // The sound of a loop is the sound of the loop before: decoded once, played again.
    private PcmBuffer? _loopSound;
    private IAudioStream? _audio;
    private short[] _chunk = Array.Empty<short>();
    private int _audioFrame;
    private double _startTime;
    private long _shown = -1;
    private bool _startedRaised;

    public string Url { get; set; } = "";

    public bool IsLooping { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>
    /// Each frame waits (up to a second) for the picture it is due to show when the runtime's
    /// workers are deterministic: a manual clock may run ahead of the decoder.
    /// </summary>
    private bool WaitForDecoder => Runtime.Settings.DeterministicWorkers;

    /// <summary>Where the picture is shown; its texture is set to the video texture.</summary>
    public RawImage? TargetRawImage { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The video's picture; null until the first frame of a playback has been decoded.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Seconds into the current playback.</summary>
    public double Time => IsPlaying && _startedRaised ? Runtime.Clock.Time - _startTime : 0;

    /// <summary>Raised when a playback shows its first picture.</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>Raised when the last picture has been shown.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public event Action<VideoPlayer, string>? ErrorReceived;

    protected override void OnStart()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    public void Play() => Play(null);

    /// <summary>Plays; <paramref name="loopSound"/> is the last loop's sound, played again when the file is the same.</summary>
    private void Play(PcmBuffer? loopSound)
    {
        if (IsPlaying || string.IsNullOrEmpty(Url))
        {
            loopSound?.Dispose();
            if (!IsPlaying)
            {
                Log.Info($"VideoPlayer on {Object.Name}: no video source");
            }
            return;
        }
        Close();
        _shown = -1;
        _startedRaised = false;
        IsPlaying = true;
        _loopSound = loopSound is { Error.Length: 0 } ? loopSound : null;
        if (_loopSound == null)
        {
            loopSound?.Dispose();
        }
        PlayFrom();
        // Not taken: another file, or one still to be downloaded.
        _loopSound?.Dispose();
        _loopSound = null;
    }

    private void PlayFrom()
    {
        if (Net.WebAddress.LooksLikeAddress(Url))
        {
            // The decoder and ffmpeg open any scheme they know (ftp, file, rtmp …): only
            // http and https get as far as the download, and the decoder sees only the file.
            if (!Net.WebAddress.IsAllowed(Url, out var refusal))
            {
                Fail($"VideoPlayer on {Object.Name}: address refused: {refusal}");
                return;
            }
            // The decoder reads files only: an address is downloaded once per run, then played from disk.
            if (_downloaded.TryGetValue(Url, out var file) && File.Exists(file))
            {
                Open(file);
            }
            else
            {
                _download = StartTask(Download(Url));
            }
        }
        else
        {
            Open(Url);
        }
    }

    private static readonly Dictionary<string, string> _downloaded = new();
    private TaskHandle? _download;

    private void Open(string file)
    {
        _decoder = new VideoDecoder(file, _frames);
        if (_loopSound != null && _pcmFile == file)
        {
            _pcm = _loopSound;
            _loopSound = null;
        }
        else
        {
            _pcm = FfmpegAudio.Start(file);
            _pcmFile = file;
        }
    }

    private IEnumerator<Wait?> Download(string url)
    {
        var request = Runtime.Http.Get(url);
        while (!request.IsDone)
        {
            if (WaitForDecoder)
            {
                Runtime.Http.WaitForCompletion(TimeSpan.FromMilliseconds(50));
            }
            yield return null;
        }
        if (!IsPlaying || Url != url)
        {
            yield break;
        }
        if (request.Error.Length > 0)
        {
            Fail($"VideoPlayer on {Object.Name}: cannot download {url}: {request.Error}");
            yield break;
        }
        if (!VideoContainer.IsAccepted(request.Bytes, out var refused))
        {
            Fail($"VideoPlayer on {Object.Name}: {url}: {refused}");
            yield break;
        }
        var folder = Path.Combine(Runtime.Folders.PersistentDataPath, "videos");
        Directory.CreateDirectory(folder);
        var name = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)))[..32].ToLowerInvariant();
        var path = Path.Combine(folder, name + ".video");
        File.WriteAllBytes(path + ".tmp", request.Bytes);
        File.Move(path + ".tmp", path, overwrite: true);
        _downloaded[url] = path;
        Open(path);
    }

    private void Fail(string error)
    {
        Log.Error(error);
        Stop();
        ErrorReceived?.Invoke(this, error);
    }

    /// <summary>Stops and rewinds: the next play starts from the beginning.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Close();
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || _decoder == null)
        {
            return;
        }
        if (!_startedRaised && WaitForDecoder)
        {
            _decoder.WaitFor(0, TimeSpan.FromSeconds(5));
        }
        if (!_decoder.Opened)
        {
            return;
        }
        if (_decoder.Failed)
        {
            Fail($"VideoPlayer on {Object.Name}: {_decoder.Error} ({Url})");
            return;
        }
        if (!_startedRaised && !_decoder.HasQueued)
        {
            // Waiting for the first picture.
            return;
        }
        if (!_startedRaised)
        {
            _startTime = Runtime.Clock.Time;
        }
        var due = (long)Math.Floor((Runtime.Clock.Time - _startTime) * _decoder.Fps);
        if (WaitForDecoder)
        {
            _decoder.WaitFor(due, TimeSpan.FromSeconds(1));
        }
        if (_decoder.TryTake(due, out var index, out var rgba))
        {
            Show(rgba);
            _decoder.Recycle(rgba);
            _shown = index;
        }
        if (!_startedRaised)
        {
            _startedRaised = true;
            StartAudio();
            Started?.Invoke(this);
        }
        FeedAudio();
        if (_decoder.Ended && !_decoder.HasQueued && due > _shown)
        {
            LoopPointReached?.Invoke(this);
            if (IsLooping && IsPlaying)
            {
                IsPlaying = false;
                var sound = _pcm;
                _pcm = null;
                Play(sound);
            }
            else if (IsPlaying)
            {
                Stop();
            }
        }
    }

    private void Show(byte[] rgba)
    {
        var w = _decoder!.Width;
        var h = _decoder.Height;
        if (Texture == null || Texture.Width != w || Texture.Height != h)
        {
            Texture = new Texture2D(w, h) { Name = "video" };
        }
        Buffer.BlockCopy(rgba, 0, Texture.Pixels, 0, Math.Min(rgba.Length, Texture.Pixels.Length));
        Texture.Apply();
        if (TargetRawImage != null)
        {
            TargetRawImage.Texture = Texture;
        }
    }

    private void StartAudio()
    {
        _audio ??= Runtime.Audio.OpenStream(FfmpegAudio.SampleRate, FfmpegAudio.Channels);
        _audioFrame = 0;
        _audio.Play();
    }

    private void FeedAudio()
    {
        if (_audio == null || _pcm == null)
        {
            return;
        }
        var wanted = _audio.FramesWanted;
        if (wanted <= 0)
        {
            return;
        }
        if (WaitForDecoder)
        {
            _pcm.WaitFor(_audioFrame + wanted, TimeSpan.FromSeconds(1));
        }
        // Keep sound with the picture: never queue sound from before the picture's time.
        var picture = (int)((Runtime.Clock.Time - _startTime) * FfmpegAudio.SampleRate);
        if (_audioFrame < picture - (FfmpegAudio.SampleRate / 5))
        {
            _audioFrame = picture;
        }
        if (_chunk.Length < wanted * FfmpegAudio.Channels)
        {
            _chunk = new short[wanted * FfmpegAudio.Channels];
        }
        var got = _pcm.Read(_audioFrame, wanted, _chunk);
        if (got > 0)
        {
            _audio.Write(_chunk.AsSpan(0, got * FfmpegAudio.Channels));
            _audioFrame += got;
        }
    }

    private void Close()
    {
        _download?.Stop();
        _download = null;
        _decoder?.Dispose();
        _decoder = null;
        _pcm?.Dispose();
        _pcm = null;
        _audio?.Stop();
    }

    protected override void OnDisable()
    {
        if (IsPlaying)
        {
            Stop();
        }
    }

    protected override void OnDestroy()
    {
        Close();
        _audio?.Dispose();
        _audio = null;
    }
}
