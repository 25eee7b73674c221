using System.Numerics;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z. Cameras draw in order of
/// <see cref="Depth"/>; the scene's main camera has the lowest.
/// </summary>
public sealed class Camera3D : SceneComponent
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.01f;

    public float Far { get; set; } = 1000f;

    public int Depth { get; set; }

    /// <summary>Drawn behind everything this camera shows, filling its view; e.g. the camera picture.</summary>
    public Texture2D? Background { get; set; }

    /// <summary>Mirrors the background left to right (a user-facing camera).</summary>
    public bool MirrorBackground { get; set; }

    /// <summary>World to view space (row vectors).</summary>
    public Matrix4x4 View
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>The live camera with the lowest depth: the scene's main camera.</summary>
    public static Camera3D? Main(EngineRuntime runtime)
    {
        Camera3D? best = null;
        var all = new List<Camera3D>();
        foreach (var root in runtime.Scenes.Roots)
        {
            root.GetComponentsInChildren(all);
        }
        foreach (var c in all)
        {
            if (c.IsLive && (best == null || c.Depth < best.Depth))
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// A screen point (pixels, origin top left) at a distance <c>z</c> in front of the camera, in
    /// world space. At distance 0 every point is the camera's own position.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screen, int screenWidth, int screenHeight)
    {
        var f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var aspect = (float)screenWidth / screenHeight;
        var ndcX = (screen.X / screenWidth * 2f) - 1f;
        var ndcY = 1f - (screen.Y / screenHeight * 2f);
        var view = new Vector3(ndcX * aspect / f * screen.Z, ndcY / f * screen.Z, screen.Z);
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Vector3.Transform(view, world);
    }

    /// <summary>A point in world space to screen pixels and depth; null when behind the camera.</summary>
    public Vector3? WorldToScreen(Vector3 world, int screenWidth, int screenHeight) => ViewToScreen(Vector3.Transform(world, View), screenWidth, screenHeight);

    /// <summary>A point in view space to screen pixels and depth; null when behind the near plane.</summary>
    public Vector3? ViewToScreen(Vector3 v, int screenWidth, int screenHeight)
    {
        if (v.Z <= Near)
        {
            return null;
        }
        var f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var aspect = (float)screenWidth / screenHeight;
        var ndcX = f / aspect * v.X / v.Z;
        var ndcY = f * v.Y / v.Z;
        var depth = (v.Z - Near) / (Far - Near);
        return new Vector3((ndcX + 1f) * 0.5f * screenWidth, (1f - ndcY) * 0.5f * screenHeight, depth);
    }
}
