/*
 * Builds the hunt's object tree in one pass, and what the hunt then does is left to the components
 * it adds. Build makes the service objects first, then the session with its marker targets, then
 * one canvas holding the screens and the bottom bar. The screen helpers return a component and
 * hand back their buttons through out parameters, because the click handlers belong to objects
 * that exist only later. CheckpointController and HuntMediator come near the end, since their
 * initialisers take the finished pieces, and the clicks are wired after them.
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
/// The scavenger hunt: camera and AR session with twelve checkpoint targets, the ghost image,
/// the camera screen with its hint pop-up and the feedback video, the progress, leaderboard
/// and completion screens, the bottom bar, and the hunt's services.
/// </summary>
public static class HuntScene
{
    /// <summary>
    /// Taken from the checkpoint list's own limit, so the pool has one target for each checkpoint a
    /// full list can hold. A separate number here could drift from that limit.
    /// </summary>
    public const int PoolSize = CheckpointList.MaxCheckpoints;

    /// <summary>
    /// Alpha 0.96 is almost opaque: text on these panels stays readable over the camera picture,
    /// which shows through only faintly.
    /// </summary>
    public static readonly Color Navy = new(0.06f, 0.09f, 0.16f, 0.96f);

    /// <summary>
    /// Made once for the class and holding Build as a delegate, so the scene's objects are created
    /// when Build is invoked with a runtime, not when this property is read.
    /// </summary>
    public static SceneDefinition Definition { get; } = new("Hunt", Build);

    private static void Build(EngineRuntime runtime)
    {
        var services = new SceneObject(runtime, "Services");
        // Kept in a local, like the checkpoint fetcher below, because LoadFailure at the end of
        // Build pairs both with a message. The services that are not kept have no message there.
        var config = services.AddComponent(new Config());
        services.AddComponent(new SundriftProgram.NativeAnalytics());
        services.AddComponent(new ImageDownloader());
        var checkpoints = services.AddComponent(new CheckpointsDataFetcher());
        services.AddComponent(new OnboardingFetcher());
        services.AddComponent(new UserProfileDataFetcher());
        services.AddComponent(new LeaderboardFetcher());
        services.AddComponent(new SetTargetFramerate());

        // Every loaded checkpoint is a candidate in every picture, so a marker is found from the
        // first picture that shows it.
        var session = ArSceneParts.CameraAndSession(runtime, new ArEngineOptions());
        // The list order is the creation order, so entry i is the object named "CheckpointTarget"
        // + i. Each target shares the one session, and the mediator receives this same list.
        var targets = new List<MarkerTargetController>();
        for (var i = 0; i < PoolSize; i++)
        {
            var obj = new SceneObject(runtime, "CheckpointTarget" + i);
            targets.Add(obj.AddComponent(new MarkerTargetController { Session = session }));
        }

        var overlay = UiFactory.Canvas(runtime, "HuntCanvas");
        var ghost = ArSceneParts.Ghost(overlay, new Vector2(0, 80));

        // The two hint buttons come back through out parameters because their handlers are methods
        // of the CameraScreen component, which the helper creates last.
        var cameraScreen = CameraScreen(overlay, out var showHint, out var closeHint);
        var feedback = FeedbackVideo(overlay);
        var progress = ProgressScreen(overlay, out var progressBack);
        // Screen returns the component, and its Object is the parent for the content added
        // afterwards. The label below starts as "No scores yet" and goes to the mediator as
        // leaderboardText, so that text stands until something replaces it.
        var leaderboard = Screen<LeaderboardScreen>(overlay, "LeaderboardScreen", "LEADERBOARD", out var leaderboardBack);
        var board = UiFactory.Label(Across(leaderboard.Object, "Rows", 1200, 60), "No scores yet", 48f, Color.White, TextAnchor.UpperLeft);
        // The empty title selects Screen's untitled form: no back control, so the out value is
        // null and is discarded, and a Button on the root makes the whole screen the tap target.
        var complete = Screen<GameScreen>(overlay, "CompleteScreen", "", out _);
        var completeText = UiFactory.Label(Across(complete.Object, "Message", 400, 100), "HUNT COMPLETE!", 72f, LaunchScene.Accent);
        UiFactory.Label(Across(complete.Object, "TapHint", 100, -200), "TAP TO SEE YOUR CHECKPOINTS", 40f, Color.White);
        var nav = BottomBar(overlay);

        // Created before the mediator, which holds a reference to it. Both receive the same ghost
        // image object, so a change made through one is seen by the other.
        var controller = new SceneObject(runtime, "CheckpointController").AddComponent(new CheckpointController
        {
            feedbackVideoPlayer = feedback,
            ghostImage = ghost,
            lockedTex = LockedSlot(),
        });
        // The initialiser copies references as they are now, so each screen, label and target must
        // already exist at this point. A new screen the mediator should drive has to be built
        // above and passed in here.
        var mediator = new SceneObject(runtime, "HuntMediator").AddComponent(new HuntMediator
        {
            controller = controller,
            arSession = session,
            imageTargets = targets,
            ghostImage = ghost,
            bottomNav = nav,
            cameraScreen = cameraScreen,
            progressScreen = progress,
            leaderboardScreen = leaderboard,
            leaderboardText = board,
            completeScreen = complete,
            completeText = completeText,
        });
        showHint.AddClick(cameraScreen.ShowHint);
        closeHint.AddClick(cameraScreen.HideHint);
        // The untitled screen's button was not returned, so it is looked up on the screen's root.
        // If the screen were given a title, the root would have no Button, and the null check
        // would quietly leave the tap unwired.
        complete.Object.GetComponent<Button>()?.AddClick(mediator.ShowProgress);
        progressBack?.AddClick(mediator.ShowCamera);
        leaderboardBack?.AddClick(mediator.ShowCamera);
        // Each pair names a component to watch and the message for its failure. A further service
        // whose failure should be reported needs its own pair here.
        ArSceneParts.LoadFailure(runtime, HostExits.HostDispatcherQuit, (config, "The hunt has no configuration."), (checkpoints, "The checkpoints did not load."));
    }

    private static CameraScreen CameraScreen(SceneObject overlay, out Button showHint, out Button closeHint)
    {
        var root = UiFactory.Fill(overlay, "CameraScreen");
        // Presses reach what lies under the screen only where it draws nothing of its own.
        root.AddComponent(new PanelGroup());

        // Anchor and pivot are both the top right corner, so the offset is a margin: the button's
        // edges lie 40 units in from the top and the right, and its lower edge is 200 units down.
        var hintButton = UiFactory.Rect(root, "ShowHint", new Vector2(160, 160), new Vector2(-40, -40), new Vector2(1, 1), pivot: new Vector2(1, 1));
        UiFactory.Panel(hintButton, Navy);
        UiFactory.Label(UiFactory.Fill(hintButton, "Mark"), "?", 110f, LaunchScene.Accent);
        showHint = hintButton.AddComponent(new Button());

        // The anchors span the parent's width, so the -120 is a margin in total, 60 units on each
        // side. The top lies 240 units down, which leaves 40 units below the "?" button that ends
        // at 200.
        var popUp = UiFactory.Rect(root, "HintPopUp", new Vector2(-120, 420), new Vector2(0, -240), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        UiFactory.Panel(popUp, Navy);
        // The width of -260 keeps 130 units free on each side. The close button takes 120 of them
        // on the right, 110 of width and 10 of margin, so a long title does not run under it.
        var title = UiFactory.Rect(popUp, "Title", new Vector2(-260, 80), new Vector2(0, -30), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        UiFactory.Label(title, "CLUE", 52f, LaunchScene.Accent);
        // Built with no size, a clear colour and no raycast, so it neither shows nor takes a press
        // until it is given a picture, a size and a colour.
        var hintImage = UiFactory.Rect(popUp, "HintImage", new Vector2(0, 0)).AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        // Anchored to the pop-up's middle: with a height of 420 the text covers 120 to 380 units
        // from the top, starting 10 units below the title's lower edge.
        var text = UiFactory.Label(UiFactory.Rect(popUp, "HintText", new Vector2(-60, 260), new Vector2(0, -40), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)), "", 46f, Color.White);
        var close = UiFactory.Rect(popUp, "Close", new Vector2(110, 110), new Vector2(-10, -10), new Vector2(1, 1), pivot: new Vector2(1, 1));
        // An invisible face: the glyph alone is no target for the finger.
        UiFactory.Panel(close, Color.Clear);
        UiFactory.Label(close, "×", 90f, Color.White);
        closeHint = close.AddComponent(new Button());
        popUp.SetActive(false);

        return root.AddComponent(new CameraScreen { hintPopUp = popUp, showHint = showHint, hintText = text, hintImage = hintImage });
    }

    /// <summary>The full-screen feedback video; a tap on it (while interactable) advances the hunt.</summary>
    private static VideoPlayer FeedbackVideo(SceneObject overlay)
    {
        // Hidden in two ways, by the group's alpha of 0 and by the inactive object. Showing the
        // video takes both: activating the object and raising the alpha.
        var obj = UiFactory.Fill(overlay, "FeedbackVideo");
        obj.AddComponent(new PanelGroup { Alpha = 0f });
        var raw = obj.AddComponent(new RawImage { Color = Color.White });
        // Not dimmed while it cannot be tapped: the wrong-marker video plays at full strength.
        obj.AddComponent(new Button { DisabledColor = Color.White, PressedColor = Color.White });
        var player = obj.AddComponent(new VideoPlayer { TargetRawImage = raw });
        obj.SetActive(false);
        return player;
    }

    private static CheckpointProgressScreen ProgressScreen(SceneObject overlay, out Button? back)
    {
        // The shared frame comes from Screen; the icons, label and bar are then added to its root
        // and stored in the component's fields, so they are not set while Screen itself runs.
        var screen = Screen<CheckpointProgressScreen>(overlay, "CheckpointsScreen", "CHECKPOINTS", out back);
        var root = screen.Object;
        var grid = UiFactory.Rect(root, "Icons", new Vector2(900, 900), new Vector2(0, 180));
        for (var i = 0; i < CheckpointProgressScreen.Slots; i++)
        {
            // Slots fill row by row, three to a row. Slot 4 gives column 1 and row 1, so x is -300
            // + 300 = 0 and y is 330 - 220 = 110.
            var (col, row) = (i % 3, i / 3);
            var slot = UiFactory.Rect(grid, "Slot" + i, new Vector2(220, 220), new Vector2(-300 + (col * 300), 330 - (row * 220)));
            var raw = slot.AddComponent(new RawImage { RaycastTarget = false });
            // Sits at the slot's lower right corner and starts hidden. No field here keeps it,
            // only its place under the slot, so check for lookups by name or position before
            // renaming or moving it.
            var mark = UiFactory.Rect(slot, "Unlocked", new Vector2(60, 60), new Vector2(-6, 6), new Vector2(1, 0), pivot: new Vector2(1, 0));
            UiFactory.Panel(mark, new Color(0.2f, 0.8f, 0.35f)).RaycastTarget = false;
            mark.SetActive(false);
            // Added in loop order, so icons[i] is the picture of slot i.
            screen.icons.Add(raw);
        }
        screen.label = UiFactory.Label(UiFactory.Rect(root, "Label", new Vector2(600, 100), new Vector2(0, -420)), "0/0", 64f, Color.White);
        var track = UiFactory.Rect(root, "BarTrack", new Vector2(800, 36), new Vector2(0, -520));
        UiFactory.Panel(track, new Color(1f, 1f, 1f, 0.2f));
        screen.progressBar = UiFactory.Fill(track, "Bar").AddComponent(new Image { Color = LaunchScene.Accent, Type = ImageType.Filled, FillAmount = 0f });
        return screen;
    }

    /// <summary>
    /// A full-screen screen, hidden until shown: backdrop and title with a back control, or,
    /// untitled, a screen that is one tap target (and no back control).
    /// </summary>
    private static T Screen<T>(SceneObject overlay, string name, string title, out Button? back)
        where T : GameScreen, new()
    {
        var root = UiFactory.Fill(overlay, name);
        // The screen is hidden through its group while its object stays active. Showing it means
        // changing all three values: with only the alpha raised it would be visible but deaf to
        // presses.
        root.AddComponent(new PanelGroup { Alpha = 0f, BlocksInput = false, Interactable = false });
        UiFactory.Panel(UiFactory.Fill(root, "Backdrop"), Navy);
        if (title.Length > 0)
        {
            UiFactory.Label(UiFactory.Rect(root, "Title", new Vector2(-80, 140), new Vector2(0, -140), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f)), title, 72f, LaunchScene.Accent);
            var backRect = UiFactory.Rect(root, "Back", new Vector2(240, 110), new Vector2(30, -20), new Vector2(0, 1), pivot: new Vector2(0, 1));
            UiFactory.Panel(backRect, new Color(1f, 1f, 1f, 0.12f));
            UiFactory.Label(backRect, "‹ BACK", 44f, Color.White);
            back = backRect.AddComponent(new Button());
        }
        else
        {
            root.AddComponent(new Button());
            back = null;
        }
        return root.AddComponent(new T());
    }

    /// <summary>A band across its parent, <paramref name="height"/> tall, with a margin each side.</summary>
    private static SceneObject Across(SceneObject parent, string name, float height, float y) =>
        UiFactory.Rect(parent, name, new Vector2(-80, height), new Vector2(0, y), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));

    private static BottomNav BottomBar(SceneObject overlay)
    {
        // Stretched along the bottom edge with the pivot on that edge: the width follows the
        // canvas and the 180 units of height rise from the bottom.
        var bar = UiFactory.Rect(overlay, "BottomNav", new Vector2(0, 180), Vector2.Zero, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f));
        UiFactory.Panel(bar, Navy);
        // A third of the bar each, whatever the screen's width; the whole third is the target.
        Button Item(string name, string label, int third)
        {
            // Dividing by 3f matters, as integer division would give 0 for each left anchor. Item
            // 1 runs from 1/3 to 2/3 of the bar, and the negative size trims 6 units at each side
            // and 10 at top and bottom.
            var b = UiFactory.Rect(bar, name, new Vector2(-12, -20), Vector2.Zero, new Vector2(third / 3f, 0f), new Vector2((third + 1) / 3f, 1f));
            UiFactory.Panel(b, new Color(1f, 1f, 1f, 0.06f));
            UiFactory.Label(b, label, 38f, Color.White);
            return b.AddComponent(new Button());
        }
        var leaderboard = Item("Leaderboard", "LEADERBOARD", 0);
        var camera = Item("Camera", "CAMERA", 1);
        var checkpoints = Item("Checkpoints", "CHECKPOINTS", 2);
        // The two images are the faces that Panel put on the buttons, passed separately so the bar
        // can recolour them. The leaderboard button's face is not passed.
        return bar.AddComponent(new BottomNav
        {
            leaderboard = leaderboard,
            camera = camera,
            checkpoints = checkpoints,
            cameraImage = camera.GetComponent<Image>(),
            checkpointsImage = checkpoints.GetComponent<Image>(),
        });
    }

    /// <summary>A grey slot with a padlock, until the configuration's own locked picture arrives.</summary>
    private static Texture2D LockedSlot()
    {
        const int side = 64;
        var t = new Texture2D(side, side) { Name = "locked" };
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Distances are taken from 31.5, the midpoint of pixel indices 0 to 63, so the
                // disc is symmetrical.
                var (dx, dy) = (x - 31.5f, y - 31.5f);
                var disc = (dx * dx) + (dy * dy) < 30 * 30;
                var body = x is >= 20 and < 44 && y is >= 30 and < 50;
                // The padlock's shackle: pixels 6.5 to 11.5 units from a centre at row 30, kept
                // only above that row, so the half ring meets the body, which starts there.
                var ring = Math.Abs(MathF.Sqrt((dx * dx) + ((y - 30) * (y - 30))) - 9) < 2.5f && y < 30;
                // Four bytes for each pixel, row after row: x 20, y 30 gives (30 * 64 + 20) * 4 =
                // 7760. The last pixel starts at 16380, which fits the 16384 bytes.
                var i = ((y * side) + x) * 4;
                var v = (byte)(body || ring ? 230 : 110);
                (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = (v, v, v, (byte)(disc ? 255 : 0));
            }
        }
        // Called once, after the last pixel is written; pixels changed later would need another
        // call.
        t.Apply();
        return t;
    }
}
