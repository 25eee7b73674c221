/*
 * Opens the sound output and hands out 16-bit streams that are refilled by polling. A caller asks
 * a stream for FramesWanted, writes that many frames and asks again later; the fixed buffer size
 * ties the two together. The device remembers the streams it opened, so closing it can first
 * unload those still in use.
 */
using Raylib_cs;
using Sundrift.Platform.Audio;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Window;

/// <summary>The speakers, through Raylib's audio streams; fed from the main thread each frame.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int BufferFrames = 2048;
    private readonly List<Stream> _streams = new();

    private RaylibAudioDevice()
    {
    }

    public bool IsReal => true;

    /// <summary>Opens the device; null when there is none (no sound card, a bare X server).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (!SoundSystem.IsPresent())
        {
            Log.Info("No sound output on this machine: sound is off");
            return null;
        }
        // Raylib applies this size when a stream is loaded, so it has to be set before OpenStream.
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device: sound is off");
            return null;
        }
        return new RaylibAudioDevice();
    }

    public IAudioStream OpenStream(int sampleRate, int channels)
    {
        // 16 bits per sample matches the shorts that Write takes.
        var s = new Stream(Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels), sampleRate, channels);
        _streams.Add(s);
        return s;
    }

    /// <summary>Streams still held by components go silent before the device closes.</summary>
    public void Dispose()
    {
        foreach (var s in _streams)
        {
            s.Dispose();
        }
        _streams.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Stream(AudioStream stream, int sampleRate, int channels) : IAudioStream
    {
        /// <summary>
        /// One whole sub-buffer: 2048 × 2 = 4096 shorts in stereo.
        /// </summary>
        private readonly short[] _pad = new short[BufferFrames * channels];
        private bool _disposed;

        public int SampleRate => sampleRate;

        public int Channels => channels;

        /// <summary>
        /// Either 0 or a full 2048 frames, about 46 ms at 44100 Hz; a disposed stream asks for
        /// nothing.
        /// </summary>
        public int FramesWanted => !_disposed && Raylib.IsAudioStreamProcessed(stream) ? BufferFrames : 0;

        public void Write(ReadOnlySpan<short> interleaved)
        {
            if (_disposed)
            {
                return;
            }
            // A sub-buffer is always filled whole; a short write is padded with silence.
            var n = Math.Min(interleaved.Length, _pad.Length);
            interleaved[..n].CopyTo(_pad);
            // After 3000 stereo samples the last 1096 are cleared, or sound left from the previous
            // write would play again. Samples beyond the pad's length are dropped.
            Array.Clear(_pad, n, _pad.Length - n);
            fixed (short* p = _pad)
            {
                Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
        }

        public void Play()
        {
            if (!_disposed)
            {
                Raylib.PlayAudioStream(stream);
            }
        }

        public void Stop()
        {
            if (!_disposed)
            {
                Raylib.StopAudioStream(stream);
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }
            // The device disposes streams their holders may already have disposed; the flag keeps
            // the native stream from being unloaded twice.
            _disposed = true;
            Raylib.UnloadAudioStream(stream);
        }
    }
}
