namespace Sundrift.Platform.Rendering;

/// <summary>One mesh of a model with what it is drawn with: its base colour texture (if any) and tint.</summary>
public sealed record ModelPart(Mesh Mesh, Texture2D? Texture, Color Color);
