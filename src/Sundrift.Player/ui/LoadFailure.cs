using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;
using Sundrift.Player;

namespace SundriftProgram;

/// <summary>
/// Ends a scene's wait on its content when a load fails after its last try: the connection
/// text (the configuration's own wording once it has one), a line saying what is missing,
/// TRY AGAIN, which opens the scene afresh so every load starts again, and a way back to
/// the host.
/// </summary>
public class LoadFailure : SceneComponent
{
    public const string DefaultText = "CHECK YOUR CONNECTION\nAND TRY AGAIN.";

    public PanelGroup? panel;
    public Text? message;
    public Text? detail;

    /// <summary>The loads the scene waits on, each with the words that say what is missing when it fails.</summary>
    public List<(IContentLoad Load, string What)> loads = new();

    /// <summary>The scene's way back to the host.</summary>
    public Action<EngineRuntime>? back;

    public bool IsShown { get; private set; }

    protected override void OnStart()
    {
        foreach (var (load, what) in loads)
        {
            load.CriticalError += () => Show(what);
        }
    }

    public void Show(string what)
    {
        var wording = LanguageManager.Instance?.strings.internetWarningTxt;
        if (message != null)
        {
            message.Value = string.IsNullOrEmpty(wording) ? DefaultText : wording;
        }
        if (detail != null)
        {
            // The first failure names the missing piece; later ones follow from it.
            detail.Value = IsShown ? detail.Value : what;
        }
        IsShown = true;
        if (panel != null)
        {
            panel.Alpha = 1f;
            panel.BlocksInput = true;
            panel.Interactable = true;
        }
    }

    public void OnClickTryAgain()
    {
        Log.Info("Trying again: " + Runtime.Scenes.ActiveSceneName);
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveBuildIndex);
    }

    public void OnClickBack() => back?.Invoke(Runtime);
}
