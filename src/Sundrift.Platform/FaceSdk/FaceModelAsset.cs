using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The built-in "face-model": a model asset whose child "default" holds the shared face mesh.
/// Scenes take the child's mesh for their face layers.
/// </summary>
public sealed class FaceModelAsset
{
    public FaceModelAsset(string name, IReadOnlyDictionary<string, Mesh> children)
    {
        Name = name;
        Children = children;
    }

    public string Name { get; }

    public IReadOnlyDictionary<string, Mesh> Children { get; }

    public Mesh? FindChildMesh(string name) => Children.TryGetValue(name, out var m) ? m : null;

    /// <summary>A fresh mesh of the generated face: neutral vertices with y up, texture coordinates, triangles.</summary>
    public static Mesh CreateFaceMesh()
    {
        var face = FaceMesh.Shared;
        return new Mesh
        {
            Name = "default",
            Vertices = face.Vertices.Select(v => v with { Y = -v.Y }).ToArray(),
            Uv = face.Uv.ToArray(),
            Triangles = face.Triangles.ToArray(),
        };
    }
}
