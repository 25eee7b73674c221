using System.Numerics;
using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Fits the template's rigid points to tracked landmarks with PnP in a pinhole camera whose
/// vertical field of view and picture size are given. Buffers are kept between frames.
/// </summary>
public sealed class HeadPoseSolver : IDisposable
{
    private readonly Mat _object;
    private readonly Mat _image;
    private readonly Mat _camera;
    private readonly Mat _rvec = new(3, 1, MatType.CV_64FC1);
    private readonly Mat _tvec = new(3, 1, MatType.CV_64FC1);
    private readonly Mat _rotation = new();
    private readonly Mat _noDistortion = new();

    public HeadPoseSolver(int width, int height, double fovVerticalDegrees)
    {
        Width = width;
        Height = height;
        Focal = height / 2.0 / Math.Tan(fovVerticalDegrees * Math.PI / 360.0);
        var rigid = FaceTemplate.RigidPoints;
        _object = new Mat(rigid.Length, 1, MatType.CV_32FC3);
        for (var i = 0; i < rigid.Length; i++)
        {
            var p = FaceTemplate.Points[rigid[i]];
            _object.Set(i, 0, new Vec3f(p.X, p.Y, p.Z));
        }
        _image = new Mat(rigid.Length, 1, MatType.CV_32FC2);
        _camera = Mat.FromArray(new double[,] { { Focal, 0, width / 2.0 }, { 0, Focal, height / 2.0 }, { 0, 0, 1 } });
    }

    public int Width { get; }

    public int Height { get; }

    public double Focal { get; }

    public double CenterX => Width / 2.0;

    public double CenterY => Height / 2.0;

    /// <summary>Pose from 68 landmarks (x, y pairs in pixels of the solver's picture size).</summary>
    public HeadPose Solve(ReadOnlySpan<float> landmarks)
    {
        var rigid = FaceTemplate.RigidPoints;
        for (var i = 0; i < rigid.Length; i++)
        {
            _image.Set(i, 0, new Vec2f(landmarks[2 * rigid[i]], landmarks[2 * rigid[i] + 1]));
        }
        // SQPnP finds the global optimum in a tenth of a millisecond and needs no start.
        Cv2.SolvePnP(_object, _image, _camera, _noDistortion, _rvec, _tvec, false, SolvePnPMethod.SQPNP);
        var t = new Vector3((float)_tvec.At<double>(0), (float)_tvec.At<double>(1), (float)_tvec.At<double>(2));
        if (t.Z <= 0 || !float.IsFinite(t.Z))
        {
            Cv2.SolvePnP(_object, _image, _camera, _noDistortion, _rvec, _tvec, false, SolvePnPMethod.Iterative);
            t = new Vector3((float)_tvec.At<double>(0), (float)_tvec.At<double>(1), (float)_tvec.At<double>(2));
        }
        Cv2.Rodrigues(_rvec, _rotation);
        var pose = new HeadPose { Position = t };
        pose.Rotation = new Matrix3x3
        {
            M11 = (float)_rotation.At<double>(0, 0), M12 = (float)_rotation.At<double>(0, 1), M13 = (float)_rotation.At<double>(0, 2),
            M21 = (float)_rotation.At<double>(1, 0), M22 = (float)_rotation.At<double>(1, 1), M23 = (float)_rotation.At<double>(1, 2),
            M31 = (float)_rotation.At<double>(2, 0), M32 = (float)_rotation.At<double>(2, 1), M33 = (float)_rotation.At<double>(2, 2),
        };
        return pose;
    }

    /// <summary>Pixel of a camera-frame point.</summary>
    public Vector2 Project(Vector3 p) => new((float)(Focal * p.X / p.Z + CenterX), (float)(Focal * p.Y / p.Z + CenterY));

    /// <summary>The camera-frame point at depth <paramref name="z"/> seen at pixel (x, y).</summary>
    public Vector3 Unproject(float x, float y, float z) => new((float)((x - CenterX) / Focal * z), (float)((y - CenterY) / Focal * z), z);

    public void Dispose()
    {
        _object.Dispose();
        _image.Dispose();
        _camera.Dispose();
        _rvec.Dispose();
        _tvec.Dispose();
        _rotation.Dispose();
        _noDistortion.Dispose();
    }
}
