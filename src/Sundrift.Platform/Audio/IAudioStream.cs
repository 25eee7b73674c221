namespace Sundrift.Platform.Audio;

public interface IAudioStream : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>How many sample frames the device can take now without blocking.</summary>
    int FramesWanted { get; }

    /// <summary>Queues interleaved samples; at most <see cref="FramesWanted"/> frames are taken.</summary>
    void Write(ReadOnlySpan<short> interleaved);

    void Play();

    void Stop();
}
