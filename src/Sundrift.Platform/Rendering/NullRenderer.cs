using System.Numerics;

namespace Sundrift.Platform.Rendering;

/// <summary>
/// Draws nothing (its read-back is black) but remembers the texts of the last frame, so headless tests can
/// ask what would be on screen. Text is measured as a fixed-pitch font.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly List<string> _texts = new();

    public NullRenderer(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public IReadOnlyList<string> TextsDrawn => _texts;

    public void Clear(Color color) => _texts.Clear();

    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint)
    {
    }

    public void DrawRect(RectF dest, Color color)
    {
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (color.A > 0f)
        {
            _texts.Add(text);
        }
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.6f, size);

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> screen, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices, Color tint)
    {
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> screen, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices, Color tint, ReadOnlySpan<float> brightness)
    {
    }

    /// <summary>Nothing is drawn, so the read-back is a black screen of the right size.</summary>
    public Texture2D? ReadScreen() => Texture2D.Solid(Width, Height, Color.Black);
}
