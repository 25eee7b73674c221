/*
 * Builds the objects image-target scenes share and returns the component a caller goes on with.
 * The camera is made first because the session is handed it on creation. The failure screen is
 * built hidden; its buttons call the LoadFailure component, which is given the panel, the texts,
 * the way back and the loads.
 */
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
        // Height follows width: at ratio 1 a width of 760 gives a height of 760, and a changed
        // width keeps the image square.
        ghostObj.AddComponent(new AspectRatioFitter { Mode = AspectMode.WidthControlsHeight, AspectRatio = 1f });
        return ghostObj.AddComponent(new ServerLoadImage());
    }

    /// <summary>
    /// The screen a failed load ends on, above everything else of the scene: the connection
    /// text, what is missing, TRY AGAIN and BACK. Hidden until a load fails.
    /// </summary>
    public static LoadFailure LoadFailure(EngineRuntime runtime, Action<EngineRuntime> back, params (IContentLoad Load, string What)[] loads)
    {
        var canvas = UiFactory.Canvas(runtime, "LoadFailureCanvas", sortOrder: 20);
        var root = UiFactory.Fill(canvas, "LoadFailure");
        // The group sits on the root of the shade, texts and buttons, so alpha 0 with input off
        // keeps the invisible screen from catching taps meant for the scene below.
        var panel = root.AddComponent(new PanelGroup { Alpha = 0f, BlocksInput = false, Interactable = false });
        UiFactory.Panel(UiFactory.Fill(root, "Shade"), LaunchScene.Background);
        // The namespace is spelled out because in an expression the bare name LoadFailure means
        // this class's method, not the type; after "new" only types are looked up, so the short
        // name works there.
        var message = UiFactory.Label(UiFactory.Rect(root, "Message", new Vector2(960, 220), new Vector2(0, 260)), SundriftProgram.LoadFailure.DefaultText, 60f, new Color(1f, 0.85f, 0.4f));
        var detail = UiFactory.Label(UiFactory.Rect(root, "Detail", new Vector2(960, 120), new Vector2(0, 80)), "", 40f, new Color(1f, 1f, 1f, 0.8f));
        Button Control(string name, string label, float y, Color color)
        {
            var obj = UiFactory.Rect(root, name, new Vector2(620, 150), new Vector2(0, y));
            UiFactory.Panel(obj, color);
            UiFactory.Label(UiFactory.Fill(obj, "Label"), label, 52f, Color.White);
            return obj.AddComponent(new Button());
        }
        var tryAgain = Control("TryAgain", "TRY AGAIN", -160, new Color(0.85f, 0.5f, 0.05f));
        var backButton = Control("BackToHost", "BACK", -360, new Color(1f, 1f, 1f, 0.18f));
        var failure = root.AddComponent(new LoadFailure { panel = panel, message = message, detail = detail, back = back, loads = [.. loads] });
        // Clicks are bound last, since both handlers are methods of the component created just
        // above.
        tryAgain.AddClick(failure.OnClickTryAgain);
        backButton.AddClick(failure.OnClickBack);
        return failure;
    }
}
