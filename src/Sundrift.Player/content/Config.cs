using Sundrift.Platform.Engine;
using Sundrift.Player;

namespace SundriftProgram;

/// <summary>
/// Downloads the configuration document when created (and on <see cref="GetConfig"/>) and
/// raises <see cref="ConfigReady"/> once it is parsed; the web client tries it again, and
/// <see cref="CriticalError"/> says when it has not come after the last try or did not parse.
/// </summary>
public class Config : SceneComponent, IContentLoad
{
    private static readonly Sundrift.Platform.Engine.RuntimeLocal<Config> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static Config? Instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    public ConfigModel ConfigModel = new();

    public string configURL = BuildSettings.DefaultConfigUrl;

    public event Action? ConfigReady;

    public event Action? CriticalError;

    protected override void OnCreate()
    {
        if (Instance == null)
        {
            Instance = this;
        }
        StartTask(Download());
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Downloads the document again; a scene control may invoke it.</summary>
    public void GetConfig() => StartTask(Download());

    private IEnumerator<Wait?> Download()
    {
        configURL = Runtime.Preferences.GetString("nexa_config", BuildSettings.DefaultConfigUrl);
        if (configURL.Length == 0)
        {
            Log.Error("Set Config URL");
        }
        var request = Runtime.Http.GetJson<ConfigModel>(configURL);
        Log.Info("Getting Config: " + configURL);
        yield return Wait.For(request);
        if (request.Error.Length > 0)
        {
            Log.Info("WWW Error: " + request.Error);
            CriticalError?.Invoke();
            yield break;
        }
        Log.Info("WWW Ok!: " + Log.Body(request.Bytes));
        Log.Info("Setting Config model");
        // Parsed on the request's worker: a large document never holds up a frame.
        if (request.Parsed is not ConfigModel model)
        {
            Log.Error(request.ParseError);
            CriticalError?.Invoke();
            yield break;
        }
        var registered = Instance ?? this;
        registered.ConfigModel = model;
        registered.ConfigReady?.Invoke();
    }
}
