using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Audio;

/// <summary>Plays a clip once (or looping) through the runtime's audio device.</summary>
public sealed class AudioSource : SceneComponent
{
    private IAudioStream? _stream;
    private int _position;
    private short[] _chunk = Array.Empty<short>();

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
        var wanted = _stream.FramesWanted;
        if (wanted <= 0)
        {
            return;
        }
        var left = Clip.Frames - _position;
        if (left <= 0)
        {
            if (Loop)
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
        _stream.Write(_chunk.AsSpan(0, n));
        _position += frames;
    }
}
