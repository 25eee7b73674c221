using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Media.Microphone;

/// <summary>
/// A WAV file standing in for the microphone: its sound arrives at the real rate, over and
/// over, as if spoken into a microphone. 16-bit PCM is read directly; any rate or channel
/// count is mixed to mono and resampled to the capture rate.
/// </summary>
public sealed class FileMicrophone : ClipWriter
{
    private readonly string _path;
    private short[] _sound = [];
    private long _delivered;
    private int _frequency;

    public FileMicrophone(string path)
    {
        _path = path;
    }

    protected override void Open(int frequency)
    {
        _frequency = frequency;
        _delivered = 0;
        try
        {
            _sound = WavReader.ReadMono(File.ReadAllBytes(_path), frequency);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Microphone file {_path} cannot be read ({e.Message}); the recording's sound is silent");
            _sound = [];
        }
    }

    protected override int Read(Span<short> into, TimeSpan elapsed)
    {
        var due = (long)(elapsed.TotalSeconds * _frequency) - _delivered;
        var n = (int)Math.Clamp(due, 0, into.Length);
        for (var i = 0; i < n; i++)
        {
            into[i] = _sound.Length == 0 ? (short)0 : _sound[(_delivered + i) % _sound.Length];
        }
        _delivered += n;
        return n;
    }

    protected override void Close()
    {
    }
}
