namespace Sundrift.Platform.Rendering;

/// <summary>What a mesh is drawn with: a texture, a tint and a drawing queue (lower first).</summary>
public sealed class Material
{
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    public string Name { get; set; } = "";

    public Texture2D? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public int RenderQueue { get; set; } = GeometryQueue;

    /// <summary>Drawn at full brightness whatever its facing: textures that carry their own light (masks, video).</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new() { Name = Name, Texture = Texture, Color = Color, RenderQueue = RenderQueue, Unlit = Unlit };
}
