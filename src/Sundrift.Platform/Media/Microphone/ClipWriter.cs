using System.Diagnostics;
using Sundrift.Platform.Audio;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Media.Microphone;

/// <summary>
/// The common part of every microphone: a thread that pulls sound from a capture source and
/// writes it into the clip, wrapping when looping. The source decides where the sound
/// comes from; the clip and its position are the same for all.
/// </summary>
public abstract class ClipWriter : IMicrophone
{
    private readonly object _gate = new();
    private Thread? _thread;
    private volatile bool _running;
    private int _position;
    private AudioClip? _clip;
    private bool _loop;

    public bool IsRecording => _running;

    /// <summary>How many times a capture device has been opened; tests read it.</summary>
    public int DevicesOpened { get; private set; }

    public AudioClip Start(bool loop, int lengthSeconds, int frequency)
    {
        End();
        var clip = new AudioClip(new short[Math.Max(1, lengthSeconds) * frequency], frequency, 1) { Name = "Microphone" };
        clip.LiveWritePosition = GetPosition;
        lock (_gate)
        {
            _clip = clip;
            _loop = loop;
            _position = 0;
        }
        DevicesOpened++;
        Open(frequency);
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "microphone" };
        _thread.Start();
        return clip;
    }

    public int GetPosition()
    {
        lock (_gate)
        {
            return _position;
        }
    }

    public void End()
    {
        if (!_running)
        {
            return;
        }
        _running = false;
        _thread?.Join();
        _thread = null;
        Close();
    }

    /// <summary>Opens the capture at <paramref name="frequency"/> samples per second, mono.</summary>
    protected abstract void Open(int frequency);

    /// <summary>Copies up to <paramref name="into"/>.Length new samples; returns how many.</summary>
    protected abstract int Read(Span<short> into, TimeSpan elapsed);

    protected abstract void Close();

    private void Run()
    {
        var buffer = new short[4096];
        var watch = Stopwatch.StartNew();
        while (_running)
        {
            int n;
            try
            {
                n = Read(buffer, watch.Elapsed);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                Log.Warning($"Microphone stopped: {e.Message}");
                _running = false;
                break;
            }
            if (n > 0)
            {
                Write(buffer.AsSpan(0, n));
            }
            else
            {
                Thread.Sleep(5);
            }
        }
    }

    private void Write(ReadOnlySpan<short> samples)
    {
        lock (_gate)
        {
            var clip = _clip!;
            var data = clip.Samples;
            while (!samples.IsEmpty)
            {
                if (_position >= data.Length)
                {
                    if (!_loop)
                    {
                        _running = false;
                        return;
                    }
                    _position = 0;
                }
                var n = Math.Min(samples.Length, data.Length - _position);
                samples[..n].CopyTo(data.AsSpan(_position));
                _position += n;
                samples = samples[n..];
            }
        }
    }
}
