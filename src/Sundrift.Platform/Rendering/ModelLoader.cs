using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Rendering;

/// <summary>
/// glTF and GLB models through <see cref="GltfReader"/>: managed and validating, so it needs
/// no graphics context and no native parser sees the bytes. OBJ is refused: it has no
/// reader of this kind here.
/// </summary>
public sealed class ModelLoader : IModelLoader
{
    public ModelData? Read(byte[] bytes, string address, IReadOnlyDictionary<string, byte[]>? siblings, out string error)
    {
        if (Path.GetExtension(PathOf(address)).Equals(".obj", StringComparison.OrdinalIgnoreCase))
        {
            error = "OBJ models are not loaded; use glTF or GLB";
            return null;
        }
        return GltfReader.Read(bytes, siblings, out error);
    }

    public SceneObject Build(EngineRuntime runtime, ModelData model, string address)
    {
        var name = Path.GetFileNameWithoutExtension(PathOf(address));
        var root = new SceneObject(runtime, name);
        root.SetActive(false);
        for (var i = 0; i < model.Parts.Count; i++)
        {
            var part = model.Parts[i];
            var child = new SceneObject(runtime, $"{name}.{i}", root);
            child.AddComponent(new MeshRenderer
            {
                Mesh = part.Mesh,
                Material = new Material { Texture = part.Texture, Color = part.Color, Name = address },
            });
        }
        return root;
    }

    private static string PathOf(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : address;
}
