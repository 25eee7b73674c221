using System.Numerics;
using OpenCvSharp;
using OpenCvSharp.Internal;
using Sundrift.Platform.Media;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Camera-space pose of a flat target from its four picture corners, by OpenCV's planar
/// PnP (IPPE), turned from OpenCV's y-down camera into the engine's y-up one. Each tracked
/// target is solved every picture, so the buffers stay with the calling thread.
/// </summary>
public static class PoseSolver
{
    private static readonly double[] _noDistortion = new double[4];

    [ThreadStatic]
    private static Buffers? _buffers;

    private sealed class Buffers
    {
        public readonly Point3f[] Object = new Point3f[4];
        public readonly Point2f[] Image = new Point2f[4];
        public readonly double[] Rvec = new double[3];
        public readonly double[] Tvec = new double[3];
        public readonly Mat RvecMat = new(3, 1, MatType.CV_64FC1);
        public readonly Mat Rotation = new(3, 3, MatType.CV_64FC1);
        public readonly IntPtr RvecIn;
        public readonly IntPtr RotationOut;

        public Buffers()
        {
            // Native views of the two Mats, made once: they live as long as the thread's buffers.
            NativeMethods.HandleException(NativeMethods.core_InputArray_new_byMat(RvecMat.CvPtr, out RvecIn));
            NativeMethods.HandleException(NativeMethods.core_OutputArray_new_byMat(Rotation.CvPtr, out RotationOut));
        }

        ~Buffers()
        {
            NativeMethods.core_InputArray_delete(RvecIn);
            NativeMethods.core_OutputArray_delete(RotationOut);
        }
    }

    public static unsafe TargetPose Solve(IReadOnlyList<Point2d> corners, double width, double height, CameraModel camera)
    {
        var b = _buffers ??= new Buffers();
        var hw = width / 2;
        var hh = height / 2;
        // OpenCV's target frame is the engine's with y flipped: top-left is (-w/2, -h/2).
        var objectPoints = b.Object;
        objectPoints[0] = new((float)-hw, (float)-hh, 0);
        objectPoints[1] = new((float)hw, (float)-hh, 0);
        objectPoints[2] = new((float)hw, (float)hh, 0);
        objectPoints[3] = new((float)-hw, (float)hh, 0);
        var imagePoints = corners.Count == 4 ? b.Image : new Point2f[corners.Count];
        for (var i = 0; i < imagePoints.Length; i++)
        {
            imagePoints[i] = new Point2f((float)corners[i].X, (float)corners[i].Y);
        }
        var rvec = b.Rvec;
        var tvec = b.Tvec;
        Array.Clear(rvec);
        Array.Clear(tvec);
        var focal = camera.Focal;
        double* intrinsics = stackalloc double[] { focal, 0, camera.Cx, 0, focal, camera.Cy, 0, 0, 1 };
        NativeMethods.HandleException(NativeMethods.calib3d_solvePnP_vector(objectPoints, objectPoints.Length, imagePoints, imagePoints.Length, intrinsics, _noDistortion, _noDistortion.Length, rvec, tvec, 0, (int)SolvePnPMethod.IPPE));
        rvec.CopyTo(b.RvecMat.AsSpan<double>());
        NativeMethods.HandleException(NativeMethods.calib3d_Rodrigues(b.RvecIn, b.RotationOut, IntPtr.Zero));
        ReadOnlySpan<double> r = b.Rotation.AsSpan<double>();
        // With F = diag(1, -1, 1): R_engine = F R F, t_engine = F t. System.Numerics matrices
        // act on row vectors, so the 3 × 3 block is R_engine transposed.
        ReadOnlySpan<double> f = [1, -1, 1];
        var m = new Matrix4x4(
            (float)(f[0] * r[0] * f[0]), (float)(f[1] * r[3] * f[0]), (float)(f[2] * r[6] * f[0]), 0,
            (float)(f[0] * r[1] * f[1]), (float)(f[1] * r[4] * f[1]), (float)(f[2] * r[7] * f[1]), 0,
            (float)(f[0] * r[2] * f[2]), (float)(f[1] * r[5] * f[2]), (float)(f[2] * r[8] * f[2]), 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        GC.KeepAlive(b);
        return new TargetPose(new Vector3((float)tvec[0], (float)-tvec[1], (float)tvec[2]), rotation);
    }
}
