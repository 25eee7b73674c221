/*
 * Builds the marker scene's object tree and connects its parts. Build creates the content
 * services, the AR session and a pool of marker targets, each with a video, an image and a model
 * anchor beneath it, and then the overlay canvas. The Mediator is created once these exist,
 * because it takes the session, the targets, the ghost image, the onboarding component and one
 * video player. The back and next clicks are wired last, when the objects that handle them are
 * there.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.ImageTargets.Scene;
using Sundrift.Platform.Media;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Player.Scenes;

/// <summary>
/// The image-target AR scene: camera, AR session, a pool of five image-target controllers,
/// the onboarding overlay with its ghost image and back button, and the content services.
/// </summary>
public static class MarkerArScene
{
    /// <summary>
    /// Sets how many targets are built, each with its own video player and image surface, so
    /// raising it adds a full set of objects for each step.
    /// </summary>
    public const int PoolSize = 5;

    /// <summary>Canvas units across a marker: the video holder's 0.0014 scale makes this one marker width.</summary>
    public const float MarkerUnits = 1f / 0.0014f;

    public static SceneDefinition Definition { get; } = new("MarkerAR", Build);

    private static void Build(EngineRuntime runtime)
    {
        var services = new SceneObject(runtime, "Services");
        // This service and the two fetchers below are kept in locals because LoadFailure pairs
        // each of them with a message at the end of Build.
        var config = services.AddComponent(new Config());
        services.AddComponent(new setConfig());
        services.AddComponent(new SundriftProgram.NativeAnalytics());
        // Three onboarding images, the image of the "IMAGE" marker and the localised watermark.
        services.AddComponent(new ImageDownloader { TotalImages = 5 });
        services.AddComponent(new LanguageManager());
        var markers = services.AddComponent(new MarkerDataFetcher());
        var onboardingList = services.AddComponent(new OnboardingFetcher());
        services.AddComponent(new ModelAssetLoader());
        services.AddComponent(new SetTargetFramerate());

        var session = ArSceneParts.CameraAndSession(runtime, new ArEngineOptions());

        var targets = new List<MarkerTargetController>();
        VideoPlayer? firstPlayer = null;
        for (var i = 0; i < PoolSize; i++)
        {
            var t = Target(runtime, session, i, out var player);
            // Keeps the player of target 0 and ignores the later ones. The mediator gets this
            // single player, while the others stay reachable through their targets' video holders.
            firstPlayer ??= player;
            targets.Add(t);
        }

        var overlay = UiFactory.Canvas(runtime, "Overlay");
        var ghost = ArSceneParts.Ghost(overlay);

        // Anchor and pivot are the lower right corner, so the watermark lies 30 units in from both
        // edges. It takes no raycast, so it does not catch taps meant for what lies beneath.
        var watermark = UiFactory.Rect(overlay, "Watermark", new Vector2(260, 130), new Vector2(-30, 30), new Vector2(1, 0), pivot: new Vector2(1, 0));
        watermark.AddComponent(new RawImage { Color = new Color(1f, 1f, 1f, 0.8f), RaycastTarget = false });
        watermark.AddComponent(new ServerLoadImage());
        watermark.AddComponent(new LangPicker { currAsset = AllAssets.watermark });

        var back = UiFactory.Rect(overlay, "Back", new Vector2(140, 140), new Vector2(40, -40), new Vector2(0, 1), pivot: new Vector2(0, 1));
        UiFactory.Panel(back, new Color(0f, 0f, 0f, 0.45f));
        UiFactory.Label(UiFactory.Fill(back, "Arrow"), "<", 96f, Color.White);
        var backButton = back.AddComponent(new Button());

        // The next button comes back through the out parameter as well as being stored in the
        // component, so that its click can be wired below beside the back button's.
        var onboarding = Onboarding(overlay, out var next);

        var mediatorObj = new SceneObject(runtime, "Mediator");
        // The references are taken as they stand here, so the target pool and the overlay must be
        // complete before this point.
        var mediator = mediatorObj.AddComponent(new Mediator
        {
            onboarding = onboarding,
            ghostImage = ghost,
            videoPlayer = firstPlayer,
            arSession = session,
            imageTargets = targets,
        });
        backButton.AddClick(mediator.OnClickBack);
        next.AddClick(onboarding.OnClickNext);
        ArSceneParts.LoadFailure(runtime, HostExits.HostDispatcherQuit, (config, "The experience's settings did not load."), (markers, "The markers did not load."), (onboardingList, "The introduction did not load."));
    }

    /// <summary>
    /// The children must keep their order of video, image and anchor, as their positions 0, 1 and 2
    /// are part of the layout. A new child belongs after the anchor.
    /// </summary>
    private static MarkerTargetController Target(EngineRuntime runtime, ArSession session, int index, out VideoPlayer player)
    {
        var obj = new SceneObject(runtime, "ImageTarget" + index);
        // Created first but attached to its object last, so that its children exist and
        // TrackableImage is set by the time it becomes a component.
        var target = new MarkerTargetController { Session = session };

        // Child 0: the video holder with its surface.
        var holder = new SceneObject(runtime, "Video", obj);
        holder.AddComponent(new Canvas { WorldSpace = true });
        holder.AddComponent(new RectTransform { SizeDelta = new Vector2(MarkerUnits, MarkerUnits) });
        var surface = new SceneObject(runtime, "Surface", holder);
        surface.AddComponent(new RectTransform { SizeDelta = new Vector2(MarkerUnits, MarkerUnits) });
        // Starts with alpha 0, so activating the holder alone shows no picture; the alpha has to
        // be raised too.
        var raw = surface.AddComponent(new RawImage { Color = new Color(1f, 1f, 1f, 0f) });
        // The width stays one marker and the height follows from it: about 714 units wide gives
        // about 402 high at 16:9.
        surface.AddComponent(new AspectRatioFitter { Mode = AspectMode.WidthControlsHeight, AspectRatio = 16f / 9f });
        player = holder.AddComponent(new VideoPlayer { TargetRawImage = raw });
        // The player sits on the holder, not on the surface, so deactivating the holder takes the
        // player and its picture out together.
        holder.SetActive(false);

        // Child 1: the image surface; its object and this parent are shown on an "IMAGE" found.
        var imageHolder = new SceneObject(runtime, "Image", obj);
        imageHolder.AddComponent(new Canvas { WorldSpace = true });
        imageHolder.AddComponent(new RectTransform { SizeDelta = new Vector2(MarkerUnits, MarkerUnits) });
        // Brings canvas units to marker size: about 714.3 * 0.0014 = 1. This scale and MarkerUnits
        // must change together, or the image no longer matches the marker's width.
        imageHolder.Transform.LocalScale = new Vector3(0.0014f);
        var image = new SceneObject(runtime, "TrackableImage", imageHolder);
        image.AddComponent(new RectTransform { SizeDelta = new Vector2(MarkerUnits, MarkerUnits) });
        image.AddComponent(new RawImage());
        image.AddComponent(new AspectRatioFitter { Mode = AspectMode.WidthControlsHeight, AspectRatio = 1f });
        target.TrackableImage = image.AddComponent(new ServerLoadImage());
        // Only the image object is switched off here, and its parent stays active. ServerLoadImage
        // is already attached and referenced by the target, which can therefore reach it while it
        // is hidden.
        image.SetActive(false);

        // Child 2: the model anchor.
        new SceneObject(runtime, "ModelAnchor", obj);

        obj.AddComponent(target);
        return target;
    }

    private static Onboarding Onboarding(SceneObject overlay, out Button next)
    {
        var root = UiFactory.Fill(overlay, "Onboarding");
        root.AddComponent(new PanelGroup());
        // The continue control is the whole overlay, not the instructions image: a tap anywhere
        // continues, whether or not that image came (an empty address hides it).
        next = root.AddComponent(new Button());
        // Fully opaque, so the camera picture is covered while the onboarding is shown, even if
        // neither of its images has arrived.
        UiFactory.Panel(UiFactory.Fill(root, "Shade"), new Color(0.06f, 0.09f, 0.16f, 1f));

        var instructionsObj = UiFactory.Fill(root, "Instructions");
        instructionsObj.AddComponent(new RawImage());
        var instructions = instructionsObj.AddComponent(new ServerLoadImage());

        var splashObj = UiFactory.Fill(root, "Splash");
        splashObj.AddComponent(new RawImage());
        var splash = splashObj.AddComponent(new ServerLoadImage());

        var loading = UiFactory.Fill(root, "Loading");
        // A display panel: taps go through it to the instructions once it has faded.
        var loadingCg = loading.AddComponent(new PanelGroup { BlocksInput = false });
        // An opaque shade inside the loading group, so it fades with the group's alpha and then
        // uncovers the splash and instructions behind it.
        UiFactory.Panel(UiFactory.Fill(loading, "LoadingShade"), LaunchScene.Background);
        var track = UiFactory.Rect(loading, "IndicatorTrack", new Vector2(600, 24), new Vector2(0, -200));
        UiFactory.Panel(track, new Color(1f, 1f, 1f, 0.2f));
        // A filled image starting at 0: progress is shown by raising FillAmount towards 1, while
        // the track behind keeps its full width.
        var indicator = UiFactory.Fill(track, "Indicator").AddComponent(new Image { Color = LaunchScene.Accent, Type = ImageType.Filled, FillAmount = 0f });
        var loadingText = UiFactory.Rect(loading, "LoadingText", new Vector2(800, 120), new Vector2(0, -100));
        UiFactory.Label(loadingText, "LOADING...", 56f, Color.White);
        loadingText.AddComponent(new LangPicker { currAsset = AllAssets.loadingTxt });

        var warningObj = UiFactory.Rect(root, "Warning", new Vector2(900, 160), new Vector2(0, 240), new Vector2(0.5f, 0f));
        // The text is in place but its alpha is 0, so showing the warning means raising the
        // colour's alpha. The single sign-on label below starts invisible too, and with no text,
        // so it needs both.
        var warning = UiFactory.Label(warningObj, "CHECK YOUR CONNECTION\nAND TRY AGAIN.", 40f, new Color(1f, 0.85f, 0.4f, 0f));
        warningObj.AddComponent(new LangPicker { currAsset = AllAssets.internetWarningTxt });
        var sso = UiFactory.Label(UiFactory.Rect(root, "SsoWarning", new Vector2(900, 160), new Vector2(0, 120), new Vector2(0.5f, 0f)), "", 40f, new Color(1f, 0.85f, 0.4f, 0f));

        // Added after its children because the initialiser takes their components. It sits on the
        // root, beside the PanelGroup and the Button that cover the whole overlay.
        return root.AddComponent(new Onboarding
        {
            splash = splash,
            instructions = instructions,
            loadingCg = loadingCg,
            loadingIndicator = indicator,
            warningMessage = warning,
            ssoWarningMessage = sso,
            next = next,
        });
    }
}
