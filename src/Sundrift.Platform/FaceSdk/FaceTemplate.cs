using System.Numerics;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Our neutral adult face: the 68 landmark positions in the face's own frame, in centimetres.
/// The frame has x towards the picture's right (the subject's left), y down, z into the head,
/// and its origin at the mouth centre between the closed inner lips, so a lip opening reads
/// directly as a y offset of the lower lip.
/// </summary>
public static class FaceTemplate
{
    public const int LandmarkCount = 68;

    /// <summary>Points that move little with expressions: the pose is fitted to these only.</summary>
    public static readonly int[] RigidPoints = [0, 1, 15, 16, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 39, 42, 45];

    // x, y, depth behind the nose tip; from typical adult proportions (inter-pupil 6.3 cm).
    private static readonly float[] _raw =
    [
        -7.0f, 0.5f, 8.8f, -6.9f, 2.2f, 8.3f, -6.6f, 3.9f, 7.5f, -6.1f, 5.5f, 6.5f,
        -5.3f, 7.0f, 5.3f, -4.2f, 8.3f, 4.2f, -2.9f, 9.3f, 3.2f, -1.5f, 10.0f, 2.5f,
        0.0f, 10.2f, 2.2f,
        1.5f, 10.0f, 2.5f, 2.9f, 9.3f, 3.2f, 4.2f, 8.3f, 4.2f, 5.3f, 7.0f, 5.3f,
        6.1f, 5.5f, 6.5f, 6.6f, 3.9f, 7.5f, 6.9f, 2.2f, 8.3f, 7.0f, 0.5f, 8.8f,
        // brows 17-26
        -5.3f, -1.3f, 2.8f, -4.4f, -2.0f, 2.0f, -3.3f, -2.3f, 1.6f, -2.2f, -2.2f, 1.6f, -1.1f, -1.8f, 1.7f,
        1.1f, -1.8f, 1.7f, 2.2f, -2.2f, 1.6f, 3.3f, -2.3f, 1.6f, 4.4f, -2.0f, 2.0f, 5.3f, -1.3f, 2.8f,
        // nose bridge 27-30, nostrils 31-35
        0.0f, 0.0f, 1.8f, 0.0f, 1.2f, 1.3f, 0.0f, 2.4f, 0.7f, 0.0f, 3.6f, 0.0f,
        -1.6f, 4.3f, 1.6f, -0.8f, 4.6f, 1.1f, 0.0f, 4.75f, 0.9f, 0.8f, 4.6f, 1.1f, 1.6f, 4.3f, 1.6f,
        // eyes 36-41, 42-47
        -4.6f, 0.1f, 3.0f, -3.8f, -0.4f, 2.3f, -2.5f, -0.4f, 2.2f, -1.6f, 0.1f, 2.3f, -2.5f, 0.45f, 2.3f, -3.8f, 0.45f, 2.4f,
        1.6f, 0.1f, 2.3f, 2.5f, -0.4f, 2.2f, 3.8f, -0.4f, 2.3f, 4.6f, 0.1f, 3.0f, 3.8f, 0.45f, 2.4f, 2.5f, 0.45f, 2.3f,
        // outer lips 48-59
        -2.5f, 6.6f, 2.6f, -1.6f, 6.0f, 1.9f, -0.6f, 5.75f, 1.5f, 0.0f, 5.85f, 1.4f, 0.6f, 5.75f, 1.5f, 1.6f, 6.0f, 1.9f,
        2.5f, 6.6f, 2.6f, 1.6f, 7.3f, 2.1f, 0.7f, 7.6f, 1.7f, 0.0f, 7.65f, 1.6f, -0.7f, 7.6f, 1.7f, -1.6f, 7.3f, 2.1f,
        // inner lips 60-67, closed
        -2.2f, 6.6f, 2.5f, -0.8f, 6.55f, 1.9f, 0.0f, 6.55f, 1.8f, 0.8f, 6.55f, 1.9f,
        2.2f, 6.6f, 2.5f, 0.8f, 6.65f, 2.0f, 0.0f, 6.65f, 1.8f, -0.8f, 6.65f, 2.0f,
    ];

    /// <summary>The mouth centre in the raw coordinates above; it becomes the origin.</summary>
    private static readonly Vector3 _origin = new(0f, 6.6f, 1.8f);

    public static readonly Vector3[] Points = BuildPoints();

    /// <summary>Depth behind the nose tip of the raw template, for builders that extend it.</summary>
    public static Vector3 Origin => _origin;

    private static Vector3[] BuildPoints()
    {
        var p = new Vector3[LandmarkCount];
        for (var i = 0; i < LandmarkCount; i++)
        {
            p[i] = new Vector3(_raw[3 * i], _raw[3 * i + 1], _raw[3 * i + 2]) - _origin;
        }
        return p;
    }
}
