namespace Sundrift.Platform.Media.Recording;

/// <summary>How a recording kept its constant frame rate, and what the encoder cost.</summary>
public sealed class RecordingStats
{
    private long _submitted;
    private long _written;
    private long _repeated;
    private long _dropped;

    /// <summary>Frames handed to the recorder.</summary>
    public long FramesSubmitted => Interlocked.Read(ref _submitted);

    /// <summary>Frames in the file, repeats included.</summary>
    public long FramesWritten => Interlocked.Read(ref _written);

    /// <summary>Frames written again to fill a slot no new frame arrived for.</summary>
    public long FramesRepeated => Interlocked.Read(ref _repeated);

    /// <summary>Frames left out: late for their slot, or the encoder was behind.</summary>
    public long FramesDropped => Interlocked.Read(ref _dropped);

    /// <summary>Audio sample frames in the file.</summary>
    public long AudioFramesWritten { get; internal set; }

    /// <summary>Silence put in the audio track where sound arrived late or not at all, in sample frames.</summary>
    public long AudioFramesPadded { get; internal set; }

    /// <summary>CPU time of the encoder process, once it has ended.</summary>
    public TimeSpan EncoderCpu { get; internal set; }

    internal void Submitted() => Interlocked.Increment(ref _submitted);

    internal void Written(long n) => Interlocked.Add(ref _written, n);

    internal void Repeated(long n) => Interlocked.Add(ref _repeated, n);

    internal void Dropped() => Interlocked.Increment(ref _dropped);
}
