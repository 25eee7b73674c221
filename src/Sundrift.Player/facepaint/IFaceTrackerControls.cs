using Sundrift.Platform.Engine;

/// <summary>
/// What the face-paint screen's controls reach on the face tracker: the face layer (the
/// render object of the first face slot), the custom 3D object, the capture side, and the
/// camera switch. The tracking component carries it.
/// </summary>
public interface IFaceTrackerControls
{
    /// <summary>The render object of entry 0 of the rendered face objects.</summary>
    SceneObject? FaceLayer { get; }

    /// <summary>The custom 3D object (the helmet).</summary>
    SceneObject? Custom3DObject { get; }

    /// <summary>UseFrontal of the video parameters.</summary>
    bool UseFrontal { get; }

    bool isFront { get; }

    /// <summary>Raised after a camera switch has changed <see cref="isFront"/>.</summary>
    event Action? SwitchCameraEvent;
}
