namespace Sundrift.Platform.Media.Recording;

/// <summary>
/// An MP4 recording in progress. Frames and samples are stamped in nanoseconds of the
/// recording's clock. Disposing finishes the file; its completion callback comes later,
/// on the main thread, and only if the file was written.
/// </summary>
public interface IMediaRecorder : IDisposable
{
    RecordingFormat Format { get; }

    RecordingStats Stats { get; }

    /// <summary>Says the size of the frames to come, so the encoder can be started before the first arrives.</summary>
    void Prepare(int width, int height);

    /// <summary>Says when the recording ends: the last picture is held until then.</summary>
    void MarkEnd(long timestamp);

    /// <summary>Takes one picture, RGBA with rows top to bottom; the pixels are copied.</summary>
    void CommitFrame(ReadOnlySpan<byte> rgba, int width, int height, long timestamp);

    /// <summary>After disposing: blocks until the file is finished; its path, or null when it failed or took longer.</summary>
    string? WaitForFile(TimeSpan timeout);

    /// <summary>Takes interleaved samples in the recording's rate and channel count; they are copied.</summary>
    void CommitSamples(ReadOnlySpan<short> interleaved, long timestamp);
}
