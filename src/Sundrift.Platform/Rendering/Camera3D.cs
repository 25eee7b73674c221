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

    /// <summary>A point in world space to screen pixels and depth; null when behind the camera.</summary>
    public Vector3? WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world, View);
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
