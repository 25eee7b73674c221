/*
 * Builds the start scene: a background, three animated loading dots, an initially empty message
 * and the SceneDispatcher that controls them. Build creates the visible parts first, because the
 * dispatcher's initialiser takes the dots' panel group, the message label and the label's parent.
 * The colours are public because the other scenes draw with them too.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Scenes;

/// <summary>Build position 0: the dispatcher with its loading and error screens.</summary>
public static class LaunchScene
{
    public static readonly Color Background = new(0.06f, 0.09f, 0.16f);
    public static readonly Color Accent = new(1f, 0.72f, 0.1f);

    public static SceneDefinition Definition { get; } = new("Dispatcher", Build);

    private static void Build(EngineRuntime runtime)
    {
        var canvas = UiFactory.Canvas(runtime, "Canvas");
        var bg = UiFactory.Fill(canvas, "Background");
        UiFactory.Panel(bg, Background);

        // The loading dots run through the wait and the countdown.
        var warning = UiFactory.Fill(canvas, "WarningPanel");
        var warningGroup = warning.AddComponent(new PanelGroup { BlocksInput = false });
        var dots = UiFactory.Rect(warning, "Dots", new Vector2(240, 80), new Vector2(0, -160));
        // Filled in the loop and handed to LoadingAnimation only afterwards, so the animation
        // receives three set transforms, ordered from left to right.
        var dotTransforms = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            // The centres are at x -70, 0 and 70; with a width of 36 that leaves gaps of 34.
            var d = UiFactory.Rect(dots, "dot" + i, new Vector2(36, 36), new Vector2(-70 + (i * 70), 0));
            UiFactory.Panel(d, Accent);
            dotTransforms[i] = d.Transform;
        }
        dots.AddComponent(new LoadingAnimation { dot = dotTransforms });

        // "LOADING..." while no experience is chosen; the camera-permission message when that fails.
        var errorScreen = UiFactory.Fill(canvas, "errorScreen");
        var textObj = UiFactory.Rect(errorScreen, "errorText", new Vector2(940, 900), new Vector2(0, 160));
        var errorText = UiFactory.Label(textObj, "", 64f, Color.White);

        var dispatcherObj = new SceneObject(runtime, "SceneDispatcher");
        dispatcherObj.AddComponent(new SceneDispatcher
        {
            WarningPanel = warningGroup,
            errorText = errorText,
            errorScreen = errorScreen,
        });
        dispatcherObj.AddComponent(new SetTargetFramerate());
    }
}
