using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Internal.Vectors;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// One picture's pyramid for OpenCV's pyramidal KLT, with the Scharr gradients the flow takes
/// from the side it starts from, built once and handed to any number of flow calls. Given
/// plain pictures, every call builds both pyramids and the gradients again: at a find's full
/// detail that was most of a flow call, repeated for the backward check and for every run of
/// corners on another worker. The flow is the same as over the plain pictures, since it
/// builds these very levels (same borders, same gradients) itself.
/// </summary>
/// <remarks>
/// OpenCvSharp's input array over a list of pictures frees the list as soon as it is made, so
/// the flow would read freed memory; the list is kept here for as long as the pyramid lives,
/// and the flow is called through OpenCvSharp's own native entry points.
/// </remarks>
internal sealed class FlowPyramid : IDisposable
{
    private const string Extern = "OpenCvSharpExtern";

    private readonly Mat[] _levels;
    private readonly VectorOfMat _vector;
    private IntPtr _input;

    /// <summary>The pyramid of <paramref name="picture"/>; with <paramref name="gradients"/> it can be followed from, else only into.</summary>
    public FlowPyramid(Mat picture, Size window, int levels, bool gradients = true)
    {
        Cv2.BuildOpticalFlowPyramid(picture, out _levels, window, levels, withDerivatives: gradients);
        _vector = new VectorOfMat(_levels);
        Check(core_InputArray_new_byVectorOfMat(_vector.CvPtr, out _input));
        Window = window;
        Levels = levels;
    }

    public Size Window { get; }

    public int Levels { get; }

    /// <summary>
    /// <paramref name="from"/> (in <paramref name="start"/>'s picture) followed into
    /// <paramref name="end"/>'s from <paramref name="guess"/>, as <see cref="Cv2.CalcOpticalFlowPyrLK(InputArray, InputArray, Point2f[], ref Point2f[], out byte[], out float[], Size?, int, TermCriteria?, OpticalFlowFlags, double)"/>
    /// with <see cref="OpticalFlowFlags.UseInitialFlow"/> gives it over the two pictures.
    /// </summary>
    public static (Point2f[] To, byte[] Status) Follow(FlowPyramid start, FlowPyramid end, Point2f[] from, Point2f[] guess, TermCriteria criteria)
    {
        if (start.Window != end.Window || start.Levels != end.Levels)
        {
            throw new ArgumentException("both pyramids must be built alike", nameof(end));
        }
        using var to = new VectorOfPoint2f(guess);
        using var status = new VectorOfByte();
        using var error = new VectorOfFloat();
        Check(video_calcOpticalFlowPyrLK_vector(start._input, end._input, from, from.Length, to.CvPtr, status.CvPtr, error.CvPtr,
            start.Window, start.Levels, criteria, (int)OpticalFlowFlags.UseInitialFlow, 1e-4));
        GC.KeepAlive(start);
        GC.KeepAlive(end);
        return (to.ToArray(), status.ToArray());
    }

    private static void Check(int status)
    {
        if (status != 0)
        {
            throw new InvalidOperationException($"OpenCV's optical flow failed (status {status})");
        }
    }

    public void Dispose()
    {
        if (_input != IntPtr.Zero)
        {
            core_InputArray_delete(_input);
            _input = IntPtr.Zero;
        }
        _vector.Dispose();
        foreach (var m in _levels)
        {
            m.Dispose();
        }
    }

    [DllImport(Extern, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern int core_InputArray_new_byVectorOfMat(IntPtr vector, out IntPtr returnValue);

    [DllImport(Extern, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern int core_InputArray_delete(IntPtr ia);

    [DllImport(Extern, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern int video_calcOpticalFlowPyrLK_vector(IntPtr prevImg, IntPtr nextImg, Point2f[] prevPts, int prevPtsSize,
        IntPtr nextPts, IntPtr status, IntPtr err, Size winSize, int maxLevel, TermCriteria criteria, int flags, double minEigThreshold);
}
