using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Media.Recording;

/// <summary>Writes recordings with the ffmpeg command into a folder of the player's own.</summary>
public sealed class Mp4RecorderFactory(string folder) : IMediaRecorderFactory
{
    public string Folder { get; } = folder;

    /// <summary>The encoder command; a host may name another build of it.</summary>
    public string Ffmpeg { get; set; } = "ffmpeg";

    /// <summary>The last recording started, for benchmarks that read its figures.</summary>
    public Mp4Recorder? Last { get; private set; }

    public IMediaRecorder Create(EngineRuntime runtime, RecordingFormat format, Action<string> onFinished)
    {
        var name = "recording_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".mp4";
        Last = new Mp4Recorder(format, Path.Combine(Folder, name), path => runtime.Post(() => onFinished(path)), Ffmpeg);
        return Last;
    }
}
