using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Audio;

/// <summary>
/// Plays a clip once (or looping) through the runtime's audio device. What it plays can be
/// tapped (a recording takes its sound there); a muted source keeps playing on the engine
/// clock, for its taps only, and the speaker stays silent.
/// </summary>
public sealed class AudioSource : SceneComponent
{
    private IAudioStream? _stream;
    private int _position;
    private short[] _chunk = Array.Empty<short>();
    private double _mutedDue;
    private double _lastFeed = double.NaN;
    private bool _mute;

    /// <summary>Receives each piece of sound as it is played: interleaved samples, rate, channels.</summary>
    public delegate void SampleTap(ReadOnlySpan<short> interleaved, int sampleRate, int channels);

    public event SampleTap? Tapped;

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _lastFeed = double.NaN;
        }
    }

    /// <summary>The play position in sample frames.</summary>
    public int TimeSamples
    {
        get => _position;
        set => _position = Clip == null ? 0 : Math.Clamp(value, 0, Clip.Frames);
    }

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        if (_stream == null || _stream.SampleRate != Clip.SampleRate || _stream.Channels != Clip.Channels)
        {
            _stream?.Dispose();
            _stream = Runtime.Audio.OpenStream(Clip.SampleRate, Clip.Channels);
        }
        _position = 0;
        _lastFeed = double.NaN;
        _mutedDue = 0;
        IsPlaying = true;
        _stream.Play();
        Feed();
    }

    public void Stop()
    {
        IsPlaying = false;
        _stream?.Stop();
    }

    protected override void OnFrame() => Feed();

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => _stream?.Dispose();

    private void Feed()
    {
        if (!IsPlaying || _stream == null || Clip == null)
        {
            return;
        }
        var wanted = Mute ? MutedFramesDue(Clip.SampleRate) : _stream.FramesWanted;
        if (Clip.LiveWritePosition is { } writer && Clip.Frames > 0)
        {
            // Only what has been written: ahead of the writer lies the last loop's sound, or silence.
            var written = ((writer() - _position) % Clip.Frames + Clip.Frames) % Clip.Frames;
            wanted = Math.Min(wanted, written);
        }
        while (wanted > 0 && IsPlaying)
        {
            var left = Clip.Frames - _position;
            if (left <= 0)
            {
                if (Loop && Clip.Frames > 0)
                {
                    _position = 0;
                    left = Clip.Frames;
                }
                else
                {
                    IsPlaying = false;
                    return;
                }
            }
            var frames = Math.Min(wanted, left);
            var n = frames * Clip.Channels;
            if (_chunk.Length < n)
            {
                _chunk = new short[n];
            }
            Array.Copy(Clip.Samples, _position * Clip.Channels, _chunk, 0, n);
            if (!Mute)
            {
                _stream.Write(_chunk.AsSpan(0, n));
            }
            Tapped?.Invoke(_chunk.AsSpan(0, n), Clip.SampleRate, Clip.Channels);
            _position += frames;
            wanted -= frames;
            if (!Mute)
            {
                // The device takes no more than it asked for; what is left waits for the next frame.
                break;
            }
        }
    }

    private int MutedFramesDue(int sampleRate)
    {
        var now = Runtime.Clock.Time;
        if (double.IsNaN(_lastFeed))
        {
            _lastFeed = now;
        }
        _mutedDue += (now - _lastFeed) * sampleRate;
        _lastFeed = now;
        var due = (int)_mutedDue;
        _mutedDue -= due;
        return due;
    }
}
