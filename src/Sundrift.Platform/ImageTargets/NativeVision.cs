using OpenCvSharp;
using OpenCvSharp.Internal;
using OpenCvSharp.Internal.Vectors;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// OpenCV calls made picture after picture without the wrapper's managed garbage: its
/// overloads copy results into new arrays and wrap every argument in a finalised object, so
/// these go to the native entry points with native views and keep their outputs in place.
/// </summary>
internal static class NativeVision
{
    /// <summary>ORB's keypoints and descriptors of the <paramref name="roi"/> of <paramref name="level"/>, into the caller's vector and Mat.</summary>
    public static void DetectAndCompute(Feature2D detector, Mat level, Rect roi, VectorOfKeyPoint points, Mat descriptors)
    {
        NativeMethods.HandleException(NativeMethods.core_Mat_new7(level.CvPtr, roi, out var sub));
        var input = IntPtr.Zero;
        var output = IntPtr.Zero;
        try
        {
            NativeMethods.HandleException(NativeMethods.core_InputArray_new_byMat(sub, out input));
            NativeMethods.HandleException(NativeMethods.core_OutputArray_new_byMat(descriptors.CvPtr, out output));
            NativeMethods.HandleException(NativeMethods.features2d_Feature2D_detectAndCompute(detector.RawPtr, input, IntPtr.Zero, points.CvPtr, output, 0));
        }
        finally
        {
            if (output != IntPtr.Zero)
            {
                NativeMethods.HandleException(NativeMethods.core_OutputArray_delete(output));
            }
            if (input != IntPtr.Zero)
            {
                NativeMethods.HandleException(NativeMethods.core_InputArray_delete(input));
            }
            NativeMethods.HandleException(NativeMethods.core_Mat_delete(sub));
            GC.KeepAlive(detector);
            GC.KeepAlive(level);
            GC.KeepAlive(descriptors);
            GC.KeepAlive(points);
        }
    }

    /// <summary>Converts <paramref name="source"/> into the 4-channel <paramref name="pixels"/> (rows × cols), which must be large enough.</summary>
    public static unsafe void CvtColorToPixels(Mat source, byte[] pixels, int rows, int cols, ColorConversionCodes code)
    {
        if (pixels.Length < rows * cols * 4)
        {
            throw new ArgumentException("the pixel buffer is smaller than the picture", nameof(pixels));
        }
        fixed (byte* data = pixels)
        {
            NativeMethods.HandleException(NativeMethods.core_Mat_new8(rows, cols, MatType.CV_8UC4, (IntPtr)data, IntPtr.Zero, out var view));
            try
            {
                CvtColor(source.CvPtr, view, code);
            }
            finally
            {
                NativeMethods.HandleException(NativeMethods.core_Mat_delete(view));
            }
        }
        GC.KeepAlive(source);
    }

    /// <summary>Converts the 4-channel <paramref name="pixels"/> (rows × cols) into <paramref name="target"/>.</summary>
    public static unsafe void CvtColorFromPixels(byte[] pixels, int rows, int cols, Mat target, ColorConversionCodes code)
    {
        if (pixels.Length < rows * cols * 4)
        {
            throw new ArgumentException("the pixel buffer is smaller than the picture", nameof(pixels));
        }
        fixed (byte* data = pixels)
        {
            NativeMethods.HandleException(NativeMethods.core_Mat_new8(rows, cols, MatType.CV_8UC4, (IntPtr)data, IntPtr.Zero, out var view));
            try
            {
                CvtColor(view, target.CvPtr, code);
            }
            finally
            {
                NativeMethods.HandleException(NativeMethods.core_Mat_delete(view));
            }
        }
        GC.KeepAlive(target);
    }

    private static void CvtColor(IntPtr source, IntPtr target, ColorConversionCodes code)
    {
        NativeMethods.HandleException(NativeMethods.core_InputArray_new_byMat(source, out var input));
        var output = IntPtr.Zero;
        try
        {
            NativeMethods.HandleException(NativeMethods.core_OutputArray_new_byMat(target, out output));
            NativeMethods.HandleException(NativeMethods.imgproc_cvtColor(input, output, (int)code, 0));
        }
        finally
        {
            if (output != IntPtr.Zero)
            {
                NativeMethods.HandleException(NativeMethods.core_OutputArray_delete(output));
            }
            NativeMethods.HandleException(NativeMethods.core_InputArray_delete(input));
        }
    }

    /// <summary>The keypoints in <paramref name="points"/>, read in place; valid until the vector changes.</summary>
    public static unsafe ReadOnlySpan<KeyPoint> View(VectorOfKeyPoint points) =>
        points.Size == 0 ? default : new ReadOnlySpan<KeyPoint>((void*)points.ElemPtr, points.Size);
}
