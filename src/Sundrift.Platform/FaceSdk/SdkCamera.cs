using OpenCvSharp;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The tracker's camera object, one per runtime's face tracker. It opens the runtime's face
/// camera at a mode's capture size and hands out the newest frame as RGBA at exactly that size.
/// </summary>
public sealed class SdkCamera
{
    private readonly CameraFrame _frame = new(1, 1);
    private readonly Func<ICameraSource> _open;
    private ICameraSource? _source;

    public SdkCamera(Func<ICameraSource> open)
    {
        _open = open;
    }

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
            var source = _open();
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

    /// <summary>
    /// Writes the newest frame at the capture size as RGBA; false without a new one. A frame of
    /// another shape (a file, a webcam that ignores the asked size) is scaled whole into the
    /// middle with black bars: stretched, a face would be squashed past what the detector finds.
    /// </summary>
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
            var scale = Math.Min((double)CaptureWidth / _frame.Width, (double)CaptureHeight / _frame.Height);
            var w = Math.Clamp((int)Math.Round(_frame.Width * scale), 1, CaptureWidth);
            var h = Math.Clamp((int)Math.Round(_frame.Height * scale), 1, CaptureHeight);
            if (w != CaptureWidth || h != CaptureHeight)
            {
                to.SetTo(new Scalar(0, 0, 0, 255));
            }
            using var inner = new Mat(to, new Rect((CaptureWidth - w) / 2, (CaptureHeight - h) / 2, w, h));
            Cv2.Resize(from, inner, new Size(w, h), 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        }
        return true;
    }
}
