using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

/// <summary>
/// A control that runs its click handlers when the finger goes down and up on it. Its
/// target graphic is tinted, or shows another sprite, for the pressed and disabled states.
/// </summary>
public sealed class Button : SceneComponent
{
    private readonly List<Action> _onClick = new();

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    internal bool IsPressed { get; set; }

    /// <summary>Handlers run in the order added: the scene's wiring of this control.</summary>
    public void AddClick(Action handler) => _onClick.Add(handler);

    /// <summary>Runs the click handlers as if the control were tapped.</summary>
    public void Click()
    {
        foreach (var h in _onClick.ToArray())
        {
            h();
        }
    }

    /// <summary>The tint of the target graphic in the current state.</summary>
    internal Color StateTint(bool interactable) => !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    internal Sprite? StateSprite(bool interactable) => !interactable ? DisabledSprite : IsPressed ? PressedSprite : null;
}
