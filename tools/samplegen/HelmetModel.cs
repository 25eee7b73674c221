using System.Globalization;
using System.Text;
using Sundrift.Platform.Rendering;

namespace Sundrift.SampleGen;

/// <summary>
/// The player's football helmet as a glTF file with buffer and texture embedded: an
/// ellipsoid shell around the face template's head, open at the face and the neck, and two
/// face-guard bars. Units are centimetres in the tracked face's frame: the origin at the
/// mouth centre, y up, the face looking along +z (the glTF front), so it sits on the head
/// when placed by the face pose.
///
/// Texture layout (what a helmet texture is painted for): u runs across the head from its
/// right side (0) to its left (1), so the middle column u = 0.5 is the centre line; v runs
/// along the centre line from the brim above the brows (about 0.21) over the crown (0.5) to
/// the nape (about 0.98); the sides gather to a point at u 0 and 1. The bars take the colour
/// at the middle of the top edge (u 0.46–0.54, v 0–0.04), which the shell never shows.
/// </summary>
public static class HelmetModel
{
    // Shell centre and radii, in the face frame with z into the head (the glTF's −z).
    private const float Cy = 7.5f;
    private const float Cz = 8.0f;
    private const float Rx = 10.0f;
    private const float Ry = 13.5f;
    private const float Rz = 11.5f;

    // The face opening: below the brim, between the temples and in front of the ears; the
    // neck below. The sides come forward over the temples and cheekbones.
    private const float BrimY = 10.5f;
    private const float OpeningHalfWidth = 6.2f;
    private const float OpeningDepth = 6.0f;
    private const float OpeningZ = 4.0f;
    private const float NeckY = -1.5f;

    private const int Rows = 36;
    private const int Columns = 48;
    private const float BarRadius = 0.45f;
    private static readonly float[] _barHeights = [2.3f, -2.2f];

    public const int TextureSize = 256;

    public static string Gltf()
    {
        var positions = new List<float>();
        var normals = new List<float>();
        var uvs = new List<float>();
        var indices = new List<ushort>();
        Shell(positions, normals, uvs, indices);
        foreach (var y in _barHeights)
        {
            Bar(y, positions, normals, uvs, indices);
        }
        return Write(positions, normals, uvs, indices, DefaultTexture());
    }

    /// <summary>A point of the shell by latitude around the head's left-right axis and longitude across it.</summary>
    private static (float X, float Y, float Z) ShellPoint(double across, double along)
    {
        // across: −π/2 (right side) … π/2 (left side); along: the angle over the head from the front.
        var x = Rx * Math.Sin(across);
        var ring = Math.Cos(across);
        var y = Cy + (Ry * ring * Math.Sin(along));
        var z = Cz - (Rz * ring * Math.Cos(along));
        return ((float)x, (float)y, (float)z);
    }

    private static void Shell(List<float> p, List<float> n, List<float> uv, List<ushort> idx)
    {
        const double alongFrom = -Math.PI / 4;
        const double alongTo = 5 * Math.PI / 4;
        var first = p.Count / 3;
        for (var r = 0; r <= Rows; r++)
        {
            var along = alongFrom + ((alongTo - alongFrom) * r / Rows);
            for (var c = 0; c <= Columns; c++)
            {
                var across = -Math.PI / 2 + (Math.PI * c / Columns);
                var (x, y, z) = ShellPoint(across, along);
                p.AddRange([x, y, -z]);
                var nx = x / (Rx * Rx);
                var ny = (y - Cy) / (Ry * Ry);
                var nz = (z - Cz) / (Rz * Rz);
                var len = MathF.Sqrt((nx * nx) + (ny * ny) + (nz * nz));
                n.AddRange([nx / len, ny / len, -nz / len]);
                uv.AddRange([(float)c / Columns, (float)r / Rows]);
            }
        }
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var a = first + (r * (Columns + 1)) + c;
                var b = a + 1;
                var d = a + Columns + 1;
                var e = d + 1;
                var (cx, cy, cz) = Centre(p, a, e);
                if (cy < NeckY || (cy < BrimY && Math.Abs(cx) < OpeningHalfWidth && cz < OpeningDepth))
                {
                    continue;
                }
                Outward(p, idx, a, b, d, Cy, Cz);
                Outward(p, idx, b, e, d, Cy, Cz);
            }
        }
    }

    private static (float X, float Y, float Z) Centre(List<float> p, int a, int b) =>
        ((p[3 * a] + p[3 * b]) / 2, (p[(3 * a) + 1] + p[(3 * b) + 1]) / 2, -(p[(3 * a) + 2] + p[(3 * b) + 2]) / 2);

    /// <summary>A face-guard bar: a tube along an arc in front of the face, its ends on the shell's sides.</summary>
    private static void Bar(float height, List<float> p, List<float> n, List<float> uv, List<ushort> idx)
    {
        const int steps = 40;
        const int sides = 8;
        const float arcX = 9.4f;
        const float arcZ = 9.6f;
        var first = p.Count / 3;
        for (var s = 0; s <= steps; s++)
        {
            var t = -Math.PI / 2 + (Math.PI * s / steps);
            var cx = (float)(arcX * Math.Sin(t));
            var cz = (float)(OpeningZ - (arcZ * Math.Cos(t)));
            // The tube's frame: along the arc, up, and outwards from the arc's centre.
            var ox = (float)(arcZ * Math.Sin(t));
            var oz = (float)(-arcX * Math.Cos(t));
            var ol = MathF.Sqrt((ox * ox) + (oz * oz));
            (ox, oz) = (ox / ol, oz / ol);
            for (var k = 0; k < sides; k++)
            {
                var a = 2 * Math.PI * k / sides;
                var ux = (float)(Math.Cos(a) * ox);
                var uy = (float)Math.Sin(a);
                var uz = (float)(Math.Cos(a) * oz);
                p.AddRange([cx + (BarRadius * ux), height + (BarRadius * uy), -(cz + (BarRadius * uz))]);
                n.AddRange([ux, uy, -uz]);
                uv.AddRange([0.5f, 0.015f]);
            }
        }
        for (var s = 0; s < steps; s++)
        {
            for (var k = 0; k < sides; k++)
            {
                var a = first + (s * sides) + k;
                var b = first + (s * sides) + ((k + 1) % sides);
                var d = a + sides;
                var e = b + sides;
                var t = -Math.PI / 2 + (Math.PI * (s + 0.5) / steps);
                var axisZ = (float)(OpeningZ - (arcZ * Math.Cos(t)));
                var axisX = (float)(arcX * Math.Sin(t));
                OutwardFrom(p, idx, a, b, d, axisX, height, axisZ);
                OutwardFrom(p, idx, b, e, d, axisX, height, axisZ);
            }
        }
    }

    private static void Outward(List<float> p, List<ushort> idx, int a, int b, int c, float cy, float cz) =>
        OutwardFrom(p, idx, a, b, c, 0f, cy, cz);

    /// <summary>Adds a triangle wound counter-clockwise seen from outside (away from the given inner point).</summary>
    private static void OutwardFrom(List<float> p, List<ushort> idx, int a, int b, int c, float ix, float iy, float iz)
    {
        float X(int i) => p[3 * i];
        float Y(int i) => p[(3 * i) + 1];
        float Z(int i) => p[(3 * i) + 2];
        var (ux, uy, uz) = (X(b) - X(a), Y(b) - Y(a), Z(b) - Z(a));
        var (vx, vy, vz) = (X(c) - X(a), Y(c) - Y(a), Z(c) - Z(a));
        var (nx, ny, nz) = ((uy * vz) - (uz * vy), (uz * vx) - (ux * vz), (ux * vy) - (uy * vx));
        // The inner point in glTF space has z negated.
        var (ox, oy, oz) = (((X(a) + X(b) + X(c)) / 3) - ix, ((Y(a) + Y(b) + Y(c)) / 3) - iy, ((Z(a) + Z(b) + Z(c)) / 3) + iz);
        if ((nx * ox) + (ny * oy) + (nz * oz) >= 0)
        {
            idx.AddRange([(ushort)a, (ushort)b, (ushort)c]);
        }
        else
        {
            idx.AddRange([(ushort)a, (ushort)c, (ushort)b]);
        }
    }

    /// <summary>Navy with a gold centre stripe and grey bars, until a bundle brings the club's art.</summary>
    public static byte[] DefaultTexture()
    {
        var s = TextureSize;
        var rgba = new byte[s * s * 4];
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var u = (x + 0.5) / s;
                var v = (y + 0.5) / s;
                (byte R, byte G, byte B) c = (20, 36, 92);
                if (Math.Abs(u - 0.5) < 0.045)
                {
                    c = (240, 190, 40);
                }
                else if (Math.Abs(u - 0.5) < 0.06)
                {
                    c = (245, 245, 245);
                }
                if (Math.Abs(u - 0.5) < 0.04 && v < 0.04)
                {
                    c = (150, 150, 156);
                }
                var i = ((y * s) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }
        return ImageCodec.EncodePng(s, s, rgba);
    }

    private static string Write(List<float> positions, List<float> normals, List<float> uvs, List<ushort> indices, byte[] png)
    {
        var bytes = new List<byte>();
        void Floats(List<float> values)
        {
            foreach (var f in values)
            {
                bytes.AddRange(BitConverter.GetBytes(f));
            }
        }
        Floats(positions);
        var normalOffset = bytes.Count;
        Floats(normals);
        var uvOffset = bytes.Count;
        Floats(uvs);
        var indexOffset = bytes.Count;
        foreach (var i in indices)
        {
            bytes.AddRange(BitConverter.GetBytes(i));
        }
        while (bytes.Count % 4 != 0)
        {
            bytes.Add(0);
        }
        var vertexCount = positions.Count / 3;
        float Min(int axis) => Enumerable.Range(0, vertexCount).Min(i => positions[(3 * i) + axis]);
        float Max(int axis) => Enumerable.Range(0, vertexCount).Max(i => positions[(3 * i) + axis]);
        string F(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\"asset\":{\"version\":\"2.0\",\"generator\":\"sundrift samplegen\"},");
        sb.Append("\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0,\"name\":\"helmet\"}],");
        sb.Append("\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0,\"NORMAL\":1,\"TEXCOORD_0\":2},\"indices\":3,\"material\":0}]}],");
        sb.Append("\"materials\":[{\"name\":\"helmet\",\"pbrMetallicRoughness\":{\"baseColorTexture\":{\"index\":0},\"baseColorFactor\":[1,1,1,1],\"metallicFactor\":0.1,\"roughnessFactor\":0.5}}],");
        sb.Append("\"textures\":[{\"source\":0}],");
        sb.Append($"\"images\":[{{\"uri\":\"data:image/png;base64,{Convert.ToBase64String(png)}\"}}],");
        sb.Append($"\"buffers\":[{{\"byteLength\":{bytes.Count},\"uri\":\"data:application/octet-stream;base64,{Convert.ToBase64String(bytes.ToArray())}\"}}],");
        sb.Append($"\"bufferViews\":[{{\"buffer\":0,\"byteOffset\":0,\"byteLength\":{normalOffset},\"target\":34962}},");
        sb.Append($"{{\"buffer\":0,\"byteOffset\":{normalOffset},\"byteLength\":{uvOffset - normalOffset},\"target\":34962}},");
        sb.Append($"{{\"buffer\":0,\"byteOffset\":{uvOffset},\"byteLength\":{indexOffset - uvOffset},\"target\":34962}},");
        sb.Append($"{{\"buffer\":0,\"byteOffset\":{indexOffset},\"byteLength\":{indices.Count * 2},\"target\":34963}}],");
        sb.Append($"\"accessors\":[{{\"bufferView\":0,\"componentType\":5126,\"count\":{vertexCount},\"type\":\"VEC3\",\"min\":[{F(Min(0))},{F(Min(1))},{F(Min(2))}],\"max\":[{F(Max(0))},{F(Max(1))},{F(Max(2))}]}},");
        sb.Append($"{{\"bufferView\":1,\"componentType\":5126,\"count\":{vertexCount},\"type\":\"VEC3\"}},");
        sb.Append($"{{\"bufferView\":2,\"componentType\":5126,\"count\":{vertexCount},\"type\":\"VEC2\"}},");
        sb.Append($"{{\"bufferView\":3,\"componentType\":5123,\"count\":{indices.Count},\"type\":\"SCALAR\"}}]}}");
        return sb.ToString();
    }
}
