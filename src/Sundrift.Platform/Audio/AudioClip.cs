namespace Sundrift.Platform.Audio;

/// <summary>Decoded sound: interleaved 16-bit samples.</summary>
public sealed class AudioClip
{
    public AudioClip(short[] samples, int sampleRate, int channels)
    {
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; set; } = "";

    /// <summary>For a clip still being written (a microphone's): the frame the writer fills next. A source never plays past it.</summary>
    public Func<int>? LiveWritePosition { get; set; }

    public short[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public int Frames => Samples.Length / Channels;

    public double Length => (double)Frames / SampleRate;
}
