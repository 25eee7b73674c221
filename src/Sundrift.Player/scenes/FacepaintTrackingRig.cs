using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Player.Scenes;

/// <summary>
/// The face-paint scene's tracking objects: the main camera, the tracker with the camera
/// picture behind everything, the face layer that carries the mask and the helmet on the head.
/// </summary>
public static class FacepaintTrackingRig
{
    /// <summary>The player's own helmet model, beside the program.</summary>
    public static string HelmetPath => Path.Combine(AppContext.BaseDirectory, "resources", "helmet.gltf");

    /// <summary>What the face-paint interface reaches: the face layer, the helmet, the tracker's object, the camera it records.</summary>
    public sealed record Objects(SceneObject FaceLayer, SceneObject HelmetModel, SceneObject FaceTracker, SceneObject Custom3DObject, Camera3D Camera);

    public static Objects Add(EngineRuntime runtime) => Add(runtime, faces: 1);

    /// <summary>As the scene has it, with <paramref name="faces"/> face slots, each with a face layer.</summary>
    public static Objects Add(EngineRuntime runtime, int faces)
    {
        var cameraObject = new SceneObject(runtime, "Main Camera");
        var camera = cameraObject.AddComponent(new Camera3D { Depth = 0, Near = 1f, Far = 1000f });
        // With the virtual desk as the face camera (--camera desk), the mouse and Tab steer it.
        cameraObject.AddComponent(new Sundrift.Platform.Media.DeskControls());

        var layers = new List<SceneObject>();
        for (var i = 0; i < Math.Max(1, faces); i++)
        {
            var layer = new SceneObject(runtime, i == 0 ? "FaceLayer" : "FaceLayer" + i);
            layer.AddComponent(new MeshRenderer
            {
                Material = FaceTracker3D.FaceMaterial("FaceLayer"),
            });
            layer.GetComponent<MeshRenderer>()!.Material.Texture = BuiltinResources.Load<Texture2D>("mask1");
            layers.Add(layer);
        }

        var custom = new SceneObject(runtime, "Custom3DObject");
        var helmet = LoadHelmet(runtime, custom);

        var trackerObject = new SceneObject(runtime, "FaceTracker");
        var tracker = trackerObject.AddComponent(new FaceTracker3D
        {
            m_nbMaxFaces = Math.Max(1, faces),
            m_custom3DObject = custom,
            m_videoParameters = new CaptureParameters
            {
                useNativeCapture = true,
                videoCaptureMode = 1,
                UseFrontal = true,
                MirrorVideo = true,
                videoPlaneFittingMode = VideoPlaneFittingMode.FitScreenVertically,
                VideoPlaneScale = 1f,
                CameraVerticalFOV = 50f,
            },
        });
        foreach (var layer in layers)
        {
            tracker.m_renderedFaceObjects.Add(new FacePivotLink { m_renderPivot = layer, m_renderMode = FaceRenderMode.NonRigidFace });
        }
        return new Objects(layers[0], helmet, trackerObject, custom, camera);
    }

    /// <summary>
    /// The helmet under the custom object as its first child, with one mesh renderer. Without
    /// a model loader (headless) it has the renderer and material but no mesh.
    /// </summary>
    private static SceneObject LoadHelmet(EngineRuntime runtime, SceneObject custom)
    {
        var helmet = new SceneObject(runtime, "HelmetModel", custom);
        var renderer = helmet.AddComponent(new MeshRenderer { Material = new Material { Name = "helmet" } });
        if (runtime.Models != null)
        {
            // Read ahead by the loader when it opened the scene; read here when opened directly.
            var model = FacepaintPreload.TakeHelmet(out var error) ?? ReadHelmet(runtime.Models, out error);
            var loaded = model == null ? null : runtime.Models.Build(runtime, model, HelmetPath);
            var part = loaded?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (part != null)
            {
                renderer.Mesh = part.Mesh;
                renderer.Material = part.Material;
            }
            else
            {
                Log.Error("helmet: " + error);
            }
            loaded?.Destroy();
        }
        // The shell is seen through its face opening: its inside must not show.
        renderer.Material.DepthTest = true;
        renderer.Material.CullBackFaces = true;
        renderer.Material.RenderQueue = Material.GeometryQueue;
        // The helmet mask's mouth animation, started by the tracker's mouth trigger.
        var sequence = helmet.AddComponent(new ImageSequenceTextureArray { goSceneObject = helmet });
        helmet.AddComponent(new HelmetAnimationFrames { sequence = sequence });
        return helmet;
    }

    private static ModelData? ReadHelmet(IModelLoader models, out string error)
    {
        try
        {
            return models.Read(File.ReadAllBytes(HelmetPath), HelmetPath, null, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
