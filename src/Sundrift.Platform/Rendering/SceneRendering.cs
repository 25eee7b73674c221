using System.Numerics;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Rendering;

/// <summary>
/// The 3D pass: each camera draws its background, then every mesh in drawing-queue
/// order, projected on our side into screen pixels.
/// </summary>
internal static class SceneRendering
{
    private static readonly List<Camera3D> _cameras = new();
    private static readonly List<MeshRenderer> _meshes = new();
    private static Vector3[] _projected = new Vector3[1024];

    public static void DrawCameras(EngineRuntime runtime, IRenderer renderer)
    {
        _cameras.Clear();
        var roots = runtime.Scenes.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(_cameras);
        }
        if (_cameras.Count == 0)
        {
            return;
        }
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _meshes.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(_meshes);
        }
        _meshes.Sort(static (a, b) => a.Material.RenderQueue.CompareTo(b.Material.RenderQueue));
        int w = renderer.Width, h = renderer.Height;
        foreach (var cam in _cameras)
        {
            if (!cam.IsLive)
            {
                continue;
            }
            if (cam.Background is { } bg)
            {
                var src = cam.MirrorBackground ? new RectF(bg.Width, 0, -bg.Width, bg.Height) : new RectF(0, 0, bg.Width, bg.Height);
                renderer.DrawTexture(bg, src, Cover(bg.Width, bg.Height, w, h), Color.White);
            }
            foreach (var mr in _meshes)
            {
                if (!mr.IsLive || mr.Mesh is not { } mesh || mesh.Vertices.Length == 0)
                {
                    continue;
                }
                Draw(renderer, cam, mr, mesh, w, h);
            }
        }
    }

    /// <summary>The background fills the screen and is cropped, as a phone camera view is.</summary>
    internal static RectF Cover(int texW, int texH, int w, int h)
    {
        var s = MathF.Max((float)w / texW, (float)h / texH);
        var dw = texW * s;
        var dh = texH * s;
        return new RectF((w - dw) / 2f, (h - dh) / 2f, dw, dh);
    }

    private static void Draw(IRenderer renderer, Camera3D cam, MeshRenderer mr, Mesh mesh, int w, int h)
    {
        var n = mesh.Vertices.Length;
        if (_projected.Length < n)
        {
            _projected = new Vector3[n * 2];
        }
        var world = mr.Transform.LocalToWorld;
        for (var i = 0; i < n; i++)
        {
            var p = cam.WorldToScreen(Vector3.Transform(mesh.Vertices[i], world), w, h);
            // Points behind the camera are pushed far away; their triangles fall off screen.
            _projected[i] = p ?? new Vector3(float.NaN, float.NaN, 2f);
        }
        renderer.DrawTriangles(mr.Material.Texture, _projected.AsSpan(0, n), mesh.Uv, mesh.Triangles, mr.Material.Color);
    }
}
