using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : SceneComponent
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();
}
