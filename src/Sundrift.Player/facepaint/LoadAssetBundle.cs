/*
 * Turns a loaded bundle into a working mask picker. OnCreate starts the pass when GameManager
 * already holds the bundle; on a reload, GameManager calls StartLoading itself once the download
 * ends. LoadAssetsFromBundle walks the asset names, builds buttons and collects their textures,
 * and only then dresses the face, marks a button and lifts the cover. Later taps arrive from
 * MaskIconButton, which finds this component through its scene object and calls ButtonClicked or
 * HelmetButtonModel. Both go through Choose, which relies on the plain sprite recorded while the
 * buttons were built. The selected mask's name is shared through UIController, the bundle and
 * reload flag through GameManager.
 */
using System.Globalization;
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using Sundrift.Player;

/// <summary>
/// Dresses the face-paint screen from the face-paint bundle in one pass over its asset list:
/// a button per mask icon with its texture, the fixed interface and frame images, the helmet
/// texture and button, the hashtags; then the first mask goes on the face and the loading
/// cover fades. It also carries the mask buttons' selection handlers and the quit to the host.
/// </summary>
public class LoadAssetBundle : SceneComponent
{
    public const string MaskButtonSprite = "assets/images/ui/mask_button.png";
    /// <summary>
    /// Serves as both the pressed and the disabled sprite of a button; Choose reads it back from
    /// the disabled state to draw the selection mark.
    /// </summary>
    public const string MaskButtonTapSprite = "assets/images/ui/mask_button_tap.png";
    public const string HashtagsText = "assets/resources/file/hashtags.txt";
    public const string HelmetTexture = "assets/textures/FootballHelmet_albedo.png";
    public const string HelmetIcon = "assets/images/helmet_icons/helmet_icon.png";
    /// <summary>
    /// Ends in a slash because ApplyFixedImages appends bare file names to it.
    /// </summary>
    public const string UiFolder = "assets/Images/ui/";

    private static readonly Sundrift.Platform.Engine.RuntimeLocal<LoadAssetBundle> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static LoadAssetBundle? Instance
    {
        get => _instanceSlot.Value;
        private set => _instanceSlot.Value = value;
    }

    public SceneObject? BackGroundImage;
    public SceneObject? IconScrollPanel;
    public SceneObject? HeadLineLogoImageSponsor;
    public SceneObject? HeadLineLogo;
    public SceneObject? BottomPanel1;
    public SceneObject? BottomPanel2;
    public SceneObject? TeamFrame;
    public SceneObject? faceTrackerObject;
    public SceneObject? ClickButton;
    public SceneObject? BackButton;
    public SceneObject? ShareButton;
    public SceneObject? CloseButton;
    public SceneObject? FaceLayer;
    public SceneObject? QuitButton;
    public SceneObject? HelmetModel;
    public List<SceneObject> BeerCans = new();
    public SceneObject? HelmetButton;
    public Image? BorderFrame;
    public Image? TopLeftCornerLogo;
    public Image? BottomRightCornerLogo;
    public Image? BottomLeftCornerLogo;
    public Image? TopRightCornerLogo;
    public Image? TeamBottomImage;
    /// <summary>
    /// The plain button background, recorded by BuildMaskButton. It stays null until a mask button
    /// has been built, and ClearChoice does nothing while it is null.
    /// </summary>
    public Sprite? defaultSprite;

    protected override void OnCreate()
    {
        // A loader left from an earlier visit holds the objects of a scene that is gone: this
        // scene's loader takes over.
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Instance.Object.Destroy();
        }
        Instance = this;
        // Only a root object asks to survive scene loads; one placed under a parent leaves its
        // lifetime to that parent.
        Object.KeepAcrossLoads = Object.Parent == null;
        if (BackGroundImage?.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Value = "LOADING...";
        }
        try
        {
            // Both failures are thrown here so that the one handler below logs them and shows the
            // cover.
            var manager = GameManager.instance ?? throw new InvalidOperationException("no GameManager is registered");
            if (manager.asset_bundle is { } bundle)
            {
                StartLoading(bundle);
            }
            else if (!manager.reloadedAssets)
            {
                throw new InvalidOperationException("the GameManager holds no face-paint bundle");
            }
        }
        catch (InvalidOperationException e)
        {
            Log.Error("there is a problem: " + e.Message);
            SceneSearch.Show(BackGroundImage);
            // Without a GameManager there is nobody to set the alert text, so the log line and the
            // cover are the only signs of the failure.
            GameManager.instance?.ReportError();
        }
    }

    protected override void OnDestroy()
    {
        // A replaced loader may be destroyed after its successor has registered; the check keeps
        // it from clearing the successor's entry.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Starts <see cref="LoadAssetsFromBundle"/>; the face-paint loader calls it when assets are reloaded.</summary>
    public TaskHandle StartLoading(AssetBundle bundle) => StartTask(LoadAssetsFromBundle(bundle));

    /// <summary>
    /// Runs as a task on this component. The name tests are case-sensitive, and a bundle without a
    /// given group of assets simply leaves that part of the screen as it was. The face, the mark
    /// and the cover wait until the loop is over, because they need the finished button list.
    /// </summary>
    public IEnumerator<Wait?> LoadAssetsFromBundle(AssetBundle bundle)
    {
        yield return Wait.NextFrame;
        var names = bundle.GetAllAssetNames();
        Log.Info("Size is :" + names.Length);
        // One entry per built button, in asset-list order. An entry is null when the bundle yields
        // no texture for that mask, so the count tells how many buttons were made, not how many
        // textures loaded.
        var maskTextures = new List<Texture2D?>();
        var uiApplied = false;
        foreach (var path in names)
        {
            if (path.Contains("images/mask_icons/", StringComparison.Ordinal))
            {
                BuildMaskButton(bundle, path, maskTextures);
            }
            else if (path.Contains("images/ui/", StringComparison.Ordinal) && !uiApplied)
            {
                // Every later match would give the same result.
                uiApplied = true;
                ApplyFixedImages(bundle);
            }
            // A match only signals that the bundle carries textures: the fixed HelmetTexture is
            // loaded whatever the path. The model is then hidden, since the screen opens with a
            // face mask and HelmetButtonModel brings the helmet back.
            if (path.Contains("assets/textures/", StringComparison.Ordinal) && HelmetModel != null)
            {
                if (HelmetModel.GetComponent<MeshRenderer>() is { } renderer)
                {
                    renderer.Material.Texture = bundle.LoadAsset<Texture2D>(HelmetTexture);
                }
                HelmetModel.SetActive(false);
            }
            if (path.Contains("images/helmet_icons/", StringComparison.Ordinal) && HelmetButton != null)
            {
                HelmetButton.SetActive(true);
                SetImages(HelmetButton, bundle.LoadAsset<Sprite>(MaskButtonSprite), bundle.LoadAsset<Sprite>(HelmetIcon));
                SetStates(HelmetButton, bundle.LoadAsset<Sprite>(MaskButtonTapSprite));
            }
        }
        if (maskTextures.Count > 0)
        {
            var first = maskTextures[0];
            Log.Info("maskName :" + (first?.Name ?? ""));
            if (FaceLayer?.GetComponent<MeshRenderer>() is { } face)
            {
                face.Material.Texture = first;
            }
            // The face wears the first button's mask: that button carries the selection mark.
            if (IconScrollPanel?.Children.FirstOrDefault(c => c.GetComponent<MaskIconButton>() is { maskName.Length: > 0 }) is { } chosen)
            {
                Choose(chosen);
                if (UIController.instance != null)
                {
                    UIController.instance.maskname = chosen.GetComponent<MaskIconButton>()!.maskName;
                }
            }
        }
        if (BackGroundImage?.GetComponent<PanelGroup>() is { } cover)
        {
            Runtime.Tweens.Fade(cover, 0f, 0.5f);
            // Input is released at once, so the controls beneath can be used during the
            // half-second fade.
            cover.BlocksInput = false;
            cover.Interactable = false;
        }
        if (GameManager.instance != null)
        {
            // Cleared at the end of the pass, so that a later download goes on to the splash
            // unless a reload is asked for again.
            GameManager.instance.reloadedAssets = false;
        }
    }

    /// <summary>
    /// Goes through the screen's fixed slots by file name. Fill assigns even a null sprite, which
    /// clears the old picture when the bundle lacks the file, while Corner leaves the slot
    /// untouched. The hashtags are handed to GameManager, and are skipped if either side is absent.
    /// </summary>
    private void ApplyFixedImages(AssetBundle bundle)
    {
        Sprite? Ui(string file) => bundle.LoadAsset<Sprite>(UiFolder + file);
        Fill(HeadLineLogo, Ui("headline_bar.png"));
        Fill(HeadLineLogoImageSponsor, Ui("headline_bar_sponsor.png"), keepAspect: true);
        Fill(TeamFrame, Ui("photo_frame.png"));
        Fill(BorderFrame, Ui("photo_frame_capture.png"));
        Corner(TopLeftCornerLogo, Ui("photo_frame_sponsor_top_left.png"));
        Corner(BottomLeftCornerLogo, Ui("photo_frame_sponsor_bottom_left.png"));
        Corner(BottomRightCornerLogo, Ui("photo_frame_sponsor_bottom_right.png"));
        Corner(TopRightCornerLogo, Ui("photo_frame_sponsor_top_right.png"));
        Fill(ClickButton, Ui("camera_button.png"));
        var segment = Ui("bottom_cam_seg.png");
        Fill(BottomPanel1, segment);
        Fill(BottomPanel2, segment);
        Fill(TeamBottomImage, Ui("bottom_cam_seg_logo.png"));
        Fill(ShareButton, Ui("share_button.png"));
        var back = Ui("back_button.png");
        Fill(BackButton, back);
        Fill(CloseButton, back);
        if (bundle.LoadAsset<TextAsset>(HashtagsText) is { } tags && GameManager.instance != null)
        {
            GameManager.instance.HashTagText = tags.Text;
        }
    }

    private static void Fill(SceneObject? obj, Sprite? sprite, bool keepAspect = false) => Fill(obj?.GetComponent<Image>(), sprite, keepAspect);

    private static void Fill(Image? image, Sprite? sprite, bool keepAspect = false)
    {
        if (image == null)
        {
            return;
        }
        image.Sprite = sprite;
        // The flag can only be switched on here; a slot already set to keep its aspect stays that
        // way when keepAspect is false.
        image.PreserveAspect |= keepAspect;
    }

    /// <summary>
    /// Corner logos are optional: without a sprite the image keeps what it shows, and its aspect
    /// setting changes only together with the sprite.
    /// </summary>
    private static void Corner(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null)
        {
            image.Sprite = sprite;
            image.PreserveAspect = true;
        }
    }

    /// <summary>
    /// Makes one button from an icon path and adds its face texture to the list. The icon's file
    /// name decides which texture belongs to it, so the two assets must be named to match.
    /// </summary>
    private void BuildMaskButton(AssetBundle bundle, string path, List<Texture2D?> maskTextures)
    {
        Log.Info("str name is : " + path);
        var parts = path.Split('/');
        if (parts.Length < 4 || IconScrollPanel == null)
        {
            Log.Warning("Mask icon " + path + " is not directly under assets/images/mask_icons/");
            return;
        }
        var button = MaskButtonIcon.Instantiate(IconScrollPanel);
        button.Transform.LocalScale = new System.Numerics.Vector3(1.3f, 1.3f, 1.3f);
        SetImages(button, bundle.LoadAsset<Sprite>(MaskButtonSprite), bundle.LoadAsset<Sprite>(path));
        // Read before any Choose call can swap the background for the tap sprite; otherwise
        // ClearChoice would restore the marked look.
        defaultSprite = button.GetComponent<Image>()?.Sprite;
        SetStates(button, bundle.LoadAsset<Sprite>(MaskButtonTapSprite));
        // For example, "assets/images/mask_icons/lion_icon.png" splits into four parts; the last,
        // "lion_icon.png", gives "lion" before its first underscore, and the texture is then
        // "assets/resources/lion.png".
        var mask = parts[3].Split('_')[0];
        var texture = bundle.LoadAsset<Texture2D>("assets/resources/" + mask + ".png");
        maskTextures.Add(texture);
        button.GetComponent<MaskIconButton>()?.SetMaskName(mask, texture);
    }

    /// <summary>
    /// Works by position: the first image found is taken as the background and the second as the
    /// icon. MaskButtonIcon builds its buttons that way, with the background on the button itself
    /// and the icon on a child; a layout with another image between them would receive the icon in
    /// the wrong place.
    /// </summary>
    private static void SetImages(SceneObject button, Sprite? background, Sprite? icon)
    {
        var images = new List<Image>();
        button.GetComponentsInChildren(images, includeInactive: true);
        if (images.Count > 0)
        {
            images[0].Sprite = background;
        }
        if (images.Count > 1)
        {
            images[1].Sprite = icon;
        }
    }

    private static void SetStates(SceneObject obj, Sprite? tap)
    {
        if (obj.GetComponent<Button>() is { } button)
        {
            button.PressedSprite = tap;
            button.DisabledSprite = tap;
        }
    }

    /// <summary>
    /// Handles a tap on a face mask. A null texture is still assigned, and a button without a
    /// MaskIconButton sets an empty mask name.
    /// </summary>
    public void ButtonClicked(Texture2D? maskTexture, SceneObject current)
    {
        Choose(current);
        // The mouth trigger reads the controller's name: the helmet's must not outlive it.
        if (UIController.instance != null)
        {
            UIController.instance.maskname = current.GetComponent<MaskIconButton>()?.maskName ?? "";
        }
        HelmetModel?.SetActive(false);
        Log.Info("maskName :" + (maskTexture?.Name ?? ""));
        if (FaceLayer?.GetComponent<MeshRenderer>() is { } face)
        {
            face.Material.Texture = maskTexture;
        }
        // Needed after the helmet, because HelmetButtonModel switches the face layer off.
        FaceLayer?.SetActive(true);
    }

    /// <summary>
    /// Puts the helmet on: the helmet mask's name arms the mouth trigger and shows the custom
    /// object the model sits under, and the model's whole parent chain is switched on, since an
    /// active model under an inactive parent draws nothing.
    /// </summary>
    public void HelmetButtonModel(SceneObject current)
    {
        Choose(current);
        FaceLayer?.SetActive(false);
        UIController.instance?.RaiseMaskSelect(FaceTracker3D.MouthMaskName);
        // Climbs from the model to the root after the selection has been raised, so the chain ends
        // up active whatever the handlers of that selection did to it.
        for (var o = HelmetModel; o != null; o = o.Parent)
        {
            o.SetActive(true);
        }
    }

    // The chosen button shows the tap background (its disabled state's sprite), the rest the
    // plain one; the carousel's mark goes, so one mark shows across both pickers.
    private void Choose(SceneObject current)
    {
        // Must come first: clearing after the assignment would wipe the new mark too.
        ClearChoice();
        if (current.GetComponent<Image>() is { } chosen)
        {
            chosen.Sprite = current.GetComponent<Button>()?.DisabledSprite;
        }
        UIController.instance?.carouselMark?.SetActive(false);
    }

    /// <summary>Every bundle button back to its plain background: a carousel mask was chosen.</summary>
    public void ClearChoice()
    {
        if (IconScrollPanel == null || defaultSprite == null)
        {
            return;
        }
        foreach (var child in IconScrollPanel.Children)
        {
            if (child.GetComponent<Image>() is { } img)
            {
                img.Sprite = defaultSprite;
            }
        }
    }

    /// <summary>
    /// Reads six hex digits without a leading "#", and the result is opaque. "FF8000" gives 255,
    /// 128 and 0, so about (1, 0.502, 0). Fewer than six characters or a non-hex pair throws;
    /// characters after the sixth are ignored.
    /// </summary>
    public static Color HexToColor(string hex)
    {
        static byte Byte(string s) => byte.Parse(s, NumberStyles.HexNumber | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
        return new Color(Byte(hex.Substring(0, 2)) / 255f, Byte(hex.Substring(2, 2)) / 255f, Byte(hex.Substring(4, 2)) / 255f, 1f);
    }

    public void Quit() => HostExits.MoveToBack(Runtime);
}
