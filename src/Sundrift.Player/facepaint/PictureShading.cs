using System.Numerics;
using Sundrift.Platform.Rendering;

/// <summary>
/// Shades a face mask by the camera picture under it, so the paint takes the face's light:
/// each vertex is followed from the eye to the picture's plane, the picture's local brightness
/// read there, and each triangle darkened by its corners' brightness against the face's bright
/// parts. Shadows under the brows, the nose's side and the jaw then show through the paint.
/// </summary>
public sealed class PictureShading
{
    /// <summary>The darkest a triangle gets: paint in deep shadow still reads as paint.</summary>
    public const float Floor = 0.3f;

    /// <summary>The share of the face counted as its bright parts, which keep the paint's full colour.</summary>
    public const float BrightShare = 0.15f;

    private float[] _vertex = [];
    private float[] _sorted = [];

    /// <summary>
    /// Writes <paramref name="face"/>'s triangle brightness from <paramref name="pixels"/> (RGBA,
    /// <paramref name="width"/> × <paramref name="height"/>) shown on <paramref name="plane"/> as seen from <paramref name="eye"/>.
    /// </summary>
    public void Shade(MeshRenderer face, MeshRenderer plane, ReadOnlySpan<byte> pixels, int width, int height, Vector3 eye)
    {
        var mesh = face.Mesh;
        if (mesh == null || plane.Mesh is not { Uv.Length: 4 } quad || width <= 0 || height <= 0 || pixels.Length < width * height * 4
            || !Matrix4x4.Invert(plane.Transform.LocalToWorld, out var toPlane))
        {
            face.Material.TriangleBrightness = null;
            return;
        }
        var n = mesh.Vertices.Length;
        if (_vertex.Length != n)
        {
            _vertex = new float[n];
            _sorted = new float[n];
        }
        var toWorld = face.Transform.LocalToWorld;
        var from = Vector3.Transform(eye, toPlane);
        // The quad's corners run bottom-left, bottom-right, top-right, top-left.
        Vector2 uv0 = quad.Uv[0], uvX = quad.Uv[1] - quad.Uv[0], uvY = quad.Uv[3] - quad.Uv[0];
        for (var i = 0; i < n; i++)
        {
            var to = Vector3.Transform(Vector3.Transform(mesh.Vertices[i], toWorld), toPlane);
            var dz = from.Z - to.Z;
            if (MathF.Abs(dz) < 1e-6f)
            {
                _vertex[i] = 0f;
                continue;
            }
            var hit = from + ((to - from) * (from.Z / dz));
            var uv = uv0 + (uvX * (hit.X + 0.5f)) + (uvY * (hit.Y + 0.5f));
            _vertex[i] = Brightness(pixels, width, height, (int)(uv.X * width), (int)(uv.Y * height));
        }
        _vertex.CopyTo(_sorted, 0);
        Array.Sort(_sorted);
        var bright = MathF.Max(1f, _sorted[Math.Clamp((int)(n * (1f - BrightShare)), 0, n - 1)]);
        var t = mesh.Triangles;
        var tris = t.Length / 3;
        var shade = face.Material.TriangleBrightness is { } kept && kept.Length == tris ? kept : new float[tris];
        for (var k = 0; k < tris; k++)
        {
            var lum = (_vertex[t[3 * k]] + _vertex[t[(3 * k) + 1]] + _vertex[t[(3 * k) + 2]]) / 3f;
            shade[k] = Math.Clamp(lum / bright, Floor, 1f);
        }
        face.Material.TriangleBrightness = shade;
    }

    /// <summary>The mean luma (0..255) of a 7 × 7 patch around (x, y), read at every third pixel; 0 off the picture.</summary>
    private static float Brightness(ReadOnlySpan<byte> p, int w, int h, int x, int y)
    {
        if (x < 0 || y < 0 || x >= w || y >= h)
        {
            return 0f;
        }
        var sum = 0;
        var count = 0;
        for (var dy = -3; dy <= 3; dy += 3)
        {
            var yy = Math.Clamp(y + dy, 0, h - 1);
            for (var dx = -3; dx <= 3; dx += 3)
            {
                var i = ((yy * w) + Math.Clamp(x + dx, 0, w - 1)) * 4;
                sum += (77 * p[i]) + (150 * p[i + 1]) + (29 * p[i + 2]);
                count++;
            }
        }
        return sum / (256f * count);
    }
}
