/*
 * Builds the objects of a UI tree in single calls. Canvas makes a root, Rect and Fill make
 * children with a RectTransform, and Label and Panel put a graphic on an object that already
 * exists.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

/// <summary>Short forms for laying out UI objects in scene files.</summary>
public static class UiFactory
{
    /// <summary>
    /// Has no parent, since UiSystem looks for canvases only among the scene's roots, and no
    /// RectTransform, since UiSystem gives it the whole screen.
    /// </summary>
    public static SceneObject Canvas(EngineRuntime runtime, string name, int sortOrder = 0)
    {
        var obj = new SceneObject(runtime, name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>A child rectangle; anchors default to the parent's centre.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 size, Vector2 position = default, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(parent.Runtime, name, parent);
        // A lone anchorMin serves for both anchors, so size is the full size. With anchors apart,
        // size is added to their span: -40 leaves 40 units less.
        var rt = obj.AddComponent(new RectTransform
        {
            AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f),
            AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f),
            Pivot = pivot ?? new Vector2(0.5f, 0.5f),
            SizeDelta = size,
        });
        // The position is kept in the object's transform, so it is set once the component is
        // attached.
        rt.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A child that fills its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name, parent);
        obj.AddComponent(new RectTransform()).Stretch();
        return obj;
    }

    public static Text Label(SceneObject obj, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        obj.AddComponent(new Text { Value = text, FontSize = fontSize, Color = color, Alignment = alignment });

    public static Image Panel(SceneObject obj, Color color, Sprite? sprite = null) =>
        obj.AddComponent(new Image { Color = color, Sprite = sprite });
}
