namespace Sundrift.Platform.Rendering;

/// <summary>What a mesh is drawn with: a texture, a tint and a drawing queue (lower first).</summary>
public sealed class Material
{
    public const int BackgroundQueue = 1000;
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    private Dictionary<string, object>? _properties;

    public string Name { get; set; } = "";

    public Texture2D? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public int RenderQueue { get; set; } = GeometryQueue;

    /// <summary>Drawn at full brightness whatever its facing: textures that carry their own light (masks, video).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Tested against and written to the depth buffer, so meshes hide one another where they
    /// cross (a mask behind a helmet's bars). Without it a mesh is drawn over what is there.
    /// </summary>
    public bool DepthTest { get; set; }

    /// <summary>Triangles facing away from the camera are not drawn (a shell seen through its opening).</summary>
    public bool CullBackFaces { get; set; }

    /// <summary>
    /// A brightness (0..1) for each triangle of the mesh in its triangle order, multiplied into
    /// its light: a light taken from elsewhere, such as the camera picture under a mask. Null draws every triangle at its own light.
    /// </summary>
    public float[]? TriangleBrightness { get; set; }

    /// <summary>Named values for the component that draws with this material (a mask texture, a switch, a colour).</summary>
    public void SetTexture(string name, Texture2D? texture) => Set(name, texture);

    public Texture2D? GetTexture(string name) => Get(name) as Texture2D;

    public void SetInt(string name, int value) => Set(name, value);

    public int GetInt(string name) => Get(name) is int i ? i : 0;

    public void SetColor(string name, Color value) => Set(name, value);

    public Color? GetColor(string name) => Get(name) is Color c ? c : null;

    public bool HasProperty(string name) => _properties?.ContainsKey(name) == true;

    public Material Clone()
    {
        var copy = new Material { Name = Name, Texture = Texture, Color = Color, RenderQueue = RenderQueue, Unlit = Unlit, DepthTest = DepthTest, CullBackFaces = CullBackFaces, TriangleBrightness = TriangleBrightness };
        if (_properties != null)
        {
            copy._properties = new Dictionary<string, object>(_properties, StringComparer.Ordinal);
        }
        return copy;
    }

    private void Set(string name, object? value)
    {
        _properties ??= new Dictionary<string, object>(StringComparer.Ordinal);
        if (value == null)
        {
            _properties.Remove(name);
        }
        else
        {
            _properties[name] = value;
        }
    }

    private object? Get(string name) => _properties != null && _properties.TryGetValue(name, out var v) ? v : null;
}
