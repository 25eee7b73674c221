using Sundrift.Platform.Engine;
using Sundrift.Platform.Media;

/// <summary>
/// The face video that set-up makes for people without a webcam (scripts/setup.sh writes it
/// under ".generated/" in the checkout; SUNDRIFT_FACE_VIDEO names another file).
/// </summary>
public static class FaceVideo
{
    public const string FileName = "face-video.mp4";

    /// <summary>Where the video is, or null when set-up has not made it.</summary>
    public static string? Find()
    {
        if (Environment.GetEnvironmentVariable("SUNDRIFT_FACE_VIDEO") is { Length: > 0 } named)
        {
            return File.Exists(named) ? named : null;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ".generated", FileName);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// The tracker's camera: the --camera file when one was given, else a webcam when there is
    /// one, else the face video.
    /// </summary>
    public static void ChooseCameraFile(CameraService cameras)
    {
        if (cameras.FaceFile != null || cameras.HasWebcam())
        {
            return;
        }
        UseInsteadOfWebcam(cameras);
    }

    /// <summary>
    /// Points the tracker's camera at the face video when no file was chosen (a webcam that
    /// would not open, or none); true when it did.
    /// </summary>
    public static bool UseInsteadOfWebcam(CameraService cameras)
    {
        if (cameras.FaceFile != null)
        {
            return false;
        }
        var video = Find();
        if (video == null)
        {
            Log.Warning("face camera: no webcam and no face video; run scripts/setup.sh or give --camera FILE");
            return false;
        }
        Log.Info("face camera: no webcam, showing " + video);
        cameras.FaceFile = video;
        return true;
    }
}
