using OpenCvSharp;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The tracker's camera object: one per process, reached through <see cref="Instance"/>.
/// It opens a camera source at a mode's capture size and hands out the newest frame as
/// RGBA at exactly that size.
/// </summary>
public sealed class SdkCamera
{
    private static SdkCamera? _instance;

    private readonly CameraFrame _frame = new(1, 1);
    private ICameraSource? _source;

    private SdkCamera()
    {
    }

    /// <summary>A picture or video file to use instead of a webcam (the host's --camera FILE).</summary>
    public static string? FilePath { get; set; }

    /// <summary>Makes camera sources (the shared ones: the file, else the front webcam); replaceable for tests.</summary>
    public static Func<ICameraSource> SourceFactory { get; set; } =
        () => FilePath != null
            ? new FileCameraSource(FilePath) { Loop = true }
            : (ICameraSource?)WebcamSource.Open(frontFacing: true) ?? throw new IOException("no webcam found; give a picture or video with --camera FILE");

    public static SdkCamera Instance() => _instance ??= new SdkCamera();

    public int CaptureWidth { get; private set; }

    public int CaptureHeight { get; private set; }

    public bool IsOpen => _source != null;

    public bool Frontal { get; private set; }

    public void Open(int resolutionMode, int frontal, int focusMode, int whiteBalanceMode)
    {
        // Files and desktop webcams here offer no focus or white-balance control.
        _ = focusMode;
        _ = whiteBalanceMode;
        Close();
        (CaptureWidth, CaptureHeight) = CaptureModes.CaptureSize(resolutionMode);
        Frontal = frontal != 0;
        try
        {
            var source = SourceFactory();
            source.Start();
            _source = source;
        }
        catch (Exception e) when (e is IOException or OpenCVException)
        {
            Log.Error("face camera: " + e.Message);
        }
    }

    public void Close()
    {
        _source?.Dispose();
        _source = null;
    }

    /// <summary>Writes the newest frame, scaled to the capture size, as RGBA; false without a new one.</summary>
    public unsafe bool CopyNewest(nint destination)
    {
        if (_source == null || destination == 0 || !_source.TryReadFrame(_frame))
        {
            return false;
        }
        var bytes = CaptureWidth * CaptureHeight * 4;
        fixed (byte* src = _frame.Rgba)
        {
            if (_frame.Width == CaptureWidth && _frame.Height == CaptureHeight)
            {
                Buffer.MemoryCopy(src, (void*)destination, bytes, bytes);
                return true;
            }
            using var from = Mat.FromPixelData(_frame.Height, _frame.Width, MatType.CV_8UC4, (nint)src);
            using var to = Mat.FromPixelData(CaptureHeight, CaptureWidth, MatType.CV_8UC4, destination);
            Cv2.Resize(from, to, new Size(CaptureWidth, CaptureHeight), 0, 0, InterpolationFlags.Area);
        }
        return true;
    }
}
