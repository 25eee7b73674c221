using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

/// <summary>
/// Base of every full-screen screen: fades its panel group in and out and reports when
/// a fade has finished. Touch handling switches at the start of a fade.
/// </summary>
public class GameScreen : SceneComponent
{
    public const float FadeSeconds = 0.5f;
    public const string NoGroupMessage = "<color=yellow>Screen does not have canvasgroup</color>";

    public PanelGroup? screenCG;

    public event Action? ShowScreen;
    public event Action? HideScreen;
    public event Action? ShowScreenComplete;
    public event Action? HideScreenComplete;

    protected override void OnCreate()
    {
        screenCG = GetComponent<PanelGroup>();
        if (screenCG == null)
        {
            Log.Info(NoGroupMessage);
        }
        ShowScreen += OnShowScreen;
        HideScreen += OnHideScreen;
    }

    /// <summary>Raises <see cref="ShowScreen"/> for its subscribers.</summary>
    public void RaiseShowScreen() => ShowScreen?.Invoke();

    public void RaiseHideScreen() => HideScreen?.Invoke();

    public void OnShowScreen()
    {
        var group = GetComponent<PanelGroup>();
        if (group != null)
        {
            screenCG = group;
        }
        else
        {
            Log.Info(NoGroupMessage);
        }
        if (screenCG == null)
        {
            return;
        }
        Runtime.Tweens.Fade(screenCG, 1f, FadeSeconds).OnComplete(() => ShowScreenComplete?.Invoke());
        screenCG.Interactable = true;
        screenCG.BlocksInput = true;
    }

    public void OnHideScreen()
    {
        if (screenCG == null)
        {
            return;
        }
        Runtime.Tweens.Fade(screenCG, 0f, FadeSeconds).OnComplete(() => HideScreenComplete?.Invoke());
        screenCG.Interactable = false;
        screenCG.BlocksInput = false;
    }
}
