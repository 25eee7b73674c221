namespace Sundrift.Platform.Audio;

/// <summary>Where sound goes: the window's audio device, or nowhere when headless.</summary>
public interface IAudioDevice
{
    bool IsReal { get; }

    /// <summary>A stream of interleaved 16-bit samples the caller keeps fed from the main thread.</summary>
    IAudioStream OpenStream(int sampleRate, int channels);
}
