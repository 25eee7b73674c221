/*
 * Turns the live 3D scene into renderer calls, one camera after another. DrawCameras gathers
 * cameras, meshes and canvases from the scene roots, then for each live camera paints the
 * background, the meshes through Draw and the world-space canvases through DrawWorldCanvas, which
 * walks the canvas tree with VisitWorld. Points are projected here on the CPU, so the renderer
 * receives screen positions. The lists and arrays are scratch space refilled as the pass goes, so
 * an instance cannot run two passes at once.
 */
using System.Numerics;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Rendering;

/// <summary>
/// The 3D pass: each camera draws its background, then every mesh in drawing-queue
/// order, projected on our side into screen pixels. Each runtime draws with its own, so the
/// lists and scratch buffers are never shared between runtimes.
/// </summary>
public sealed class SceneRendering
{
    private readonly List<Camera3D> _cameras = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<UI.Canvas> _worldCanvases = new();
    /// <summary>
    /// Indexed by vertex. Both arrays are replaced together, so checking the length of this one
    /// covers _viewSpace too.
    /// </summary>
    private Vector3[] _projected = new Vector3[1024];
    private Vector3[] _viewSpace = new Vector3[1024];
    private int[] _sorted = new int[3072];
    /// <summary>
    /// Holds sort keys until the triangles are sorted, then the brightness of each triangle in
    /// drawing order.
    /// </summary>
    private float[] _depth = new float[1024];
    /// <summary>
    /// Indexed by the triangle's place in the mesh, not by its place among the kept ones, so it can
    /// be looked up through _order after sorting.
    /// </summary>
    private float[] _shade = new float[1024];
    private int[] _order = new int[1024];
    private readonly Vector3[] _quad = new Vector3[4];
    private readonly Vector2[] _quadUv = new Vector2[4];
    private readonly Vector2[] _corners = new Vector2[4];
    /// <summary>
    /// Two triangles sharing the diagonal from corner 0 to corner 2.
    /// </summary>
    private static readonly int[] _quadIndices = [0, 1, 2, 0, 2, 3];

    internal void DrawCameras(EngineRuntime runtime, IRenderer renderer)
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
        // Ascending, so a camera with a higher Depth draws later and lands over the earlier ones.
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _meshes.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(_meshes);
        }
        // Sorted once and used for every camera. List.Sort keeps no order between equal keys, so
        // meshes whose order matters need different queues.
        _meshes.Sort(static (a, b) => a.Material.RenderQueue.CompareTo(b.Material.RenderQueue));
        _worldCanvases.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(_worldCanvases);
        }
        int w = renderer.Width, h = renderer.Height;
        foreach (var cam in _cameras)
        {
            if (!cam.IsLive)
            {
                continue;
            }
            if (cam.Background is { } bg)
            {
                // Mirroring starts the source at the right edge with a negative width, so columns
                // are read right to left while the destination stays the same.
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
            foreach (var canvas in _worldCanvases)
            {
                if (canvas.WorldSpace && canvas.IsLive)
                {
                    DrawWorldCanvas(renderer, cam, canvas, w, h);
                }
            }
        }
    }

    /// <summary>
    /// A world-space canvas is laid out in its own units around its object's origin and
    /// drawn as flat quads through that object's transform, in perspective.
    /// </summary>
    private void DrawWorldCanvas(IRenderer renderer, Camera3D cam, UI.Canvas canvas, int w, int h)
    {
        var obj = canvas.Object;
        var rt = obj.GetComponent<UI.RectTransform>();
        var size = rt?.SizeDelta ?? new Vector2(100, 100);
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        // Places the pivot at the object's origin: size 100 by 100 with pivot (0.5, 0.5) gives a
        // rectangle from -50 to 50 on both axes.
        var rect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        // System.Numerics transforms row vectors, so the leftmost matrix applies first: scale,
        // rotation, translation, then the parent's transform. Another order would make the
        // translation scale or turn with the object.
        var world = Matrix4x4.CreateScale(obj.Transform.LocalScale) * Matrix4x4.CreateFromQuaternion(obj.Transform.LocalRotation);
        world *= Matrix4x4.CreateTranslation(obj.Transform.LocalPosition);
        if (obj.Parent != null)
        {
            world *= obj.Parent.Transform.LocalToWorld;
        }
        VisitWorld(renderer, cam, obj, rect, world, 1f, w, h, isRoot: true);
    }

    /// <summary>
    /// Walks the tree depth first, parents before children, so children paint over their parent.
    /// All descendants share the root's world matrix and differ only by their flat rectangle. Alpha
    /// is passed by value, so a group dims its own subtree and not its siblings; groups of 0.5
    /// inside 0.5 give 0.25. An inactive object ends the walk for its whole subtree.
    /// </summary>
    private void VisitWorld(IRenderer renderer, Camera3D cam, SceneObject obj, RectF parentRect, Matrix4x4 world, float alpha, int w, int h, bool isRoot)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        var rect = parentRect;
        // The root's rectangle already comes from its size and pivot, so it is not laid out again.
        // For the others Fit must precede Layout, because it changes the size that Layout uses.
        if (!isRoot && obj.GetComponent<UI.RectTransform>() is { } rt)
        {
            obj.GetComponent<UI.AspectRatioFitter>()?.Fit(rt, parentRect);
            rect = rt.Layout(parentRect);
        }
        if (obj.GetComponent<UI.PanelGroup>() is { } g)
        {
            alpha *= g.Alpha;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UI.Graphic graphic && graphic.Enabled && graphic.TryGetQuad(out var tex, out var uv))
            {
                var tint = graphic.Color.WithAlpha(graphic.Color.A * alpha);
                if (tint.A <= 0f)
                {
                    continue;
                }
                // Corners bottom-left, bottom-right, top-right, top-left; texture v runs downwards.
                _corners[0] = new Vector2(rect.X, rect.Y);
                _corners[1] = new Vector2(rect.XMax, rect.Y);
                _corners[2] = new Vector2(rect.XMax, rect.YMax);
                _corners[3] = new Vector2(rect.X, rect.YMax);
                _quadUv[0] = new Vector2(uv.X, uv.YMax);
                _quadUv[1] = new Vector2(uv.XMax, uv.YMax);
                _quadUv[2] = new Vector2(uv.XMax, uv.Y);
                _quadUv[3] = new Vector2(uv.X, uv.Y);
                var visible = true;
                for (var c = 0; c < 4; c++)
                {
                    var p = cam.WorldToScreen(Vector3.Transform(new Vector3(_corners[c], 0f), world), w, h);
                    // One corner that cannot be projected drops the whole quad, since the quad is
                    // not clipped and _quad would keep a stale corner.
                    if (p == null)
                    {
                        visible = false;
                        break;
                    }
                    _quad[c] = p.Value;
                }
                if (visible)
                {
                    renderer.DrawTriangles(tex, _quad, _quadUv, _quadIndices, tint);
                }
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            VisitWorld(renderer, cam, children[i], rect, world, alpha, w, h, isRoot: false);
        }
    }

    /// <summary>The background fills the screen and is cropped, as a phone camera view is.</summary>
    public static RectF CoverRect(int texW, int texH, int w, int h) => Cover(texW, texH, w, h);

    /// <summary>
    /// The larger of the two ratios fills both sides, and the overflow is split evenly. A 640 by
    /// 480 picture on a 1080 by 1920 screen has ratios 1.6875 and 4, so it becomes 2560 by 1920 at
    /// x -740, y 0.
    /// </summary>
    internal static RectF Cover(int texW, int texH, int w, int h)
    {
        var s = MathF.Max((float)w / texW, (float)h / texH);
        var dw = texW * s;
        var dh = texH * s;
        return new RectF((w - dw) / 2f, (h - dh) / 2f, dw, dh);
    }

    /// <summary>
    /// Projects a mesh and draws its triangles far to near, each lit by a light at the camera
    /// unless the material is unlit. Materials with the depth test also hide one another by
    /// the depth buffer; a material that culls drops the triangles facing away, front faces
    /// being wound counter-clockwise as the camera sees them, as model files have them
    /// (a mirroring transform turns that round).
    /// </summary>
    private void Draw(IRenderer renderer, Camera3D cam, MeshRenderer mr, Mesh mesh, int w, int h)
    {
        var n = mesh.Vertices.Length;
        if (_projected.Length < n)
        {
            _projected = new Vector3[n * 2];
            _viewSpace = new Vector3[n * 2];
        }
        var toView = mr.Transform.LocalToWorld * cam.View;
        for (var i = 0; i < n; i++)
        {
            // The view-space copy is kept because culling, lighting and sorting need real
            // distances, while the projected copy is only for drawing.
            _viewSpace[i] = Vector3.Transform(mesh.Vertices[i], toView);
            var p = cam.ViewToScreen(_viewSpace[i], w, h);
            // Points behind the camera are pushed far away; their triangles fall off screen.
            _projected[i] = p ?? new Vector3(float.NaN, float.NaN, 2f);
        }
        var material = mr.Material;
        // A mirroring transform, such as a scale of -1 on X, has a negative determinant and
        // reverses the computed normals; this sign undoes that in the culling test.
        var facing = toView.GetDeterminant() < 0f ? -1f : 1f;
        var t = mesh.Triangles;
        var tris = t.Length / 3;
        // These four arrays grow together, to twice the need; _sorted takes three indices per
        // triangle, hence six times the count.
        if (_depth.Length < tris)
        {
            _depth = new float[tris * 2];
            _shade = new float[tris * 2];
            _order = new int[tris * 2];
            _sorted = new int[tris * 6];
        }
        var kept = 0;
        for (var i = 0; i < tris; i++)
        {
            var a = _viewSpace[t[i * 3]];
            var b = _viewSpace[t[(i * 3) + 1]];
            var c = _viewSpace[t[(i * 3) + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            // In view space the eye is at the origin, so -centre points to it. Corners (0,0,1),
            // (1,0,1), (0,1,1) give normal (0,0,1) and a dot product of -1, so that triangle is
            // kept; an edge-on one gives 0 and is dropped.
            if (material.CullBackFaces && Vector3.Dot(normal, -centre) * facing >= 0f)
            {
                continue;
            }
            var len = normal.Length();
            var distance = centre.Length();
            // A centre exactly at the eye has no direction, so a fixed one avoids dividing by
            // zero.
            var towardEye = distance > 0f ? -centre / distance : -Vector3.UnitZ;
            // The summed depth orders triangles as their average would. It is negated because the
            // sort ascends: sums 6 and 15 become -6 and -15, so the farther triangle comes first.
            _depth[kept] = -(a.Z + b.Z + c.Z);
            _order[kept] = i;
            // Brightness runs from 0.35 edge-on to 1 face-on; at 60 degrees it is 0.675. The
            // absolute value lights both sides alike, and a triangle without area gets 1 instead
            // of a division by zero.
            _shade[i] = material.Unlit || len <= 0f ? 1f : 0.35f + (0.65f * MathF.Abs(Vector3.Dot(normal / len, towardEye)));
            // An array shorter than the mesh leaves the remaining triangles at their own light.
            if (material.TriangleBrightness is { } given && i < given.Length)
            {
                _shade[i] *= given[i];
            }
            kept++;
        }
        Array.Sort(_depth, _order, 0, kept);
        for (var i = 0; i < kept; i++)
        {
            var src = _order[i] * 3;
            _sorted[i * 3] = t[src];
            _sorted[(i * 3) + 1] = t[src + 1];
            _sorted[(i * 3) + 2] = t[src + 2];
            // Slot i's sort key is no longer needed, so the array is reused for brightness, now
            // matching the order of _sorted.
            _depth[i] = _shade[_order[i]];
        }
        // The buffers are usually larger than this mesh, so slices keep leftovers from earlier
        // meshes out of the call.
        renderer.DrawTriangles(material.Texture, _projected.AsSpan(0, n), mesh.Uv, _sorted.AsSpan(0, kept * 3), material.Color, _depth.AsSpan(0, kept), material.DepthTest);
    }
}
