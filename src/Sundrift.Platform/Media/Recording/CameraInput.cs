using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Media.Recording;

/// <summary>
/// Hands the recorder what the listed cameras drew each frame, before any UI is drawn over
/// it, stamped by the recording clock. The screen is read only when the recording's next
/// frame slot has come, so a faster display costs no extra reads.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly IMediaRecorder _recorder;
    private readonly RealtimeClock _clock;
    private readonly Camera3D[] _cameras;
    private readonly EngineRuntime _runtime;
    private readonly Action<IRenderer> _onCameras;
    private long _lastSlot = -1;
    private bool _disposed;

    public CameraInput(IMediaRecorder recorder, RealtimeClock clock, params Camera3D[] cameras)
    {
        if (cameras.Length == 0)
        {
            throw new ArgumentException("a camera input needs a camera", nameof(cameras));
        }
        _recorder = recorder;
        _clock = clock;
        _cameras = cameras;
        _runtime = cameras[0].Runtime;
        _onCameras = OnCamerasDrawn;
        recorder.Prepare(_runtime.Screen.Width, _runtime.Screen.Height);
        _runtime.CamerasDrawn += _onCameras;
    }

    /// <summary>Frames read and handed over so far.</summary>
    public long FramesCaptured { get; private set; }

    private void OnCamerasDrawn(IRenderer renderer)
    {
        if (_disposed || !Array.Exists(_cameras, c => c.IsLive))
        {
            return;
        }
        var now = _clock.Timestamp;
        var slot = now * _recorder.Format.FrameRate / 1_000_000_000L;
        if (slot <= _lastSlot)
        {
            return;
        }
        var screen = renderer.ReadScreen();
        if (screen == null)
        {
            return;
        }
        _lastSlot = slot;
        _recorder.CommitFrame(screen.Pixels, screen.Width, screen.Height, now);
        FramesCaptured++;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _runtime.CamerasDrawn -= _onCameras;
        _recorder.MarkEnd(_clock.Timestamp);
    }
}
