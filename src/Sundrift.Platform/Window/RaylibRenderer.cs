/*
 * Implements the engine's drawing calls on Raylib, into a render target that WindowHost later
 * shows in the window. A frame runs BeginFrame, drawing calls, EndFrame. Drawing with a texture
 * goes through Upload, which keeps a table of GPU copies keyed by texture id; the frame counter
 * stamps each use, and EndFrame regularly lets Prune drop the old ones. Construction, drawing and
 * disposal need the window's graphics context to be open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sundrift.Platform.Engine;
using RColor = Raylib_cs.Color;
using SColor = Sundrift.Platform.Rendering.Color;
using STexture = Sundrift.Platform.Rendering.Texture2D;

namespace Sundrift.Platform.Window;

/// <summary>
/// Draws into an off-screen target the size of the player's screen, which the window then
/// shows scaled; reading the screen back reads that target, pixel for pixel.
/// GPU copies of our textures are made on first use and refreshed when their version changes.
/// </summary>
public sealed unsafe class RaylibRenderer : Rendering.IRenderer, IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this height and scaled when drawn, so text of size 32 is shown
    /// at half scale.
    /// </summary>
    private const int FontBaseSize = 64;
    private readonly Dictionary<int, GpuTexture> _textures = new();
    /// <summary>
    /// Scratch list for Prune, kept as a field to avoid a new list on each pass.
    /// </summary>
    private readonly List<int> _stale = new();
    private RenderTexture2D _target;
    private Font _font;
    /// <summary>
    /// True only for a font loaded from a file; the built-in font belongs to Raylib and must not be
    /// unloaded here.
    /// </summary>
    private bool _ownFont;
    private long _frame;

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        /// <summary>
        /// The source texture's version at the last upload; a difference means the pixels have to
        /// be sent again.
        /// </summary>
        public int Version;
        public int Width;
        public int Height;
        public long LastUsed;
        /// <summary>
        /// Weak, so that the cache does not keep an otherwise unused texture alive; Prune notices
        /// when it has been collected.
        /// </summary>
        public WeakReference<STexture> Source = null!;
    }

    public RaylibRenderer(int width, int height)
    {
        Width = width;
        Height = height;
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        LoadFont();
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Stored bottom-up, which is why WindowHost draws it with a negative source height.
    /// </summary>
    public RenderTexture2D Target => _target;

    private void LoadFont()
    {
        // Latin, Latin-1, general punctuation and a few symbols: enough for English and French texts.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).Concat(Enumerable.Range(0x2010, 0x40)).Concat([0x20AC, 0x2122]).ToArray();
        // The first path that exists and yields a font texture wins, so the environment variable
        // takes precedence over the system fonts.
        foreach (var path in FontPaths())
        {
            if (!File.Exists(path))
            {
                continue;
            }
            _font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (_font.Texture.Id != 0)
            {
                _ownFont = true;
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                return;
            }
        }
        Log.Warning("No TrueType font found; using the built-in font");
        _font = Raylib.GetFontDefault();
    }

    private static IEnumerable<string> FontPaths()
    {
        var env = Environment.GetEnvironmentVariable("SUNDRIFT_FONT");
        if (!string.IsNullOrEmpty(env))
        {
            yield return env;
        }
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans.ttf";
    }

    public void BeginFrame()
    {
        _frame++;
        Raylib.BeginTextureMode(_target);
    }

    public void EndFrame()
    {
        Raylib.EndTextureMode();
        // Runs after the target is finished, when no queued drawing still refers to a texture
        // about to be freed.
        if (_frame % 300 == 0)
        {
            Prune();
        }
    }

    /// <summary>
    /// ClearBackground clears the depth buffer along with the colour, so depth-tested triangles
    /// start afresh.
    /// </summary>
    public void Clear(SColor color) => Raylib.ClearBackground(ToRl(color));

    public void DrawTexture(STexture texture, Rendering.RectF source, Rendering.RectF dest, SColor tint)
    {
        var gpu = Upload(texture);
        if (gpu == null)
        {
            return;
        }
        Raylib.DrawTexturePro(gpu.Value, new Rectangle(source.X, source.Y, source.Width, source.Height), new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawRect(Rendering.RectF dest, SColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), ToRl(color));

    /// <summary>
    /// Letter spacing grows with the size: 1 pixel at size 40. MeasureText must use the same
    /// formula or measured and drawn widths would differ.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, SColor color) =>
        Raylib.DrawTextEx(_font, text, position, size, size / 40f, ToRl(color));

    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(_font, text, size, size / 40f);

    public void DrawTriangles(STexture? texture, ReadOnlySpan<Vector3> screen, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices, SColor tint) =>
        DrawTriangles(texture, screen, uv, indices, tint, ReadOnlySpan<float>.Empty);

    public void DrawTriangles(STexture? texture, ReadOnlySpan<Vector3> screen, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices, SColor tint, ReadOnlySpan<float> brightness) =>
        DrawTriangles(texture, screen, uv, indices, tint, brightness, depthTest: false);

    /// <summary>
    /// The other overloads end here. X and Y of screen are target pixels and Z is a depth used only
    /// with depthTest; indices are read in threes, and brightness holds one factor per triangle,
    /// not per vertex.
    /// </summary>
    public void DrawTriangles(STexture? texture, ReadOnlySpan<Vector3> screen, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices, SColor tint, ReadOnlySpan<float> brightness, bool depthTest)
    {
        var gpu = texture != null ? Upload(texture) : null;
        var c = ToRl(tint);
        // Triangles go in a batch of their own: mixed with the quads of 2D drawing in one batch,
        // their vertices were taken for quads. A change of draw mode also resets the batch's
        // texture, so the texture is set after it.
        Rlgl.DrawRenderBatchActive();
        // Depth state takes effect when a batch is flushed, so it is switched on after the earlier
        // drawing has gone out and off only after the triangles have.
        if (depthTest)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
        }
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(gpu?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // An incomplete triangle at the end is ignored: 7 indices draw two triangles.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = screen[indices[i]];
            var b = screen[indices[i + 1]];
            var d = screen[indices[i + 2]];
            // A NaN in the X of any corner drops the whole triangle.
            if (float.IsNaN(a.X) || float.IsNaN(b.X) || float.IsNaN(d.X))
            {
                continue;
            }
            // Counter-clockwise on screen for the batch; the winding of our meshes may be either.
            var cross = ((b.X - a.X) * (d.Y - a.Y)) - ((b.Y - a.Y) * (d.X - a.X));
            // With y pointing down, (0,0), (10,0), (0,10) gives cross = 100 and is clockwise on
            // screen, so the last two corners are swapped. Each index moves with its texture
            // coordinate, so the picture stays in place.
            var (i1, i2) = cross < 0 ? (indices[i + 1], indices[i + 2]) : (indices[i + 2], indices[i + 1]);
            if (brightness.Length > i / 3)
            {
                // The triangle starting at index 6 uses brightness[2]; a red of 200 at 0.5 becomes
                // 100, while alpha is left alone.
                var k = brightness[i / 3];
                Rlgl.Color4ub((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
            }
            Vertex(screen, uv, indices[i], depthTest);
            Vertex(screen, uv, i1, depthTest);
            Vertex(screen, uv, i2, depthTest);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (depthTest)
        {
            Rlgl.DisableDepthTest();
        }
    }

    private static void Vertex(ReadOnlySpan<Vector3> screen, ReadOnlySpan<Vector2> uv, int i, bool depth)
    {
        // The coordinate must be set before the vertex, because rlgl attaches the current one to
        // each vertex it receives.
        if (i < uv.Length)
        {
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
        }
        // The 2D projection maps z 0 to the near plane and −1 to the far one.
        if (depth)
        {
            // A depth of 0.25 is sent as −0.25, and values outside 0 to 1 are clamped so they are
            // not clipped away.
            Rlgl.Vertex3f(screen[i].X, screen[i].Y, -Math.Clamp(screen[i].Z, 0f, 1f));
        }
        else
        {
            Rlgl.Vertex2f(screen[i].X, screen[i].Y);
        }
    }

    /// <summary>The drawn screen; render targets are stored bottom-up. Queued drawing is flushed first, so a read in mid-frame sees it.</summary>
    public STexture? ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        return GpuReadback.Read(_target.Texture, flipVertically: true);
    }

    /// <summary>
    /// Returns the GPU copy, bringing it up to date first: same version, reuse; new version of the
    /// same size, overwrite in place; new size, replace. Null means there is nothing to draw, as
    /// the texture is disposed or empty.
    /// </summary>
    private Raylib_cs.Texture2D? Upload(STexture texture)
    {
        if (texture.IsDisposed || texture.Width == 0 || texture.Height == 0)
        {
            return null;
        }
        if (_textures.TryGetValue(texture.Id, out var gpu))
        {
            gpu.LastUsed = _frame;
            if (gpu.Version == texture.Version)
            {
                return gpu.Texture;
            }
            if (gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(gpu.Texture, p);
                }
                gpu.Version = texture.Version;
                return gpu.Texture;
            }
            Raylib.UnloadTexture(gpu.Texture);
            _textures.Remove(texture.Id);
        }
        Raylib_cs.Texture2D t;
        // The image only borrows the pinned managed pixels while they are uploaded, so it must not
        // be passed to UnloadImage.
        fixed (byte* p = texture.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _textures[texture.Id] = new GpuTexture { Texture = t, Version = texture.Version, Width = texture.Width, Height = texture.Height, LastUsed = _frame, Source = new WeakReference<STexture>(texture) };
        return t;
    }

    /// <summary>Frees GPU copies of textures that are gone or have not been drawn for a while.</summary>
    private void Prune()
    {
        _stale.Clear();
        foreach (var (id, gpu) in _textures)
        {
            // With a check each 300 frames and a limit of 600, an undrawn copy goes 601 to 900
            // frames after its last use. If its texture is drawn again later, Upload makes a new
            // one.
            if (_frame - gpu.LastUsed > 600 || !gpu.Source.TryGetTarget(out var src) || src.IsDisposed)
            {
                _stale.Add(id);
            }
        }
        foreach (var id in _stale)
        {
            Raylib.UnloadTexture(_textures[id].Texture);
            _textures.Remove(id);
        }
    }

    /// <summary>
    /// Scales 0–1 to bytes with rounding: 0.5 becomes 128, and 1.2 gives 306, which is clamped to
    /// 255 instead of wrapping round.
    /// </summary>
    private static RColor ToRl(SColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// WindowHost calls this before closing the window, because the unload calls need the graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        foreach (var gpu in _textures.Values)
        {
            Raylib.UnloadTexture(gpu.Texture);
        }
        _textures.Clear();
        if (_ownFont)
        {
            Raylib.UnloadFont(_font);
        }
        Raylib.UnloadRenderTexture(_target);
    }
}
