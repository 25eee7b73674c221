using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

/// <summary>
/// The face-paint screen's controller: keeps the current mask's name and puts the chosen
/// built-in mask on the face layer, or shows the helmet instead; follows the mask carousel;
/// shows the carousel and the face layer only with the front camera; hides the
/// tap-to-capture hint 2 s after start.
/// </summary>
public class UIController : SceneComponent, IMaskSelection
{
    private static readonly Sundrift.Platform.Engine.RuntimeLocal<UIController> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static UIController? instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    public event Action<string>? MaskSelect;

    public IFaceTrackerControls? faceTracker2d3d;
    public ImageSequenceTextureArray? imageSequence;
    public SnapScrollView? simplescroll;
    public SceneObject? DragonMaskFrameImage;
    public SceneObject? MarrowFrameImage;
    public Text? TaptoCaptureText;
    public Text? IntructionText;
    public string maskname = "";
    public SceneObject? scroll;
    public SceneObject? logo;

    /// <summary>The carousel's selection mark: shown while a carousel mask is on, not with a bundle button's choice.</summary>
    public SceneObject? carouselMark;

    /// <summary>The object bearing the face tracker; <see cref="faceTracker2d3d"/> is taken from it when the scene leaves it unset.</summary>
    public SceneObject? faceTrackerObject;

    string IMaskSelection.maskname => maskname;

    string IMaskSelection.InstructionText
    {
        get => IntructionText?.Value ?? "";
        set
        {
            if (IntructionText != null)
            {
                IntructionText.Value = value;
            }
        }
    }

    ImageSequenceTextureArray? IMaskSelection.imageSequence => imageSequence;

    private SceneObject? FaceLayer => faceTracker2d3d?.FaceLayer;

    private SceneObject? Custom3D => faceTracker2d3d?.Custom3DObject;

    protected override void OnCreate()
    {
        instance ??= this;
        IMaskSelection.Current ??= this;
        faceTracker2d3d ??= faceTrackerObject?.Components.OfType<IFaceTrackerControls>().FirstOrDefault();
        MaskSelect += OnMaskSelect;
        if (simplescroll != null)
        {
            simplescroll.MaskChange += OnMaskChange;
        }
        StartTask(ShowInstruction());
    }

    protected override void OnStart()
    {
        OnMaskSelect("mask1");
        OnMaskChange(0);
        if (faceTracker2d3d != null)
        {
            faceTracker2d3d.SwitchCameraEvent += OnSwitchCamera;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
        if (IMaskSelection.Current == this)
        {
            IMaskSelection.Current = null;
        }
    }

    /// <summary>Raises <see cref="MaskSelect"/> when it has subscribers.</summary>
    public void RaiseMaskSelect(string mask) => MaskSelect?.Invoke(mask);

    public void OnMaskSelect(string mask)
    {
        maskname = mask;
        if (mask.Contains("3d", StringComparison.Ordinal))
        {
            FaceLayer?.SetActive(false);
            if (Custom3D is { ChildCount: > 0 } helmet)
            {
                var t = helmet.GetChild(0).Transform;
                var s = t.LocalScale;
                // Only the sign follows the camera side, so choosing it again changes nothing.
                var x = faceTracker2d3d!.UseFrontal ? MathF.Abs(s.X) : -MathF.Abs(s.X);
                t.LocalScale = s with { X = x };
            }
            Custom3D?.SetActive(true);
            return;
        }
        Custom3D?.SetActive(false);
        var texture = BuiltinResources.Load<Texture2D>(mask);
        if (FaceLayer?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material.Texture = texture;
            FaceLayer.SetActive(true);
        }
    }

    public void OnMaskChange(int num)
    {
        Custom3D?.SetActive(false);
        // One selection mark across both pickers.
        carouselMark?.SetActive(true);
        LoadAssetBundle.Instance?.ClearChoice();
        var name = num is >= 0 and <= 5 ? "mask" + (num + 1) : "";
        maskname = name;
        var texture = name.Length > 0 ? BuiltinResources.Load<Texture2D>(name) : null;
        if (FaceLayer?.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material.Texture = texture;
            FaceLayer.SetActive(true);
        }
    }

    private void OnSwitchCamera()
    {
        var front = faceTracker2d3d?.isFront ?? true;
        Log.Info(front ? "True" : "False");
        FaceLayer?.SetActive(front);
        scroll?.SetActive(front);
    }

    public IEnumerator<Wait?> ShowInstruction()
    {
        yield return Wait.Seconds(2f);
        TaptoCaptureText?.Object.SetActive(false);
    }

    public void HideLogo() => logo?.SetActive(!(faceTracker2d3d?.isFront ?? true));
}
