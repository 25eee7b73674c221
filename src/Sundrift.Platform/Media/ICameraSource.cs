namespace Sundrift.Platform.Media;

/// <summary>
/// A source of camera pictures: a webcam, a video or still file, or the virtual desk.
/// Sources may capture on a thread of their own; readers call from the main thread.
/// </summary>
public interface ICameraSource : IDisposable
{
    string Name { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>True for a user-facing camera, whose picture is shown mirrored.</summary>
    bool IsFrontFacing { get; }

    bool IsRunning { get; }

    void Start();

    void Stop();

    /// <summary>
    /// Copies the newest picture into <paramref name="target"/> when it is newer than
    /// the one it holds (by <see cref="CameraFrame.Sequence"/>); false when there is none newer.
    /// </summary>
    bool TryReadFrame(CameraFrame target);
}
