/*
 * Builds a CheckpointProgressScreen in code, wiring its icons, label and bar by hand so that tests
 * need no loaded scene.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Tests.hunt;

/// <summary>A progress screen with twelve slots (each with its unlocked mark), a label and a bar.</summary>
internal static class ProgressScreenFixture
{
    public static CheckpointProgressScreen Make(EngineRuntime runtime)
    {
        var canvas = UiFactory.Canvas(runtime, "Progress");
        var screen = canvas.AddComponent(new CheckpointProgressScreen());
        for (var i = 0; i < 12; i++)
        {
            var slot = UiFactory.Rect(canvas, "Slot" + i, new Vector2(10, 10));
            // The mark is the slot's first child and starts hidden, so a test that finds it active
            // knows the screen turned it on.
            new SceneObject(runtime, "Mark", slot).SetActive(false);
            screen.icons.Add(slot.AddComponent(new RawImage()));
        }
        screen.label = UiFactory.Label(UiFactory.Rect(canvas, "Label", new Vector2(10, 10)), "", 10f, Sundrift.Platform.Rendering.Color.White);
        screen.progressBar = UiFactory.Rect(canvas, "Bar", new Vector2(10, 10)).AddComponent(new Image { Type = ImageType.Filled });
        return screen;
    }
}
