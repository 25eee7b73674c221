using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Scenes;

/// <summary>
/// Build position 1 of the face-paint build: the loader. "LOADING.." while the manifest and
/// bundle come, the splash that fits the screen, and the warning panel with TRY AGAIN for every failure.
/// </summary>
public static class FacepaintLoaderScene
{
    public static SceneDefinition Definition { get; } = Create(BuildSettings.DefaultFacepaintUrl);

    /// <summary>The loader scene with another built-in base address (a deployment's, or none).</summary>
    public static SceneDefinition Create(string defaultBaseAddress) => new("FacepaintLoader", rt => Build(rt, defaultBaseAddress));

    private static void Build(EngineRuntime runtime, string defaultBaseAddress)
    {
        var canvas = UiFactory.Canvas(runtime, "LoaderCanvas");
        UiFactory.Panel(UiFactory.Fill(canvas, "Background"), LaunchScene.Background);
        var title = UiFactory.Rect(canvas, "Title", new Vector2(1000, 160), new Vector2(0, 260));
        UiFactory.Label(title, "FACE PAINT", 96f, LaunchScene.Accent);
        var sub = UiFactory.Rect(canvas, "Subtitle", new Vector2(1000, 80), new Vector2(0, 150));
        UiFactory.Label(sub, "Paint your team's colours on", 44f, new Color(1f, 1f, 1f, 0.75f));

        // Shown (fully) by the loader once the bundle has its splash, just before the next scene.
        var splash = UiFactory.Fill(canvas, "SplashImage");
        splash.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0f), PreserveAspect = false, RaycastTarget = false });

        var warning = UiFactory.Rect(canvas, "WarningPanel", new Vector2(900, 300), new Vector2(0, -260));
        warning.AddComponent(new PanelGroup { Alpha = 0f, BlocksInput = false, Interactable = false });
        UiFactory.Panel(warning, new Color(0.55f, 0.1f, 0.12f, 0.92f));
        var stripe = UiFactory.Rect(warning, "Stripe", new Vector2(900, 12), new Vector2(0, 144));
        UiFactory.Panel(stripe, LaunchScene.Accent);

        var alert = UiFactory.Rect(canvas, "AlertText", new Vector2(880, 280), new Vector2(0, -260));
        UiFactory.Label(alert, "", 52f, Color.White);
        // Under the alert, part of the warning panel: shown, and pressable, only with it.
        var tryAgain = UiFactory.Rect(warning, "TryAgain", new Vector2(560, 130), new Vector2(0, -250));
        UiFactory.Panel(tryAgain, new Color(0.85f, 0.5f, 0.05f));
        UiFactory.Label(UiFactory.Fill(tryAgain, "Label"), "TRY AGAIN", 52f, Color.White);
        var tryAgainButton = tryAgain.AddComponent(new Button());

        var back = UiFactory.Rect(canvas, "BackButton", new Vector2(140, 140), new Vector2(40, -40), new Vector2(0, 1), pivot: new Vector2(0, 1));
        UiFactory.Panel(back, new Color(0f, 0f, 0f, 0.45f));
        UiFactory.Label(UiFactory.Fill(back, "Arrow"), "<", 96f, Color.White);
        var backButton = back.AddComponent(new Button());
        back.AddComponent(new BackKeyClick());

        var managerObj = new SceneObject(runtime, "GameManager");
        managerObj.AddComponent(new GameManager { defaultBaseAddress = defaultBaseAddress });
        managerObj.AddComponent(new SetTargetFramerate());
        backButton.AddClick(() => GameManager.instance?.Back());
        tryAgainButton.AddClick(() => GameManager.instance?.TryAgain());
    }
}
