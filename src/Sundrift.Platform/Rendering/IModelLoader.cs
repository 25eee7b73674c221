using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Rendering;

/// <summary>Turns a downloaded model into a ready scene object with mesh renderers.</summary>
public interface IModelLoader
{
    /// <summary>
    /// The model in <paramref name="bytes"/>, downloaded from <paramref name="address"/>, as an
    /// inactive object; null with the reason when it is refused. <paramref name="siblings"/>
    /// holds files downloaded from the same folder that a .gltf names.
    /// </summary>
    SceneObject? Load(EngineRuntime runtime, byte[] bytes, string address, IReadOnlyDictionary<string, byte[]>? siblings, out string error);
}
