using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

/// <summary>The camera screen with its hint pop-up, which reads the clue afresh on each opening.</summary>
public class CameraScreen : GameScreen
{
    public SceneObject? hintPopUp;
    public Button? showHint;
    public Text? hintText;
    public Image? hintImage;

    // The scene's controls may listen to it; nothing raises it.
#pragma warning disable CS0067
    public event Action<bool>? OnClickHint;
#pragma warning restore CS0067
    public event Action<bool>? OnHintSetActive;

    public void ShowHint()
    {
        if (hintText != null)
        {
            hintText.Value = CheckpointController.Instance?.GetHint() ?? "";
        }
        hintPopUp?.SetActive(true);
        OnHintSetActive?.Invoke(true);
    }

    public void HideHint()
    {
        hintPopUp?.SetActive(false);
        OnHintSetActive?.Invoke(false);
    }
}
