/*
 * Builds the cup by turning Profile about the y axis: each profile point becomes a ring of
 * vertices, and neighbouring rings are joined by triangles. Positions, normals and indices are
 * then packed in that order into one buffer, which goes into the glTF JSON as base64. The offsets
 * noted while packing feed the buffer views, so the packing order and the JSON must change
 * together.
 */
using System.Globalization;
using System.Text;

namespace Sundrift.SampleGen;

/// <summary>
/// A small gold cup as a glTF file with its buffer embedded: a profile turned about the
/// vertical axis. Units are marker widths, so it stands on a marker at a sensible size.
/// </summary>
public static class TrophyModel
{
    // (radius, height) from the foot to the rim.
    private static readonly (float R, float Y)[] Profile =
    [
        (0.00f, 0.00f), (0.22f, 0.00f), (0.22f, 0.04f), (0.08f, 0.08f), (0.05f, 0.22f),
        (0.07f, 0.30f), (0.20f, 0.38f), (0.26f, 0.52f), (0.27f, 0.64f), (0.25f, 0.66f), (0.00f, 0.50f),
    ];

    /// <summary>
    /// Profile.Length times Segments must fit the 16-bit indices; it is now 11 × 24 = 264 vertices.
    /// A multiple of four also puts vertices exactly on the x and z axes, which makes the bounds
    /// written below exact.
    /// </summary>
    private const int Segments = 24;

    public static string Gltf()
    {
        var positions = new List<float>();
        var normals = new List<float>();
        var indices = new List<ushort>();
        for (var i = 0; i < Profile.Length; i++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = 2 * Math.PI * s / Segments;
                var (r, y) = Profile[i];
                // At radius 0 the whole ring falls on one point of the axis, which closes the foot
                // and the bottom of the bowl.
                positions.AddRange([(float)(r * Math.Cos(a)), y, (float)(r * Math.Sin(a))]);
                // The slope of the profile gives the normal; good enough for a flat-lit cup.
                var (r0, y0) = Profile[Math.Max(0, i - 1)];
                var (r1, y1) = Profile[Math.Min(Profile.Length - 1, i + 1)];
                // Turns the direction between the neighbouring points by a right angle. At the
                // foot's edge (i = 1) that direction is (0.22, 0.04), giving (0.04, -0.22): mostly
                // down and slightly outwards. This relies on Profile running from foot to rim;
                // reversed, the normals would point inwards.
                var nx = y1 - y0;
                var ny = -(r1 - r0);
                // The floor prevents division by zero if both neighbours coincide.
                var len = MathF.Max(1e-6f, MathF.Sqrt((nx * nx) + (ny * ny)));
                normals.AddRange([(float)(nx / len * Math.Cos(a)), ny / len, (float)(nx / len * Math.Sin(a))]);
            }
        }
        for (var i = 0; i + 1 < Profile.Length; i++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = (ushort)((i * Segments) + s);
                // The remainder joins segment 23 back to segment 0, closing the ring without a
                // second set of seam vertices.
                var b = (ushort)((i * Segments) + ((s + 1) % Segments));
                var c = (ushort)(((i + 1) * Segments) + s);
                var d = (ushort)(((i + 1) * Segments) + ((s + 1) % Segments));
                // Both triangles run counter-clockwise seen from outside, which glTF takes as the
                // front face.
                indices.AddRange([a, c, b, b, c, d]);
            }
        }
        var bytes = new List<byte>();
        foreach (var f in positions)
        {
            bytes.AddRange(BitConverter.GetBytes(f));
        }
        var normalOffset = bytes.Count;
        foreach (var f in normals)
        {
            bytes.AddRange(BitConverter.GetBytes(f));
        }
        var indexOffset = bytes.Count;
        foreach (var i in indices)
        {
            // The list holds ushort, so each index takes two bytes, as the byteLength and
            // component type 5123 below assume.
            bytes.AddRange(BitConverter.GetBytes(i));
        }
        while (bytes.Count % 4 != 0)
        {
            bytes.Add(0);
        }
        var vertexCount = positions.Count / 3;
        var maxR = Profile.Max(p => p.R);
        var maxY = Profile.Max(p => p.Y);
        // The invariant culture keeps the decimal point; a comma, as in 0,27, would break the
        // JSON.
        string F(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\"asset\":{\"version\":\"2.0\",\"generator\":\"sundrift samplegen\"},");
        sb.Append("\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0,\"name\":\"trophy\"}],");
        sb.Append("\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0,\"NORMAL\":1},\"indices\":2,\"material\":0}]}],");
        sb.Append("\"materials\":[{\"pbrMetallicRoughness\":{\"baseColorFactor\":[1.0,0.78,0.2,1.0],\"metallicFactor\":0.6,\"roughnessFactor\":0.4}}],");
        sb.Append($"\"buffers\":[{{\"byteLength\":{bytes.Count},\"uri\":\"data:application/octet-stream;base64,{Convert.ToBase64String(bytes.ToArray())}\"}}],");
        sb.Append($"\"bufferViews\":[{{\"buffer\":0,\"byteOffset\":0,\"byteLength\":{normalOffset},\"target\":34962}},");
        sb.Append($"{{\"buffer\":0,\"byteOffset\":{normalOffset},\"byteLength\":{indexOffset - normalOffset},\"target\":34962}},");
        sb.Append($"{{\"buffer\":0,\"byteOffset\":{indexOffset},\"byteLength\":{indices.Count * 2},\"target\":34963}}],");
        // glTF requires bounds on the position accessor. The lowest y is written as a plain 0, so
        // Profile must keep its lowest height there.
        sb.Append($"\"accessors\":[{{\"bufferView\":0,\"componentType\":5126,\"count\":{vertexCount},\"type\":\"VEC3\",\"min\":[{F(-maxR)},0,{F(-maxR)}],\"max\":[{F(maxR)},{F(maxY)},{F(maxR)}]}},");
        sb.Append($"{{\"bufferView\":1,\"componentType\":5126,\"count\":{vertexCount},\"type\":\"VEC3\"}},");
        sb.Append($"{{\"bufferView\":2,\"componentType\":5123,\"count\":{indices.Count},\"type\":\"SCALAR\"}}]}}");
        return sb.ToString();
    }
}
