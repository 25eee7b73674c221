using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Rendering;

/// <summary>Loads a 3D model file (.glb, .gltf, .obj) as a ready scene object with mesh renderers.</summary>
public interface IModelLoader
{
    /// <summary>The loaded model as an inactive object, or null (with the reason) when the file cannot be loaded.</summary>
    SceneObject? Load(EngineRuntime runtime, string path, out string error);
}
