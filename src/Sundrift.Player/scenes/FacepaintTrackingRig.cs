using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Player.Scenes;

/// <summary>
/// The face-paint scene's tracking objects: the object bearing the face tracker, the face
/// layer that carries the mask texture, and the helmet model. This version only lays the
/// named objects out; the tracking itself comes with the tracker component.
/// </summary>
public static class FacepaintTrackingRig
{
    public sealed record Objects(SceneObject FaceTracker, SceneObject FaceLayer, SceneObject HelmetModel);

    public static Objects Add(EngineRuntime runtime)
    {
        var tracker = new SceneObject(runtime, "FaceTracker3D");
        var face = new SceneObject(runtime, "FaceLayer", tracker);
        face.AddComponent(new MeshRenderer { Material = new Material { Name = "FaceMask", Unlit = true, RenderQueue = Material.TransparentQueue } });
        var helmet = new SceneObject(runtime, "HelmetModel", tracker);
        helmet.AddComponent(new MeshRenderer { Material = new Material { Name = "FootballHelmet" } });
        new SceneObject(runtime, "HelmetPivot", helmet);
        helmet.SetActive(false);
        return new Objects(tracker, face, helmet);
    }
}
