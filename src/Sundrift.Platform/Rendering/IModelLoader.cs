using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Rendering;

/// <summary>Turns a downloaded model into a ready scene object with mesh renderers.</summary>
public interface IModelLoader
{
    /// <summary>
    /// Reads and checks the model in <paramref name="bytes"/>, downloaded from
    /// <paramref name="address"/>; null with the reason when it is refused. Safe on any thread.
    /// <paramref name="siblings"/> holds files downloaded from the same folder that a .gltf names.
    /// </summary>
    ModelData? Read(byte[] bytes, string address, IReadOnlyDictionary<string, byte[]>? siblings, out string error);

    /// <summary>The read model as an inactive scene object; on the main thread.</summary>
    SceneObject Build(EngineRuntime runtime, ModelData model, string address);

    /// <summary>Reads and builds in one go, for callers on the main thread with small models.</summary>
    SceneObject? Load(EngineRuntime runtime, byte[] bytes, string address, IReadOnlyDictionary<string, byte[]>? siblings, out string error)
    {
        var model = Read(bytes, address, siblings, out error);
        return model == null ? null : Build(runtime, model, address);
    }
}
