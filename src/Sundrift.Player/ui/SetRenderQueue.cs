using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

/// <summary>Draws its object after the others of the same drawing queue.</summary>
public class SetRenderQueue : SceneComponent
{
    protected override void OnCreate()
    {
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            // The renderer's own copy, so other objects sharing the material are not moved.
            renderer.Material = renderer.Material.Clone();
            renderer.Material.RenderQueue += 1;
        }
    }
}
