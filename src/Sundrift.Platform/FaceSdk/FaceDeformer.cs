using System.Numerics;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Turns posed 2D landmarks into the 3D face: each landmark is moved along its viewing ray to
/// the depth the posed template gives it, brought into the face's frame, and its offset from
/// the template is spread over the mesh by the mesh's weights.
/// </summary>
public static class FaceDeformer
{
    public static void Deform(in HeadPose pose, ReadOnlySpan<float> landmarks, HeadPoseSolver solver, Span<Vector3> key3D, Span<Vector3> mesh, Span<Vector3> displacement)
    {
        var tpl = FaceTemplate.Points;
        for (var k = 0; k < FaceTemplate.LandmarkCount; k++)
        {
            var camera = pose.Apply(tpl[k]);
            var seen = solver.Unproject(landmarks[2 * k], landmarks[2 * k + 1], camera.Z);
            var local = pose.ToFace(seen);
            // One camera cannot tell depth: keep most of the template's.
            local.Z = tpl[k].Z + (local.Z - tpl[k].Z) * 0.25f;
            key3D[k] = local;
            displacement[k] = local - tpl[k];
        }
        var faceMesh = FaceMesh.Shared;
        var weights = faceMesh.DeformWeights;
        var n = FaceTemplate.LandmarkCount;
        for (var v = 0; v < FaceMesh.VertexCount; v++)
        {
            var sum = Vector3.Zero;
            var row = weights.AsSpan(v * n, n);
            for (var k = 0; k < n; k++)
            {
                sum += row[k] * displacement[k];
            }
            mesh[v] = faceMesh.Vertices[v] + sum;
        }
    }

    /// <summary>The mouth measure the scene reads: |y of vertex 234 − z of vertex 233| × 100.</summary>
    public static float MouthMeasure(ReadOnlySpan<Vector3> mesh) =>
        MathF.Abs((mesh[FaceMesh.LowerLipSlot].Y - mesh[FaceMesh.UpperLipSlot].Z) * 100);
}
