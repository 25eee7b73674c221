using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

/// <summary>
/// The mask button template: a button whose own image is the background, a child image for
/// the icon, and a <see cref="MaskIconButton"/> whose tap selects the mask.
/// </summary>
public static class MaskButtonIcon
{
    public static readonly Vector2 Size = new(150, 150);

    public static SceneObject Instantiate(SceneObject parent, string name = "MaskButtonIcon", bool helmet = false)
    {
        var obj = UiFactory.Rect(parent, name, Size);
        var background = obj.AddComponent(new Image { PreserveAspect = true });
        var button = obj.AddComponent(new Button { TargetGraphic = background, PressedColor = Color.White });
        var icon = UiFactory.Rect(obj, "Icon", Size * 0.78f);
        icon.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var mask = obj.AddComponent(new MaskIconButton());
        button.AddClick(helmet ? mask.LoadHelmet : mask.Button_Click);
        return obj;
    }
}
