namespace Sundrift.Platform.Rendering;

/// <summary>A model read from outside: only our own meshes and textures, in our space.</summary>
public sealed record ModelData(IReadOnlyList<ModelPart> Parts);
