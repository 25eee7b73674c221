using System.Globalization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

/// <summary>
/// Sits on a mask button: a tap selects its mask or the helmet through the content loader,
/// or, on a carousel button, moves the carousel and names the mask.
/// </summary>
public class MaskIconButton : SceneComponent
{
    public string maskName = "";
    public Texture2D? maskTexture;
    public Sprite? defaultSprite;
    public LoadAssetBundle? loadassetBundle;
    public string URL = "";
    public SceneObject? LoadAssetBundle;

    protected override void OnCreate() => LoadAssetBundle = SceneSearch.Find(Runtime, "LoadAssetBundle");

    public void SetMaskName(string name, Texture2D? texture)
    {
        maskName = name;
        maskTexture = texture;
    }

    public void Button_Click() => Loader()?.ButtonClicked(maskTexture, Object);

    public void LoadHelmet() => Loader()?.HelmetButtonModel(Object);

    public void ClickMaskButton()
    {
        if (!int.TryParse(Object.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var panel))
        {
            return;
        }
        UIController.instance?.simplescroll?.GoToPanel(panel);
        UIController.instance?.RaiseMaskSelect(GetComponent<Image>()?.Sprite?.Name ?? "");
    }

    // The loader keeps its object across loads, so a found object may have been replaced since.
    private global::LoadAssetBundle? Loader()
    {
        if (LoadAssetBundle == null || LoadAssetBundle.IsDestroyed)
        {
            LoadAssetBundle = SceneSearch.Find(Runtime, "LoadAssetBundle");
        }
        return LoadAssetBundle?.GetComponent<global::LoadAssetBundle>();
    }
}
