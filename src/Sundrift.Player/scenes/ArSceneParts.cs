using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.ImageTargets.Scene;
using Sundrift.Platform.Media;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Player.Scenes;

/// <summary>What every image-target scene holds: the main camera with its AR session, and the ghost image.</summary>
public static class ArSceneParts
{
    public static ArSession CameraAndSession(EngineRuntime runtime, ArEngineOptions options)
    {
        var camera = new SceneObject(runtime, "Main Camera").AddComponent(new Camera3D { FieldOfView = 45f, Near = 0.05f, Far = 100f });
        return new SceneObject(runtime, "AR Session").AddComponent(new ArSession(options) { SceneCamera = camera });
    }

    /// <summary>The square ghost image over the camera view, see-through and not touchable.</summary>
    public static ServerLoadImage Ghost(SceneObject overlay, Vector2 position = default)
    {
        var ghostObj = UiFactory.Rect(overlay, "Ghost", new Vector2(760, 760), position);
        ghostObj.AddComponent(new RawImage { Color = new Color(1f, 1f, 1f, 0.6f), RaycastTarget = false });
        ghostObj.AddComponent(new AspectRatioFitter { Mode = AspectMode.WidthControlsHeight, AspectRatio = 1f });
        return ghostObj.AddComponent(new ServerLoadImage());
    }
}
