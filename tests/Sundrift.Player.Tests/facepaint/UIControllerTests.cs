/*
 * Exercises the mask selection controller on a small scene with a face layer, a helmet model, a
 * six-panel carousel, a logo and a hint text. The constructor builds that scene and steps it once,
 * so each test starts with the controller already running. Masks are chosen by panel index, by
 * name or through a carousel button, and the tests read the result from the face texture and from
 * which objects are active. FakeTracker stands in for the camera side and raises the switch event
 * on demand.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Tests.Facepaint;

public sealed class UIControllerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private FakeTracker _tracker = null!;
    private UIController _controller = null!;
    private SnapScrollView _carousel = null!;
    private SceneObject _scroll = null!;
    private SceneObject _logo = null!;
    private Text _hint = null!;

    public UIControllerTests()
    {
        // Comes before the scene is built, because the panels below load their mask textures from
        // the built-in resources.
        Sundrift.Platform.FaceSdk.FaceSdkResources.Register();
        _engine.Load(rt =>
        {
            var trackerObj = new SceneObject(rt, "FaceTracker3D");
            var face = new SceneObject(rt, "FaceLayer", trackerObj);
            face.AddComponent(new MeshRenderer());
            var helmet = new SceneObject(rt, "HelmetModel", trackerObj);
            var pivot = new SceneObject(rt, "HelmetPivot", helmet);
            // Three different sizes and a negative x, so a test can tell a change of the x sign
            // from a change of scale or a mix-up of axes.
            pivot.Transform.LocalScale = new Vector3(-2f, 3f, 4f);
            _tracker = trackerObj.AddComponent(new FakeTracker { FaceLayer = face, Custom3DObject = helmet });

            var canvas = UiFactory.Canvas(rt, "Canvas");
            _scroll = UiFactory.Rect(canvas, "scroll", new Vector2(1080, 200));
            var content = UiFactory.Rect(_scroll, "Content", new Vector2(200, 200));
            for (var i = 0; i < 6; i++)
            {
                // Panels are named from 0 but masks from 1: panel "3" carries mask4. The button
                // reads its position from this name, so renaming a panel breaks its click.
                var panel = UiFactory.Rect(content, i.ToString(), new Vector2(180, 180));
                panel.AddComponent(new Image { Sprite = new Sprite(BuiltinResources.Load<Texture2D>("mask" + (i + 1))!) { Name = "mask" + (i + 1) } });
                panel.AddComponent(new MaskIconButton());
            }
            _carousel = _scroll.AddComponent(new SnapScrollView { Content = content, PanelWidth = 200 });
            _logo = UiFactory.Rect(canvas, "logo", new Vector2(100, 100));
            _logo.SetActive(false);
            _hint = UiFactory.Label(UiFactory.Rect(canvas, "TaptoCaptureText", new Vector2(400, 80)), "TAP TO CAPTURE", 40f, Color.White);
            _controller = new SceneObject(rt, "UIController").AddComponent(new UIController
            {
                faceTrackerObject = trackerObj,
                simplescroll = _carousel,
                scroll = _scroll,
                logo = _logo,
                TaptoCaptureText = _hint,
            });
        });
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private SceneObject Face => _tracker.FaceLayer!;

    private SceneObject Helmet => _tracker.Custom3DObject!;

    private Texture2D? FaceTexture => Face.GetComponent<MeshRenderer>()!.Material.Texture;

    [Fact]
    public void It_starts_on_the_first_built_in_mask_and_hides_the_hint_after_two_seconds()
    {
        Assert.Same(_controller, UIController.instance);
        Assert.Equal("mask1", _controller.maskname);
        Assert.Equal("mask1", FaceTexture!.Name);
        Assert.False(Helmet.ActiveSelf);
        Assert.True(_hint.Object.ActiveSelf);

        // Slightly over the two seconds, so the hint's timer has surely run out.
        _engine.RunFor(2.05);
        Assert.False(_hint.Object.ActiveSelf);
    }

    /// <summary>
    /// Panels 0 to 5 map to mask1 to mask6. An index just outside either end gives an empty mask
    /// name and no face texture, with the face layer still shown.
    /// </summary>
    [Theory]
    [InlineData(0, "mask1")]
    [InlineData(3, "mask4")]
    [InlineData(5, "mask6")]
    [InlineData(6, "")]
    [InlineData(-1, "")]
    public void A_carousel_panel_names_its_built_in_mask(int panel, string mask)
    {
        // Starts from the helmet mask, which hides the face layer, so the change below has to
        // bring the face back and hide the helmet.
        _controller.OnMaskSelect("mask1_3d");

        _controller.OnMaskChange(panel);

        Assert.Equal(mask, _controller.maskname);
        Assert.False(Helmet.ActiveSelf);
        Assert.True(Face.ActiveSelf);
        Assert.Equal(mask.Length == 0 ? null : mask, FaceTexture?.Name);
    }

    [Fact]
    public void A_carousel_button_moves_the_carousel_and_selects_its_sprite_mask()
    {
        var panel = _carousel.Content!.GetChild(3).GetComponent<MaskIconButton>()!;
        string? selected = null;
        _controller.MaskSelect += m => selected = m;

        panel.ClickMaskButton();

        Assert.Equal(3, _carousel.CurrentPanel);
        Assert.Equal("mask4", selected);
        Assert.Equal("mask4", _controller.maskname);

        // A button whose name is not a number does nothing.
        _carousel.Content.GetChild(3).Name = "four";
        selected = null;
        panel.ClickMaskButton();
        Assert.Null(selected);
    }

    /// <summary>
    /// The pivot starts at x = -2. The front camera needs 2 and the back one -2, with y and z
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, -2f)]
    public void The_helmet_mask_follows_the_camera_side_in_its_x_scale_sign(bool frontal, float x)
    {
        _tracker.UseFrontal = frontal;

        _controller.OnMaskSelect("mask1_3d");
        // Selected twice on purpose: a sign that was merely flipped would go from -2 to 2 and back
        // to -2, failing the front camera case.
        _controller.OnMaskSelect("mask1_3d");

        Assert.Equal("mask1_3d", _controller.maskname);
        Assert.False(Face.ActiveSelf);
        Assert.True(Helmet.ActiveSelf);
        Assert.Equal(new Vector3(x, 3f, 4f), Helmet.GetChild(0).Transform.LocalScale);
    }

    [Fact]
    public void The_back_camera_hides_the_face_layer_and_carousel_until_the_front_one_returns()
    {
        _controller.OnMaskChange(2);

        _tracker.Switch(front: false);
        Assert.False(Face.ActiveSelf);
        Assert.False(_scroll.ActiveSelf);
        Assert.True(_engine.Log.Has("False"));
        // Despite its name, this call shows the logo while the back camera is in use; the same
        // call hides it again once the front one returns.
        _controller.HideLogo();
        Assert.True(_logo.ActiveSelf);

        _tracker.Switch(front: true);
        Assert.True(Face.ActiveSelf);
        Assert.True(_scroll.ActiveSelf);
        // The mask chosen before the switch is still on the face, so going to the back camera and
        // returning doesn't reset it.
        Assert.Equal("mask3", FaceTexture!.Name);
        _controller.HideLogo();
        Assert.False(_logo.ActiveSelf);
    }

    /// <summary>
    /// UseFrontal is set directly by the helmet test, while Switch changes isFront only; the two
    /// don't follow each other.
    /// </summary>
    private sealed class FakeTracker : SceneComponent, IFaceTrackerControls
    {
        public SceneObject? FaceLayer { get; init; }

        public SceneObject? Custom3DObject { get; init; }

        public bool UseFrontal { get; set; } = true;

        public bool isFront { get; private set; } = true;

        public event Action? SwitchCameraEvent;

        public void Switch(bool front)
        {
            // Set before the event is raised, so a handler that reads isFront sees the new side.
            isFront = front;
            SwitchCameraEvent?.Invoke();
        }
    }
}
