using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Scenes;

/// <summary>
/// Build position 2 of the face-paint build, laid out as a phone screen over the camera
/// picture: the top bar with the headline logos, the photo frame and its sponsor corners, the
/// carousel of built-in masks, the row of mask buttons from the bundle with the helmet
/// button, and the bottom bar with the capture control. The capture objects (share overlay
/// with the framed panel, share and close controls, record and photo controls) come from the
/// capture rig. The loading cover lies on top until the bundle has dressed the screen.
/// </summary>
public static class FacepaintScene
{
    public const float TopBarHeight = 190f;
    public const float BottomBarHeight = 230f;
    public const float CarouselPanelWidth = 210f;

    /// <summary>
    /// The snapshot's frame, as fractions of the screen's height from the bottom: tall enough
    /// for the whole head of a face in the middle of the picture, above the share and close controls.
    /// </summary>
    public const float FrameBottom = 0.12f;
    public const float FrameTop = 0.88f;

    /// <summary>How many faces the scene tracks and paints at once.</summary>
    public const int MaxFaces = 4;

    public static SceneDefinition Definition { get; } = new("Facepaint", Build);

    /// <summary>What the scene's images show until the bundle fills them: nothing.</summary>
    private static readonly Lazy<Sprite> _blank = new(() => new Sprite(Texture2D.Solid(1, 1, new Color(0f, 0f, 0f, 0f))) { Name = "blank" });

    private static void Build(EngineRuntime runtime)
    {
        var rig = FacepaintTrackingRig.Add(runtime, MaxFaces);
        // The paint takes the face's light from the picture; tracking runs beside the frames.
        var faceTracker = rig.FaceTracker.GetComponent<FaceTracker3D>()!;
        faceTracker.m_shadeByPicture = true;
        faceTracker.m_trackOnWorker = true;

        var canvas = UiFactory.Canvas(runtime, "FacepaintCanvas");

        // The photo frame over the whole picture, with its four sponsor corners.
        var teamFrame = Img(UiFactory.Fill(canvas, "TeamFrame"));
        // Between the top bar and the carousel: the part of the picture the face is in.
        const float cornersBottom = BottomBarHeight + 470f;
        var corners = UiFactory.Rect(canvas, "Corners", new Vector2(0, -(TopBarHeight + cornersBottom)), new Vector2(0, (cornersBottom - TopBarHeight) / 2f), Vector2.Zero, Vector2.One);
        var topLeft = Corner(corners, "TopLeftCornerLogo", new Vector2(0, 1));
        var topRight = Corner(corners, "TopRightCornerLogo", new Vector2(1, 1));
        var bottomLeft = Corner(corners, "BottomLeftCornerLogo", new Vector2(0, 0));
        var bottomRight = Corner(corners, "BottomRightCornerLogo", new Vector2(1, 0));

        // The controls above and below the picture, hidden while a snapshot is taken.
        var topPanel = UiFactory.Fill(canvas, "TopPanel");
        var bottomPanel = UiFactory.Fill(canvas, "BottomPanel");

        // Top bar: the headline bar, the sponsor's logo on it, and the back control.
        var headline = Img(UiFactory.Rect(topPanel, "HeadLineLogo", new Vector2(0, TopBarHeight), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)));
        var sponsor = UiFactory.Rect(topPanel, "HeadLineLogoImageSponsor", new Vector2(330, 130), new Vector2(-30, -30), new Vector2(1, 1), pivot: new Vector2(1, 1));
        Img(sponsor).PreserveAspect = true;
        var back = Img(UiFactory.Rect(topPanel, "BackButton", new Vector2(130, 130), new Vector2(30, -30), new Vector2(0, 1), pivot: new Vector2(0, 1)));
        var backButton = back.Object.AddComponent(new Button());
        back.Object.AddComponent(new BackKeyClick());
        var logo = UiFactory.Rect(topPanel, "logo", new Vector2(420, 110), new Vector2(0, -TopBarHeight - 30), new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        UiFactory.Label(logo, "TOMLEN FC", 64f, LaunchScene.Accent);
        logo.SetActive(false);
        // The camera switch, under the bar on the right: it names the side it switches to.
        var switchObject = UiFactory.Rect(topPanel, "CameraSwitch", new Vector2(300, 100), new Vector2(-30, -TopBarHeight - 30), new Vector2(1, 1), pivot: new Vector2(1, 1));
        var switchImage = UiFactory.Panel(switchObject, new Color(0f, 0f, 0f, 0.55f));
        var switchLabel = UiFactory.Label(UiFactory.Fill(switchObject, "Label"), SwitchLabel(front: true), 44f, Color.White);
        switchLabel.RaycastTarget = false;
        var switchButton = switchObject.AddComponent(new Button { TargetGraphic = switchImage });
        var instruction = UiFactory.Rect(topPanel, "IntructionText", new Vector2(1000, 90), new Vector2(0, -TopBarHeight - 150), new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        var instructionText = UiFactory.Label(instruction, "", 46f, Color.White);

        // The carousel of built-in masks; its panels are named by their index.
        var scroll = UiFactory.Rect(bottomPanel, "scroll", new Vector2(0, 200), new Vector2(0, BottomBarHeight + 250), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        UiFactory.Panel(scroll, new Color(0f, 0f, 0f, 0.35f));
        var content = UiFactory.Rect(scroll, "Content", new Vector2(CarouselPanelWidth, 200));
        for (var i = 0; i < 6; i++)
        {
            var panel = UiFactory.Rect(content, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(180, 180));
            var texture = BuiltinResources.Load<Texture2D>("mask" + (i + 1));
            panel.AddComponent(new Image { Sprite = texture == null ? null : MaskPreview.Compose(texture), PreserveAspect = true });
            var maskButton = panel.AddComponent(new MaskIconButton());
            panel.AddComponent(new Button()).AddClick(maskButton.ClickMaskButton);
        }
        var carousel = scroll.AddComponent(new SnapScrollView { Content = content, PanelWidth = CarouselPanelWidth });
        var ring = UiFactory.Rect(scroll, "Selected", new Vector2(196, 8), new Vector2(0, 8), new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
        UiFactory.Panel(ring, LaunchScene.Accent).RaycastTarget = false;
        var previous = Arrow(scroll, "Previous", "<", new Vector2(0, 0.5f));
        var next = Arrow(scroll, "Next", ">", new Vector2(1, 0.5f));
        previous.AddClick(carousel.PreviousScreen);
        next.AddClick(carousel.NextScreen);

        // The row of mask buttons from the bundle; the helmet button waits for helmet art.
        var row = UiFactory.Rect(bottomPanel, "IconScrollPanel", new Vector2(0, 200), new Vector2(0, BottomBarHeight + 20), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        row.AddComponent(new HorizontalLayout { Spacing = 24f });
        var helmetButton = MaskButtonIcon.Instantiate(row, "HelmetButton", helmet: true);
        helmetButton.Transform.LocalScale = new Vector3(1.3f);
        helmetButton.SetActive(false);

        // Bottom bar: two segments either side of the team's centre piece, the capture control on top.
        var bottom = UiFactory.Rect(bottomPanel, "BottomBar", new Vector2(0, BottomBarHeight), Vector2.Zero, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        var panel1 = Img(UiFactory.Rect(bottom, "BottomPanel1", Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f)));
        var panel2 = Img(UiFactory.Rect(bottom, "BottomPanel2", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f)));
        var teamBottom = Img(UiFactory.Rect(bottom, "TeamBottomImage", new Vector2(420, BottomBarHeight), Vector2.Zero));
        teamBottom.PreserveAspect = true;
        var click = Img(UiFactory.Rect(bottom, "ClickButton", new Vector2(200, 200), new Vector2(0, 20)));
        click.PreserveAspect = true;
        var captureButton = click.Object.AddComponent(new Button());
        var hint = UiFactory.Rect(bottomPanel, "TaptoCaptureText", new Vector2(560, 70), new Vector2(0, BottomBarHeight + 470), new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
        var hintText = UiFactory.Label(hint, "TAP TO CAPTURE", 44f, Color.White);

        // The capture frame and the share and close controls; the snapshot's overlay takes them
        // in below, once the content loader has them to dress.
        var border = Img(UiFactory.Fill(canvas, "BorderFrame"));
        var share = Img(UiFactory.Rect(canvas, "ShareButton", new Vector2(170, 170), new Vector2(-60, 40), new Vector2(1, 0), pivot: new Vector2(1, 0)));
        share.PreserveAspect = true;
        var shareButton = share.Object.AddComponent(new Button());
        var close = Img(UiFactory.Rect(canvas, "CloseButton", new Vector2(170, 170), new Vector2(60, 40), new Vector2(0, 0), pivot: new Vector2(0, 0)));
        close.PreserveAspect = true;
        var closeButton = close.Object.AddComponent(new Button());

        // While the window is not focused: the picture is paused, and says so.
        var paused = UiFactory.Rect(canvas, "PausedNotice", new Vector2(760, 200), new Vector2(0, 120));
        UiFactory.Panel(paused, new Color(0f, 0f, 0f, 0.7f)).RaycastTarget = false;
        UiFactory.Label(UiFactory.Fill(paused, "Text"), "PAUSED\nCLICK THE WINDOW TO GO ON", 48f, Color.White).RaycastTarget = false;
        paused.SetActive(false);
        canvas.AddComponent(new PausedNotice { shown = paused });

        // Nothing in the scene raises its ShowScreen; it stays clear until something does.
        var splashScreen = UiFactory.Fill(canvas, "SplashScreen");
        splashScreen.AddComponent(new PanelGroup { Alpha = 0f, BlocksInput = false, Interactable = false });
        var splashImage = UiFactory.Fill(splashScreen, "splash").AddComponent(new Image { Color = LaunchScene.Background, RaycastTarget = false });
        var loadingImage = UiFactory.Fill(splashScreen, "loading").AddComponent(new Image { Color = LaunchScene.Background, RaycastTarget = false });
        UiFactory.Label(UiFactory.Fill(loadingImage.Object, "LoadingLabel"), "LOADING...", 56f, Color.White);
        splashScreen.AddComponent(new SplashScreen { loading = loadingImage, splash = splashImage });

        // The loading cover, on top of everything until the bundle has been applied.
        var cover = UiFactory.Fill(canvas, "BackGroundImage");
        cover.AddComponent(new PanelGroup());
        UiFactory.Panel(cover, LaunchScene.Background);
        UiFactory.Label(UiFactory.Rect(cover, "AlertText", new Vector2(900, 260)), "LOADING...", 56f, Color.White);

        var loaderObj = new SceneObject(runtime, "LoadAssetBundle");
        var loader = loaderObj.AddComponent(new LoadAssetBundle
        {
            BackGroundImage = cover,
            IconScrollPanel = row,
            HeadLineLogoImageSponsor = sponsor,
            HeadLineLogo = headline.Object,
            BottomPanel1 = panel1.Object,
            BottomPanel2 = panel2.Object,
            TeamFrame = teamFrame.Object,
            faceTrackerObject = rig.FaceTracker,
            ClickButton = click.Object,
            BackButton = back.Object,
            ShareButton = share.Object,
            CloseButton = close.Object,
            FaceLayer = rig.FaceLayer,
            QuitButton = back.Object,
            HelmetModel = rig.HelmetModel,
            HelmetButton = helmetButton,
            BorderFrame = border,
            TopLeftCornerLogo = topLeft,
            BottomRightCornerLogo = bottomRight,
            BottomLeftCornerLogo = bottomLeft,
            TopRightCornerLogo = topRight,
            TeamBottomImage = teamBottom,
        });
        backButton.AddClick(loader.Quit);

        var controllerObj = new SceneObject(runtime, "UIController");
        var controller = controllerObj.AddComponent(new UIController
        {
            faceTrackerObject = rig.FaceTracker,
            imageSequence = rig.HelmetModel.GetComponent<ImageSequenceTextureArray>(),
            simplescroll = carousel,
            TaptoCaptureText = hintText,
            IntructionText = instructionText,
            scroll = scroll,
            logo = logo,
            carouselMark = ring,
        });
        controllerObj.AddComponent(new SetTargetFramerate());
        switchButton.AddClick(() =>
        {
            faceTracker.SwitchCamera();
            switchLabel.Value = SwitchLabel(faceTracker.isFront);
            controller.HideLogo();
        });

        var capture = FacepaintCaptureRig.Add(canvas, rig.Camera, captureButton, backButton, topPanel, bottomPanel, shareButton, closeButton, border.Object, controlsY: BottomBarHeight / 2f,
            frameBottom: FrameBottom, frameTop: FrameTop);
        capture.Recorder.tapToCaptureText = () => UIController.instance?.TaptoCaptureText;
        // A photo is of the painted picture in its frame, without the controls over it.
        capture.RecorderGC.HideGOInScreenCapture.AddRange([scroll, row, click.Object, back.Object, switchObject, hint, instruction]);
    }

    /// <summary>The camera switch names the side a press turns to.</summary>
    public static string SwitchLabel(bool front) => front ? "BACK CAM" : "FRONT CAM";

    private static Image Img(SceneObject obj) => obj.AddComponent(new Image { Sprite = _blank.Value, RaycastTarget = obj.Name.EndsWith("Button", StringComparison.Ordinal) });

    private static Image Corner(SceneObject parent, string name, Vector2 corner)
    {
        var inset = new Vector2(corner.X == 0 ? 30 : -30, corner.Y == 0 ? 30 : -30);
        var image = Img(UiFactory.Rect(parent, name, new Vector2(220, 120), inset, corner, pivot: corner));
        image.PreserveAspect = true;
        return image;
    }

    private static Button Arrow(SceneObject parent, string name, string glyph, Vector2 anchor)
    {
        var obj = UiFactory.Rect(parent, name, new Vector2(90, 200), new Vector2(anchor.X == 0 ? 45 : -45, 0), anchor);
        UiFactory.Panel(obj, new Color(0f, 0f, 0f, 0.5f));
        UiFactory.Label(UiFactory.Fill(obj, "Glyph"), glyph, 80f, Color.White);
        return obj.AddComponent(new Button());
    }
}
