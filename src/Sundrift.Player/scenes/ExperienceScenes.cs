using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Scenes;

/// <summary>
/// The experience scenes' shared pieces: the configuration, the launch components and a
/// title. Each experience adds its own objects on top.
/// </summary>
public static class ExperienceScenes
{
    /// <summary>The image-target AR scene.</summary>
    public static SceneDefinition MarkerAr => MarkerArScene.Definition;

    /// <summary>The scavenger hunt.</summary>
    public static SceneDefinition Hunt { get; } = new("Hunt", rt => Content(rt, "Scavenger hunt", pinAppId: false));

    /// <summary>The face-paint loader: downloads the bundle, then opens the face-paint scene.</summary>
    public static SceneDefinition FacepaintLoader { get; } = new("FacepaintLoader", rt => Title(rt, "Face paint"));

    public static SceneDefinition Facepaint { get; } = new("Facepaint", FacepaintCaptureRig.Placeholder);

    /// <summary>A content scene: configuration download and the analytics bridge.</summary>
    public static void Content(EngineRuntime runtime, string title, bool pinAppId)
    {
        var services = new SceneObject(runtime, "Services");
        services.AddComponent(new SundriftProgram.Config());
        if (pinAppId)
        {
            services.AddComponent(new setConfig());
        }
        services.AddComponent(new SundriftProgram.NativeAnalytics());
        services.AddComponent(new SetTargetFramerate());
        Title(runtime, title);
    }

    private static void Title(EngineRuntime runtime, string title)
    {
        var canvas = UiFactory.Canvas(runtime, "TitleCanvas", sortOrder: -10);
        UiFactory.Panel(UiFactory.Fill(canvas, "Background"), LaunchScene.Background);
        var t = UiFactory.Rect(canvas, "Title", new Vector2(1000, 200), new Vector2(0, 300));
        UiFactory.Label(t, title, 80f, LaunchScene.Accent);
    }
}
