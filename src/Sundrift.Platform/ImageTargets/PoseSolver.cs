using System.Numerics;
using OpenCvSharp;
using Sundrift.Platform.Media;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Camera-space pose of a flat target from its four picture corners, by OpenCV's planar
/// PnP (IPPE), turned from OpenCV's y-down camera into the engine's y-up one.
/// </summary>
public static class PoseSolver
{
    public static TargetPose Solve(IReadOnlyList<Point2d> corners, double width, double height, CameraModel camera)
    {
        var hw = width / 2;
        var hh = height / 2;
        // OpenCV's target frame is the engine's with y flipped: top-left is (-w/2, -h/2).
        Point3f[] objectPoints =
        [
            new((float)-hw, (float)-hh, 0), new((float)hw, (float)-hh, 0),
            new((float)hw, (float)hh, 0), new((float)-hw, (float)hh, 0),
        ];
        var imagePoints = new Point2f[corners.Count];
        for (var i = 0; i < imagePoints.Length; i++)
        {
            imagePoints[i] = new Point2f((float)corners[i].X, (float)corners[i].Y);
        }
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(objectPoints, imagePoints, camera.Intrinsics(), new double[4], ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        Cv2.Rodrigues(rvec, out var r, out _);
        // With F = diag(1, -1, 1): R_engine = F R F, t_engine = F t. System.Numerics matrices
        // act on row vectors, so the 3 × 3 block is R_engine transposed.
        double[] f = [1, -1, 1];
        var m = new Matrix4x4(
            (float)(f[0] * r[0, 0] * f[0]), (float)(f[1] * r[1, 0] * f[0]), (float)(f[2] * r[2, 0] * f[0]), 0,
            (float)(f[0] * r[0, 1] * f[1]), (float)(f[1] * r[1, 1] * f[1]), (float)(f[2] * r[2, 1] * f[1]), 0,
            (float)(f[0] * r[0, 2] * f[2]), (float)(f[1] * r[1, 2] * f[2]), (float)(f[2] * r[2, 2] * f[2]), 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return new TargetPose(new Vector3((float)tvec[0], (float)-tvec[1], (float)tvec[2]), rotation);
    }
}
