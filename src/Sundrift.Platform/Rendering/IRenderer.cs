using System.Numerics;

namespace Sundrift.Platform.Rendering;

/// <summary>
/// What the engine draws with. Screen coordinates are pixels with the origin at the top left.
/// The window host draws with Raylib; the headless host with <see cref="NullRenderer"/>.
/// </summary>
public interface IRenderer
{
    int Width { get; }

    int Height { get; }

    void Clear(Color color);

    /// <summary>Draws the part <paramref name="source"/> (texture pixels) of a texture into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint);

    void DrawRect(RectF dest, Color color);

    /// <summary>Draws one line of text with its top left at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    Vector2 MeasureText(string text, float size);

    /// <summary>
    /// Draws textured triangles already projected to the screen: x and y in pixels, z the
    /// depth (0 near, 1 far). Projection happens on our side, so every back end agrees on it.
    /// </summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> screen, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices, Color tint);

    /// <summary>As above, each triangle's tint scaled by its own brightness (0..1), for shaded meshes.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> screen, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices, Color tint, ReadOnlySpan<float> brightness);

    /// <summary>
    /// As above, tested against and written to the depth buffer by each vertex's z when
    /// <paramref name="depthTest"/> is set. The buffer starts each frame empty; what is drawn
    /// without the test leaves it alone. A back end without one draws in the given order.
    /// </summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> screen, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices, Color tint, ReadOnlySpan<float> brightness, bool depthTest) =>
        DrawTriangles(texture, screen, uv, indices, tint, brightness);

    /// <summary>The drawn screen as RGBA, rows top to bottom; null when nothing can be read.</summary>
    Texture2D? ReadScreen();
}
