using System.Numerics;

namespace Sundrift.Platform.FaceSdk;

/// <summary>One face slot's state and its latest results. Buffers are allocated once per slot.</summary>
public sealed class TrackedFace
{
    internal TrackedFace(int slot, ReadOnlySpan<float> meanShape)
    {
        Slot = slot;
        Smoother = new LandmarkSmoother(meanShape);
    }

    public int Slot { get; }

    public bool IsTracked { get; internal set; }

    /// <summary>Frames in a row this face has been tracked; 1 on the frame it was found.</summary>
    public int TrackedFrames { get; internal set; }

    /// <summary>The 68 landmarks, smoothed, in pixels of the picture given to the tracker.</summary>
    public float[] Landmarks { get; } = new float[FaceTemplate.LandmarkCount * 2];

    /// <summary>
    /// The detector's rectangle that started this face, in the given picture's pixels (left, top,
    /// right, bottom, inclusive); for a face found in a turned search, the upright square around
    /// the found box. Null for a face started from a given box.
    /// </summary>
    public FaceRectangle? DetectorBox { get; internal set; }

    /// <summary>The landmarks as the model gave them before smoothing, in the given picture's pixels.</summary>
    public float[] RawLandmarks { get; } = new float[FaceTemplate.LandmarkCount * 2];

    /// <summary>The smoothed landmarks in processing pixels, for pose and mesh.</summary>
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

    /// <summary>The box the landmark model was last given.</summary>
    internal FaceBox InputBox { get; set; }

    internal LandmarkSmoother Smoother { get; }

    /// <summary>The whole face's filtered speed, in face sizes per second.</summary>
    internal double FaceSpeed { get; set; }

    internal Engine.OneEuroFilter PoseFilter { get; } = new(3, 0.6, 0.7);

    internal HeadPoseSolver? Solver { get; set; }
}

/// <summary>A rectangle in pixels, right and bottom inclusive.</summary>
public readonly record struct FaceRectangle(double Left, double Top, double Right, double Bottom)
{
    /// <summary>The upright square with the box's centre and side.</summary>
    public static FaceRectangle Around(in FaceBox box)
    {
        var h = box.Size / 2;
        return new FaceRectangle(box.CenterX - h, box.CenterY - h, box.CenterX + h, box.CenterY + h);
    }
}
