/*
 * Subscribes at start to the language manager's ready event; each time it is raised, the asset key
 * set on this component selects one texture address or one string. An address goes to the
 * ServerLoadImage on the same element and a string to its Text, and an element without the
 * matching component stays as it is. The values are read from the manager at that moment, so a
 * repeated announcement applies whatever it holds then.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

namespace SundriftProgram;

/// <summary>Fills its element's text label or server image from the chosen language.</summary>
public class LangPicker : SceneComponent
{
    public AllAssets currAsset;

    protected override void OnStart()
    {
        // The manager must be registered by now, because this is the only place that subscribes.
        if (LanguageManager.Instance != null)
        {
            LanguageManager.Instance.LanguageStringsReady += Apply;
        }
    }

    private void Apply()
    {
        var manager = LanguageManager.Instance!;
        var textures = manager.textures;
        var strings = manager.strings;
        // A key without a case leaves the element unchanged.
        switch (currAsset)
        {
            case AllAssets.mediaSaved:
                ShowImage(textures.mediaSaved);
                break;
            case AllAssets.cyclePoses:
                ShowImage(textures.cyclePoses);
                break;
            case AllAssets.btnCamera:
                ShowImage(textures.btnCamera);
                break;
            case AllAssets.tapToActivate:
                ShowImage(textures.tapToActivate);
                break;
            case AllAssets.watermark:
                ShowImage(textures.watermark);
                break;
            case AllAssets.dropdownLabelTxt:
                ShowText(strings.dropdownLabel);
                break;
            case AllAssets.internetWarningTxt:
                ShowText(strings.internetWarningTxt);
                break;
            case AllAssets.loadingTxt:
                ShowText(strings.loading);
                break;
        }
    }

    private void ShowImage(string url) => GetComponent<ServerLoadImage>()?.SetAssetUrl(url);

    private void ShowText(string text)
    {
        var label = GetComponent<Text>();
        if (label != null)
        {
            label.Value = text;
        }
    }
}
