namespace Sundrift.Platform.Rendering;

/// <summary>A texture, or a rectangle of one in texture pixels, shown by UI images.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture)
        : this(texture, new RectF(0, 0, texture.Width, texture.Height))
    {
    }

    public Sprite(Texture2D texture, RectF rect)
    {
        Texture = texture;
        Rect = rect;
    }

    public Texture2D Texture { get; }

    public RectF Rect { get; }

    public string Name { get; set; } = "";
}
