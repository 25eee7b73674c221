using System.Numerics;

namespace Sundrift.Platform.Rendering;

/// <summary>A triangle mesh; a renderer re-uploads it when <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();

    public int[] Triangles { get; set; } = Array.Empty<int>();

    public int Version { get; private set; }

    /// <summary>Marks vertices or texture coordinates changed.</summary>
    public void MarkChanged() => Version++;

    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width / 2f, h = height / 2f;
        return new Mesh
        {
            Name = "Quad",
            Vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            Uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            // Facing -z, towards a camera that looks along +z.
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }
}
