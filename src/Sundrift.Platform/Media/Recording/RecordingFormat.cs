namespace Sundrift.Platform.Media.Recording;

/// <summary>
/// What an MP4 recording is made of. A sample rate or channel count of 0 means no audio
/// track. The key-frame interval is in seconds.
/// </summary>
public readonly record struct RecordingFormat(int Width, int Height, int FrameRate, int SampleRate, int Channels, int BitRate, int KeyFrameInterval)
{
    public bool HasAudio => SampleRate > 0 && Channels > 0;

    /// <summary>H.264 in yuv420p needs even sides; an odd one loses its last pixel.</summary>
    public int EncodedWidth => Width & ~1;

    public int EncodedHeight => Height & ~1;
}
