using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

/// <summary>One face slot's render pivot, as the scene sets it.</summary>
[Serializable]
public class FacePivotLink
{
    /// <summary>The object that carries the face mesh; an empty "FaceLayer" is made when missing.</summary>
    public SceneObject? m_renderPivot;
    public Texture2D? m_renderTexture;
    public int m_renderTextureWidth = 256;
    public int m_renderTextureHeight = 256;

    /// <summary>The shader's name; our renderer draws every face shader unlit and blended.</summary>
    public string? m_renderShader;
    public FaceRenderMode m_renderMode;
}
