/*
 * Collects 16-bit samples from a decoding thread in one growing array that readers poll by frame
 * position. Append, Frames, Read and ToClip share a lock, because growth replaces the array and
 * the count must match its contents. The decoder attaches its process, appends, then marks the
 * buffer complete; Dispose kills a process that is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sundrift.Platform.Audio;

/// <summary>Samples that a decoder appends on its thread and a player reads on the main thread.</summary>
public sealed class PcmBuffer : IDisposable
{
    private readonly object _gate = new();
    private short[] _samples = new short[44100 * 2];
    /// <summary>
    /// Counts samples, not frames: 10 stereo samples are 5 frames.
    /// </summary>
    private int _count;
    private Process? _process;

    public PcmBuffer(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsComplete { get; private set; }

    public string Error { get; private set; } = "";

    /// <summary>Sample frames decoded so far.</summary>
    public int Frames
    {
        get
        {
            lock (_gate)
            {
                return _count / Channels;
            }
        }
    }

    internal void Attach(Process p) => _process = p;

    /// <summary>Blocks until <paramref name="frames"/> frames are decoded, decoding ends, or the time passes.</summary>
    public void WaitFor(int frames, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!IsComplete && Frames < frames && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
        }
    }

    internal void Append(ReadOnlySpan<byte> pcm)
    {
        // Reinterprets the bytes in place, dropping an odd last byte, so the decoder passes even
        // lengths.
        var shorts = MemoryMarshal.Cast<byte, short>(pcm);
        lock (_gate)
        {
            if (_count + shorts.Length > _samples.Length)
            {
                // Doubles the array to keep copying rare, unless one piece needs more.
                Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _count + shorts.Length));
            }
            shorts.CopyTo(_samples.AsSpan(_count));
            _count += shorts.Length;
        }
    }

    internal void Fail(string message) => Error = message;

    internal void Complete() => IsComplete = true;

    /// <summary>Copies up to <paramref name="maxFrames"/> frames from <paramref name="fromFrame"/>; returns frames copied.</summary>
    public int Read(int fromFrame, int maxFrames, short[] into)
    {
        lock (_gate)
        {
            // With 100 frames decoded, asking for 50 from frame 90 gives 10. Asking from frame 100
            // gives 0, which marks the end only once IsComplete is set.
            var available = (_count / Channels) - fromFrame;
            var frames = Math.Max(0, Math.Min(maxFrames, available));
            Array.Copy(_samples, fromFrame * Channels, into, 0, frames * Channels);
            return frames;
        }
    }

    public AudioClip ToClip()
    {
        lock (_gate)
        {
            // Copies just the filled part, so later appends do not reach the clip.
            return new AudioClip(_samples.AsSpan(0, _count).ToArray(), SampleRate, Channels);
        }
    }

    public void Dispose()
    {
        try
        {
            if (_process is { HasExited: false })
            {
                _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
    }
}
