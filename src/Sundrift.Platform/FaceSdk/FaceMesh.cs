using System.Numerics;
using OpenCvSharp;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The 730-vertex face mesh, generated from <see cref="FaceTemplate"/>; layout in FaceMesh.md.
/// Generation is deterministic, so the same code always yields the same vertex order and
/// texture layout that the mask textures are painted for.
/// </summary>
public sealed class FaceMesh
{
    public const int VertexCount = 730;

    /// <summary>Repeats of the inner-lip midpoints 62 and 66, kept at fixed slots for the mouth measure.</summary>
    public const int UpperLipSlot = 233;
    public const int LowerLipSlot = 234;

    public const int ForeheadPointCount = 15;

    private static readonly Lazy<FaceMesh> _shared = new(() => new FaceMesh());

    private FaceMesh()
    {
        var fixedPoints = new List<Vector3>(FaceTemplate.Points);
        fixedPoints.AddRange(ForeheadArc());
        var fill = FillPoints(fixedPoints, VertexCount - fixedPoints.Count - 2);
        var all = new List<Vector3>(fixedPoints.Take(FaceTemplate.LandmarkCount));
        all.AddRange(fixedPoints.Skip(FaceTemplate.LandmarkCount));
        all.AddRange(fill);
        all.Insert(UpperLipSlot, FaceTemplate.Points[62]);
        all.Insert(LowerLipSlot, FaceTemplate.Points[66]);
        Source = new int[VertexCount];
        for (var i = 0; i < VertexCount; i++)
        {
            Source[i] = i < FaceTemplate.LandmarkCount ? i : -1;
        }
        Source[UpperLipSlot] = 62;
        Source[LowerLipSlot] = 66;

        var depthKeys = fixedPoints;
        var depth = new ThinPlateSpline(depthKeys.Select(p => new Vector2(p.X, p.Y)).ToArray());
        var depthValues = depthKeys.Select(p => p.Z).ToArray();
        Vertices = new Vector3[VertexCount];
        for (var i = 0; i < VertexCount; i++)
        {
            var p = all[i];
            var z = i < FaceTemplate.LandmarkCount || Source[i] >= 0 ? p.Z : depth.Evaluate(new Vector2(p.X, p.Y), depthValues);
            Vertices[i] = new Vector3(p.X, p.Y, z);
        }

        float minX = Vertices.Min(v => v.X), maxX = Vertices.Max(v => v.X);
        float minY = Vertices.Min(v => v.Y), maxY = Vertices.Max(v => v.Y);
        Uv = Vertices.Select(v => new Vector2((v.X - minX) / (maxX - minX), (v.Y - minY) / (maxY - minY))).ToArray();
        Triangles = Triangulate();

        var keys = new ThinPlateSpline(FaceTemplate.Points.Select(p => new Vector2(p.X, p.Y)).ToArray());
        DeformWeights = new float[VertexCount * FaceTemplate.LandmarkCount];
        for (var v = 0; v < VertexCount; v++)
        {
            var row = DeformWeights.AsSpan(v * FaceTemplate.LandmarkCount, FaceTemplate.LandmarkCount);
            var src = Source[v];
            if (src >= 0)
            {
                row[src] = 1;
                continue;
            }
            keys.Weights(new Vector2(Vertices[v].X, Vertices[v].Y), row);
        }
    }

    public static FaceMesh Shared => _shared.Value;

    /// <summary>Neutral positions in the face's frame (centimetres, x right, y down, z into the head).</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Texture coordinates: (0, 0) at the top left of the mask picture's first row.</summary>
    public Vector2[] Uv { get; }

    public int[] Triangles { get; }

    /// <summary>The landmark a vertex repeats, or −1 for generated vertices.</summary>
    public int[] Source { get; }

    /// <summary>Per vertex, 68 weights that carry the landmarks' displacements to it.</summary>
    public float[] DeformWeights { get; }

    /// <summary>The texture position of landmark <paramref name="index"/>, for painting masks.</summary>
    public Vector2 LandmarkUv(int index) => Uv[index];

    private static IEnumerable<Vector3> ForeheadArc()
    {
        // From above the right jaw top over the forehead to above the left one.
        var origin = FaceTemplate.Origin;
        for (var i = 0; i < ForeheadPointCount; i++)
        {
            var a = Math.PI * (i + 1) / (ForeheadPointCount + 1);
            var x = (float)(-7.0 * Math.Cos(a));
            var y = (float)(0.5 - 6.0 * Math.Sin(a));
            var z = (float)(2.2 + 6.6 * Math.Pow(Math.Abs(Math.Cos(a)), 1.6));
            yield return new Vector3(x, y, z) - new Vector3(0, origin.Y, origin.Z);
        }
    }

    private static Point2f[] Outline(IReadOnlyList<Vector3> fixedPoints)
    {
        var outline = new List<Point2f>();
        for (var i = 0; i <= 16; i++)
        {
            outline.Add(new Point2f(fixedPoints[i].X, fixedPoints[i].Y));
        }
        for (var i = ForeheadPointCount - 1; i >= 0; i--)
        {
            var p = fixedPoints[FaceTemplate.LandmarkCount + i];
            outline.Add(new Point2f(p.X, p.Y));
        }
        return outline.ToArray();
    }

    private static Point2f[] Loop(int first, int last) =>
        Enumerable.Range(first, last - first + 1).Select(i => new Point2f(FaceTemplate.Points[i].X, FaceTemplate.Points[i].Y)).ToArray();

    private static readonly Point2f[][] _holes = [Loop(36, 41), Loop(42, 47), Loop(60, 67)];

    private static bool InHole(Point2f p) => _holes.Any(h => Cv2.PointPolygonTest(h, p, false) > 0);

    // A hexagonal grid of the coarsest spacing that still gives the needed count, thinned
    // where it crowds the landmarks.
    private static List<Vector3> FillPoints(List<Vector3> fixedPoints, int needed)
    {
        var outline = Outline(fixedPoints);
        List<Vector3> Grid(double s)
        {
            var result = new List<Vector3>();
            var row = 0;
            for (var y = -12.0; y <= 5.0; y += s * Math.Sqrt(3) / 2, row++)
            {
                for (var x = -7.5 + (row % 2) * s / 2; x <= 7.5; x += s)
                {
                    var p = new Point2f((float)x, (float)y);
                    if (Cv2.PointPolygonTest(outline, p, true) < s * 0.35 || InHole(p))
                    {
                        continue;
                    }
                    var near = fixedPoints.Min(f => Math.Sqrt((f.X - x) * (f.X - x) + (f.Y - y) * (f.Y - y)));
                    if (near >= s * 0.5)
                    {
                        result.Add(new Vector3((float)x, (float)y, 0));
                    }
                }
            }
            return result;
        }
        double lo = 0.2, hi = 1.5;
        for (var i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2;
            if (Grid(mid).Count >= needed)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var points = Grid(lo);
        while (points.Count > needed)
        {
            // Drop the grid point closest to a landmark.
            var worst = 0;
            var worstDistance = double.MaxValue;
            for (var i = 0; i < points.Count; i++)
            {
                var p = points[i];
                var d = fixedPoints.Min(f => (f.X - p.X) * (f.X - p.X) + (f.Y - p.Y) * (f.Y - p.Y));
                if (d < worstDistance)
                {
                    worstDistance = d;
                    worst = i;
                }
            }
            points.RemoveAt(worst);
        }
        return points;
    }

    private int[] Triangulate()
    {
        // The forehead arc follows the landmarks directly, before the two repeated slots.
        var outline = Outline(Vertices.Take(FaceTemplate.LandmarkCount + ForeheadPointCount).ToList());
        using var subdiv = new Subdiv2D();
        subdiv.InitDelaunay(new Rect(-20, -25, 40, 40));
        var lookup = new Dictionary<(float, float), int>();
        for (var i = 0; i < VertexCount; i++)
        {
            if (Source[i] >= 0 && i >= FaceTemplate.LandmarkCount)
            {
                continue;
            }
            var p = new Point2f(Vertices[i].X, Vertices[i].Y);
            lookup[(p.X, p.Y)] = i;
            subdiv.Insert(p);
        }
        var triangles = new List<int>();
        foreach (var t in subdiv.GetTriangleList())
        {
            var a = new Point2f(t.Item0, t.Item1);
            var b = new Point2f(t.Item2, t.Item3);
            var c = new Point2f(t.Item4, t.Item5);
            if (!lookup.TryGetValue((a.X, a.Y), out var ia) || !lookup.TryGetValue((b.X, b.Y), out var ib) || !lookup.TryGetValue((c.X, c.Y), out var ic))
            {
                continue;
            }
            var centre = new Point2f((a.X + b.X + c.X) / 3, (a.Y + b.Y + c.Y) / 3);
            if (Cv2.PointPolygonTest(outline, centre, false) <= 0 || InHole(centre))
            {
                continue;
            }
            // Clockwise as the camera sees it once y points up, the engine's front-face winding;
            // with y down here that is a positive cross product.
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            triangles.AddRange(cross > 0 ? [ia, ib, ic] : [ia, ic, ib]);
        }
        return triangles.ToArray();
    }
}
