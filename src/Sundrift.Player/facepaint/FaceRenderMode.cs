/// <summary>
/// Chooses a face layer's look in FaceTracker3D: its texture, or a see-through cyan skin if no
/// shader is named.
/// </summary>
public enum FaceRenderMode
{
    NonRigidFace = 0,
    NonRigidFaceWireframe = 1,
}
