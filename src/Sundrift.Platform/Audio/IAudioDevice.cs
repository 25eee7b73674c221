namespace Sundrift.Platform.Audio;

/// <summary>Where sound goes: the window's audio device, or nowhere when headless.</summary>
public interface IAudioDevice
{
    bool IsReal { get; }

    /// <summary>The output's mixing rate in Hz.</summary>
    int OutputSampleRate => 48000;

    /// <summary>The output's speaker mode as a channel count: 1 for a single channel, 2 for stereo.</summary>
    int SpeakerMode => 2;

    /// <summary>A stream of interleaved 16-bit samples the caller keeps fed from the main thread.</summary>
    IAudioStream OpenStream(int sampleRate, int channels);
}
