using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Media.Recording;

/// <summary>Starts MP4 recordings; tests put their own in place to see what a scene asks for.</summary>
public interface IMediaRecorderFactory
{
    IMediaRecorder Create(EngineRuntime runtime, RecordingFormat format, Action<string> onFinished);
}
