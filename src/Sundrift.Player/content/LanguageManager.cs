using Sundrift.Platform.Engine;

namespace SundriftProgram;

/// <summary>Picks the texts, textures and players of the host's language from the configuration.</summary>
public class LanguageManager : SceneComponent
{
    public Textures textures = new();

    public StringsList strings = new();

    public List<PlayersDetail> playersDetail = new();

    public event Action? LanguageStringsReady;

    private static readonly Sundrift.Platform.Engine.RuntimeLocal<LanguageManager> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static LanguageManager? Instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    private string _language = "";

    protected override void OnCreate()
    {
        if (Instance == null)
        {
            Instance = this;
        }
    }

    protected override void OnStart()
    {
        _language = LaunchLocale.Language(Runtime.Preferences);
        Log.Info(_language);
        if (Config.Instance == null)
        {
            Log.Info("Config Null");
            return;
        }
        Config.Instance.ConfigReady += OnConfigReady;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Announces the language data again without choosing anew; for scene controls.</summary>
    public void RefreshLanguage() => LanguageStringsReady?.Invoke();

    private void OnConfigReady()
    {
        var screen = Config.Instance!.ConfigModel.greenScreen;
        var french = _language == "fr";
        textures = french ? screen.assets.fr : screen.assets.en;
        strings = french ? screen.strings.fr : screen.strings.en;
        playersDetail = [.. french ? screen.players.fr : screen.players.en];
        LanguageStringsReady?.Invoke();
    }
}
