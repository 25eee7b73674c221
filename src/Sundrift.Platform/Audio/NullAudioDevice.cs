namespace Sundrift.Platform.Audio;

/// <summary>
/// Takes sound at the rate a device would and drops it, so that playback timing and
/// end-of-sound behave as with a speaker. The clock is the engine's.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Func<double> _now;

    public NullAudioDevice(Func<double> now)
    {
        _now = now;
    }

    public bool IsReal => false;

    public int OutputSampleRate { get; set; } = 48000;

    public int SpeakerMode { get; set; } = 2;

    /// <summary>Sample frames written to every stream so far; tests read it.</summary>
    public long FramesWritten { get; internal set; }

    public IAudioStream OpenStream(int sampleRate, int channels) => new Stream(this, sampleRate, channels);

    private sealed class Stream(NullAudioDevice device, int sampleRate, int channels) : IAudioStream
    {
        private double _playStart = double.NaN;
        private long _written;

        public int SampleRate => sampleRate;

        public int Channels => channels;

        public int FramesWanted
        {
            get
            {
                if (double.IsNaN(_playStart))
                {
                    return 0;
                }
                // Keep a tenth of a second queued ahead of the clock.
                var played = (long)((device._now() - _playStart) * sampleRate);
                return (int)Math.Max(0, played + (sampleRate / 10) - _written);
            }
        }

        public void Write(ReadOnlySpan<short> interleaved)
        {
            var frames = Math.Min(interleaved.Length / channels, FramesWanted);
            _written += frames;
            device.FramesWritten += frames;
        }

        public void Play()
        {
            if (double.IsNaN(_playStart))
            {
                _playStart = device._now();
            }
        }

        public void Stop()
        {
            _playStart = double.NaN;
            _written = 0;
        }

        public void Dispose() => Stop();
    }
}
