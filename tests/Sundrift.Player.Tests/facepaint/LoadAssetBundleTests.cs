/*
 * Opens the face-paint scene with a bundle built in memory and checks how LoadAssetBundle dresses
 * it: mask buttons, face texture, helmet, fixed images and the loading cover. BootFacepaint hands
 * the bundle to the GameManager, loads the scene and steps one frame; the loader does its work in
 * the frames after that. Tests that need the scene's own values therefore read or set them between
 * the boot and the next steps. The later tests click the buttons, enter the scene again or start
 * it without a manager.
 */
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Tests.Facepaint;

public sealed class LoadAssetBundleTests : IDisposable
{
    private readonly string _root = FacepaintContent.NewRoot();
    private FacepaintRun? _run;

    public void Dispose()
    {
        // The run goes first, since it works in the folder deleted below. It is null when a test
        // made none, as with HexToColor.
        _run?.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Boots the scene and steps two frames more, enough for the loader to finish. The run is kept
    /// in the field for Dispose, so call this once per test: a second call would drop the first run
    /// without disposing it.
    /// </summary>
    private FacepaintRun Dress(AssetBundle? bundle)
    {
        _run = new FacepaintRun(_root);
        _run.BootFacepaint(bundle);
        _run.Host.Step(2);
        return _run;
    }

    /// <summary>
    /// The helmet's button sits in the same panel and is no mask button, so it is left out by name.
    /// </summary>
    private static List<MaskIconButton> MaskButtons(FacepaintRun run) =>
        run.Find("IconScrollPanel").Children.Where(c => c.Name != "HelmetButton").Select(c => c.GetComponent<MaskIconButton>()!).ToList();

    private static Texture2D? FaceTexture(FacepaintRun run) => run.Find("FaceLayer").GetComponent<MeshRenderer>()!.Material.Texture;

    /// <summary>
    /// The order matters to callers: index 0 is the button's background and index 1 the icon on it.
    /// Inactive objects are included, so a hidden child cannot shift the positions.
    /// </summary>
    private static Image[] Images(SceneObject button)
    {
        var list = new List<Image>();
        button.GetComponentsInChildren(list, includeInactive: true);
        return list.ToArray();
    }

    [Fact]
    public void Three_masks_give_three_buttons_in_list_order_and_the_first_mask_on_the_face()
    {
        var bundle = FacepaintContent.Open(FacepaintContent.Complete(["mask1", "mask2", "mask3"]));
        var run = Dress(bundle);

        var buttons = MaskButtons(run);
        Assert.Equal(["mask1", "mask2", "mask3"], buttons.Select(b => b.maskName));
        // The list index counts from 0 and the file names from 1, so the button at index 0 must
        // hold mask1.png.
        Assert.Equal(buttons.Select((b, i) => bundle.LoadAsset<Texture2D>($"assets/resources/mask{i + 1}.png")), buttons.Select(b => b.maskTexture));
        Assert.All(buttons, b => Assert.Equal(new System.Numerics.Vector3(1.3f), b.Transform.LocalScale));
        var images = Images(buttons[1].Object);
        Assert.Same(bundle.LoadAsset<Sprite>(LoadAssetBundle.MaskButtonSprite), images[0].Sprite);
        Assert.Same(bundle.LoadAsset<Sprite>("assets/images/mask_icons/mask2_icon.png"), images[1].Sprite);
        Assert.Same(bundle.LoadAsset<Sprite>(LoadAssetBundle.MaskButtonTapSprite), buttons[1].GetComponent<Button>()!.DisabledSprite);
        Assert.Same(bundle.LoadAsset<Texture2D>("assets/resources/mask1.png"), FaceTexture(run));
        Assert.True(run.Log.Has("maskName :mask1"));
        Assert.Equal("#One #Two", GameManager.instance!.HashTagText);
        Assert.False(GameManager.instance.reloadedAssets);

        // The fixed images are filled; the two corners the bundle lacks keep the scene's.
        var scene = LoadAssetBundle.Instance!;
        Assert.Same(bundle.LoadAsset<Sprite>("assets/Images/ui/headline_bar.png"), scene.HeadLineLogo!.GetComponent<Image>()!.Sprite);
        Assert.Same(scene.BottomPanel1!.GetComponent<Image>()!.Sprite, scene.BottomPanel2!.GetComponent<Image>()!.Sprite);
        Assert.True(scene.HeadLineLogoImageSponsor!.GetComponent<Image>()!.PreserveAspect);
        Assert.Equal("blank", scene.TopLeftCornerLogo!.Sprite!.Name);

        // The loading cover lets touches through at once and has faded after half a second.
        var cover = scene.BackGroundImage!.GetComponent<PanelGroup>()!;
        Assert.False(cover.BlocksInput || cover.Interactable);
        run.Host.RunFor(0.55);
        Assert.Equal(0f, cover.Alpha);
    }

    [Fact]
    public void A_bundle_without_masks_builds_no_buttons_and_leaves_the_face_as_it_was()
    {
        _run = new FacepaintRun(_root);
        _run.BootFacepaint(FacepaintContent.Open(FacepaintContent.Complete([])));
        // The screen controller puts its first built-in mask on the face; this is about the loader.
        _run.Find("UIController").SetActive(false);
        // A texture of the test's own, set before the loader's frames, so that any write to the
        // face would show.
        var before = Texture2D.Solid(2, 2, Color.White);
        _run.Find("FaceLayer").GetComponent<MeshRenderer>()!.Material.Texture = before;
        _run.Host.Step(2);

        // Proves that the loader did run; without it, an untouched face would prove nothing.
        Assert.True(_run.Log.HasPrefix("Size is :"));
        Assert.Empty(MaskButtons(_run));
        Assert.Null(LoadAssetBundle.Instance!.defaultSprite);
        Assert.Same(before, FaceTexture(_run));
    }

    [Fact]
    public void An_icon_without_an_underscore_names_its_mask_by_the_whole_file()
    {
        var files = FacepaintContent.Complete([]);
        files["assets/images/mask_icons/star.png"] = FacepaintContent.Png();
        // The mask's name is the icon's file name up to the underscore: mask1_icon.png gives
        // mask1. With no underscore the whole "star.png" is the name, and adding ".png" for the
        // texture gives the doubled ending.
        files["assets/resources/star.png.png"] = FacepaintContent.Png();
        var bundle = FacepaintContent.Open(files);
        var run = Dress(bundle);

        var button = Assert.Single(MaskButtons(run));
        Assert.Equal("star.png", button.maskName);
        Assert.Same(bundle.LoadAsset<Texture2D>("assets/resources/star.png.png"), button.maskTexture);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Helmet_art_sets_up_the_helmet_and_its_button_only_when_present(bool helmet)
    {
        var bundle = FacepaintContent.Open(FacepaintContent.Complete(helmet: helmet));
        _run = new FacepaintRun(_root);
        _run.BootFacepaint(bundle);
        var run = _run;
        var model = run.Find("HelmetModel");
        // Both values are taken before the loader's frames, as they are what must remain when the
        // bundle has no helmet.
        var sceneTexture = model.GetComponent<MeshRenderer>()!.Material.Texture;
        var sceneActive = model.ActiveSelf;
        run.Host.Step(2);

        var button = run.Find("HelmetButton");
        Assert.Equal(helmet, button.ActiveSelf);
        // With helmet art the model gets its texture but starts hidden until its button is chosen.
        // Without the art it stays as the scene had it.
        Assert.Equal(!helmet && sceneActive, model.ActiveSelf);
        Assert.Same(helmet ? bundle.LoadAsset<Texture2D>(LoadAssetBundle.HelmetTexture) : sceneTexture, model.GetComponent<MeshRenderer>()!.Material.Texture);
        if (helmet)
        {
            var images = Images(button);
            Assert.Same(bundle.LoadAsset<Sprite>(LoadAssetBundle.MaskButtonSprite), images[0].Sprite);
            Assert.Same(bundle.LoadAsset<Sprite>(LoadAssetBundle.HelmetIcon), images[1].Sprite);
        }
    }

    [Fact]
    public void Choosing_buttons_shows_one_of_mask_and_helmet_and_marks_only_the_chosen_button()
    {
        var files = FacepaintContent.Complete(["mask1", "mask2"]);
        // Leaves mask2 with an icon but no texture, for the last step of this test.
        files.Remove("assets/resources/mask2.png");
        var bundle = FacepaintContent.Open(files);
        var run = Dress(bundle);
        var face = run.Find("FaceLayer");
        var helmet = run.Find("HelmetModel");
        var helmetButton = run.Find("HelmetButton");
        var buttons = MaskButtons(run);
        var tap = bundle.LoadAsset<Sprite>(LoadAssetBundle.MaskButtonTapSprite);
        var plain = bundle.LoadAsset<Sprite>(LoadAssetBundle.MaskButtonSprite);
        // Reads the backgrounds in panel order, with the helmet's button first and the masks after
        // it, so [plain, tap, plain] means that mask1 is chosen.
        Sprite?[] Backgrounds() => run.Find("IconScrollPanel").Children.Select(c => c.GetComponent<Image>()!.Sprite).ToArray();

        // The helmet draws only when its parents are on too, and its name arms the mouth trigger.
        helmetButton.GetComponent<Button>()!.Click();
        Assert.True(helmet.ActiveInHierarchy);
        Assert.False(face.ActiveSelf);
        Assert.Equal(FaceTracker3D.MouthMaskName, UIController.instance!.maskname);
        Assert.Equal([tap, plain, plain], Backgrounds());

        buttons[0].GetComponent<Button>()!.Click();
        Assert.False(helmet.ActiveInHierarchy);
        Assert.True(face.ActiveSelf);
        Assert.Equal("mask1", UIController.instance.maskname);
        Assert.Same(bundle.LoadAsset<Texture2D>("assets/resources/mask1.png"), FaceTexture(run));
        Assert.Equal([plain, tap, plain], Backgrounds());
        // Choosing the chosen button again is no toggle: it stays marked.
        buttons[0].GetComponent<Button>()!.Click();
        Assert.Equal([plain, tap, plain], Backgrounds());

        // Its texture is missing: the button was built all the same, and choosing it clears the face.
        Assert.Null(buttons[1].maskTexture);
        buttons[1].GetComponent<Button>()!.Click();
        Assert.Null(FaceTexture(run));
        Assert.True(face.ActiveSelf);
    }

    [Fact]
    public void Without_a_manager_the_start_fails_with_the_cover_up()
    {
        _run = new FacepaintRun(_root);
        // An empty scene stands at position 1 in place of the loader scene, so no GameManager is
        // ever created, while the face-paint scene keeps position 2.
        _run.Runtime.Boot([new SceneDefinition("Boot", _ => { }), new SceneDefinition("Empty", _ => { }), Scenes.FacepaintScene.Definition], 2);
        _run.Host.Step(3);

        Assert.True(_run.Log.Has("there is a problem: no GameManager is registered", LogLevel.Error));
        var cover = LoadAssetBundle.Instance!.BackGroundImage!.GetComponent<PanelGroup>()!;
        // A failed start leaves the cover opaque and taking the input, so a half-dressed screen
        // can be neither seen nor touched.
        Assert.True(cover.Alpha == 1f && cover.BlocksInput && cover.Interactable);
    }

    [Fact]
    public void Entering_the_scene_again_dresses_the_new_screen_with_the_same_bundle()
    {
        var run = Dress(FacepaintContent.Open(FacepaintContent.Complete(["mask1", "mask2"])));
        var first = LoadAssetBundle.Instance!;

        // The scene's objects are made anew, but the manager and the bundle it holds live on, so
        // the new loader can dress the screen without a download.
        run.Runtime.Scenes.LoadScene(2);
        run.Host.Step(3);

        Assert.NotSame(first, LoadAssetBundle.Instance);
        Assert.True(first.IsDestroyed);
        Assert.Single(run.Runtime.Scenes.Roots, r => r.Name == "LoadAssetBundle" && !r.IsDestroyed);
        Assert.Equal(["mask1", "mask2"], MaskButtons(run).Select(b => b.maskName));
        var button = MaskButtons(run)[1];
        // The click goes through to the new screen's face, so the rebuilt button is not tied to
        // objects of the destroyed one.
        button.GetComponent<Button>()!.Click();
        Assert.Same(button.maskTexture, FaceTexture(run));
    }

    /// <summary>
    /// The text is read in pairs and each byte divided by 255, with alpha fixed at 1: FF, 80, 00
    /// give 255, 128 and 0. Case does not matter. In the last row the pairs are " A", "0B" and
    /// "0C", and the leading space is accepted, giving 10, 11 and 12.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 1f, 128 / 255f, 0f)]
    [InlineData("00ff7f", 0f, 1f, 127 / 255f)]
    [InlineData(" A0B0C", 10 / 255f, 11 / 255f, 12 / 255f)]
    public void HexToColor_reads_three_hex_bytes(string hex, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1f), LoadAssetBundle.HexToColor(hex));
    }

    /// <summary>
    /// The first pair would be "#F", which is no hex number, so callers have to strip the hash
    /// themselves.
    /// </summary>
    [Fact]
    public void HexToColor_refuses_a_leading_hash() => Assert.Throws<FormatException>(() => LoadAssetBundle.HexToColor("#FF8000"));
}
