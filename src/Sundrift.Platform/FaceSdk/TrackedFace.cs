using System.Numerics;

namespace Sundrift.Platform.FaceSdk;

/// <summary>One face slot's state and its latest results. Buffers are allocated once per slot.</summary>
public sealed class TrackedFace
{
    internal TrackedFace(int slot)
    {
        Slot = slot;
    }

    public int Slot { get; }

    public bool IsTracked { get; internal set; }

    /// <summary>Frames in a row this face has been tracked; 1 on the frame it was found.</summary>
    public int TrackedFrames { get; internal set; }

    /// <summary>The 68 landmarks, smoothed, in pixels of the picture given to the tracker.</summary>
    public float[] Landmarks { get; } = new float[FaceTemplate.LandmarkCount * 2];

    /// <summary>The landmarks as the model gave them, in processing pixels: the next frame's box comes from these.</summary>
    internal float[] RawLandmarks { get; } = new float[FaceTemplate.LandmarkCount * 2];

    internal float[] ProcessingLandmarks { get; } = new float[FaceTemplate.LandmarkCount * 2];

    public HeadPose Pose;

    public bool PoseComputed { get; internal set; }

    /// <summary>All mesh vertices deformed to the face, in the face's frame.</summary>
    public Vector3[] Mesh { get; } = new Vector3[FaceMesh.VertexCount];

    /// <summary>The 68 landmarks in 3D, in the face's frame.</summary>
    public Vector3[] Key3D { get; } = new Vector3[FaceTemplate.LandmarkCount];

    public float[] ActionUnits { get; } = new float[FaceExpressions.ActionUnitCount];

    public float[] Emotions { get; } = new float[FaceExpressions.EmotionCount];

    /// <summary>Eye centres: subject's left (landmarks 42-47) then right (36-41).</summary>
    public Vector2 LeftEye2D, RightEye2D;

    public Vector3 LeftEyeCamera, RightEyeCamera, LeftEyeFace, RightEyeFace;

    public FaceBox Box { get; internal set; }

    internal int Misses { get; set; }

    internal OneEuroFilter LandmarkFilter { get; } = new(FaceTemplate.LandmarkCount * 2, 0.1, 18.0) { SpeedDeadZone = 1.0 };

    /// <summary>The whole face's filtered speed, in face sizes per second.</summary>
    internal double FaceSpeed { get; set; }

    /// <summary>The last few boxes (centre x, y and size), oldest first, to measure the face's speed over a span.</summary>
    internal (double X, double Y, double Size)[] RecentBoxes { get; } = new (double, double, double)[SpeedSpan + 1];

    internal const int SpeedSpan = 4;

    internal OneEuroFilter PoseFilter { get; } = new(3, 0.6, 0.7);

    internal HeadPoseSolver? Solver { get; set; }
}
