using Sundrift.Platform.Engine;

namespace Sundrift.Platform.UI;

/// <summary>
/// Opacity, touch blocking and interactivity for a whole subtree. Opacity multiplies down
/// the tree; a group that does not block touches lets them through to what lies below.
/// </summary>
public sealed class PanelGroup : SceneComponent
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool BlocksInput { get; set; } = true;

    public bool Interactable { get; set; } = true;
}
