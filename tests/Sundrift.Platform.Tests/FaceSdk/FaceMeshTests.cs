/*
 * Checks the face mesh, its deformation to fitted landmarks, and the conversion of rotations
 * between the camera frame, where y points down, and the engine frame, where it points up. The
 * mouth test goes the whole way: it poses the template, projects it to landmarks, solves the pose
 * again and measures the deformed mesh. The rotation test compares rotated vectors instead of
 * angles or quaternion parts, because different numbers can describe the same rotation.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;

namespace Sundrift.Platform.Tests.FaceSdk;

public class FaceMeshTests
{
    [Fact]
    public void Mesh_has_the_documented_layout()
    {
        var mesh = FaceMesh.Shared;
        Assert.Equal(730, mesh.Vertices.Length);
        Assert.All(mesh.Uv, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, 729));
        Assert.Equal(0, mesh.Triangles.Length % 3);
        // The first 68 vertices are the landmarks in their own order, so a landmark number can be
        // used directly as a vertex index.
        for (var k = 0; k < 68; k++)
        {
            Assert.Equal(FaceTemplate.Points[k], mesh.Vertices[k]);
        }
        Assert.Equal(FaceTemplate.Points[62], mesh.Vertices[233]);
        Assert.Equal(FaceTemplate.Points[66], mesh.Vertices[234]);
        Assert.DoesNotContain(233, mesh.Triangles);
        // Eyes and mouth are open: no triangle covers an eye centre.
        Assert.Empty(Covering(mesh, (mesh.Vertices[37] + mesh.Vertices[40]) / 2));
        // Every triangle faces the camera (clockwise once y points up).
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // This is the cross product of two edges with y negated. For a (0, 0), b (1, 0) and c
            // (0, 1), with y down, it gives 1 · (-1) - 0 · 0 = -1, which passes; swapping b and c
            // gives 1 and fails.
            Assert.True((b.X - a.X) * (-(c.Y - a.Y)) - (-(b.Y - a.Y)) * (c.X - a.X) < 0);
        }
    }

    /// <summary>
    /// Yields the number of each triangle that contains p when seen from the front; depth is
    /// ignored.
    /// </summary>
    private static IEnumerable<int> Covering(FaceMesh mesh, Vector3 p)
    {
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // Twice the signed area of a triangle: its sign tells on which side of the edge from u
            // to v the point w lies.
            float S(Vector3 u, Vector3 v, Vector3 w) => (v.X - u.X) * (w.Y - u.Y) - (v.Y - u.Y) * (w.X - u.X);
            var s1 = S(a, b, p);
            var s2 = S(b, c, p);
            var s3 = S(c, a, p);
            // Inside, all three signs agree, whichever way the triangle winds. A point exactly on
            // an edge gives zero and does not count.
            if ((s1 > 0 && s2 > 0 && s3 > 0) || (s1 < 0 && s2 < 0 && s3 < 0))
            {
                yield return t / 3;
            }
        }
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(1.5, false)]
    [InlineData(3.5, true)]
    [InlineData(5.0, true)]
    public void Mouth_measure_opens_past_250_only_with_the_jaw_wide_open(double dropCm, bool open)
    {
        // A face 45 cm away, slightly turned, with the lower lip and jaw lowered.
        using var solver = new HeadPoseSolver(640, 360, 50);
        var pose = new HeadPose { Position = new Vector3(2, -1, 45), Rotation = Rotation(10, -15, 5) };
        var landmarks = new float[136];
        int[] lowered = [4, 5, 6, 7, 8, 9, 10, 11, 12, 55, 56, 57, 58, 59, 65, 66, 67];
        for (var k = 0; k < 68; k++)
        {
            var p = FaceTemplate.Points[k];
            if (lowered.Contains(k))
            {
                // Y grows downwards, so adding lowers the point. The jaw drop fades away from the
                // chin: with 5 cm, point 8 moves 5 cm and points 4 and 12 move 5 · (1 - 4/5) = 1
                // cm. The lip points move the full distance.
                p.Y += (float)(k is >= 4 and <= 12 ? dropCm * (1 - Math.Abs(k - 8) / 5.0) : dropCm);
            }
            var q = solver.Project(pose.Apply(p));
            landmarks[2 * k] = q.X;
            landmarks[2 * k + 1] = q.Y;
        }
        // The solver gets only the projected points, so the known pose can serve as the truth
        // below.
        var fitted = solver.Solve(landmarks);
        var key = new Vector3[68];
        var mesh = new Vector3[730];
        FaceDeformer.Deform(fitted, landmarks, solver, key, mesh, new Vector3[68]);

        var d = FaceDeformer.MouthMeasure(mesh);
        Assert.Equal(open, d > 250);
        // The pose comes from the rigid points alone, so an open mouth does not move it.
        Assert.True(Vector3.Distance(pose.Position, fitted.Position) < 0.5f);
    }

    [Fact]
    public void Euler_angles_rebuild_the_rotation_in_the_engine_frame()
    {
        var r = Rotation(20, -35, 50);
        var engine = r.FlipY();
        var q = MathUtil.FromEulerDegrees(engine.ToEulerZxy());
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, new Vector3(0.3f, -2, 1) })
        {
            // A camera-frame point p turns into R·p; seen with y up it is (R·p) with y negated.
            var flip = new Vector3(1, -1, 1);
            // The vector is taken into the camera frame, rotated there and brought back. Both
            // engine forms, Euler angles and quaternion, have to match this result.
            var expected = r.Transform(v * flip) * flip;
            Assert.True(Vector3.Distance(expected, Vector3.Transform(v, q)) < 1e-4f);
            Assert.True(Vector3.Distance(expected, Vector3.Transform(v, engine.ToQuaternion())) < 1e-4f);
        }
    }

    private static Matrix3x3 Rotation(float xDeg, float yDeg, float zDeg)
    {
        // The library takes yaw (about y) first, then pitch (about x) and roll (about z), so the
        // first two angles change places here; it expects radians.
        var q = Quaternion.CreateFromYawPitchRoll(yDeg * MathF.PI / 180, xDeg * MathF.PI / 180, zDeg * MathF.PI / 180);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // System.Numerics is row-vector: its matrix is our transpose.
        return new Matrix3x3 { M11 = m.M11, M12 = m.M21, M13 = m.M31, M21 = m.M12, M22 = m.M22, M23 = m.M32, M31 = m.M13, M32 = m.M23, M33 = m.M33 };
    }
}
