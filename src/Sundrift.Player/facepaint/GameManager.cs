using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using Sundrift.Player;
using SundriftProgram;

/// <summary>
/// The face-paint loader: reads the bundle manifest, takes the face-paint bundle from the
/// download cache or downloads it, shows the splash that fits the screen and opens the
/// face-paint scene. It survives scene loads and owns the bundle until the player ends.
/// </summary>
public class GameManager : SceneComponent
{
    public const string ConnectionAlert = "CHECK YOUR CONNECTION\nAND TRY AGAIN.";
    public const string StorageAlert = "THE CONTENT CANNOT BE STORED.\nCHECK THE DEVICE'S STORAGE.";

    private static readonly Sundrift.Platform.Engine.RuntimeLocal<GameManager> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static GameManager? instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    public string assetBundleName = "facepaintbundle";
    public string teamID = "";
    public SceneObject? AlertText;
    public SceneObject? WarningPanel;
    public Sprite? _splash;
    public string aspectRatio = "";
    public AssetBundle? asset_bundle;
    public string assetDownloadURL = "";
    public bool reloadedAssets;
    public string HashTagText = "";

    /// <summary>The built-in base address, used when the host's facepaint_url is unset or empty.</summary>
    public string defaultBaseAddress = BuildSettings.DefaultFacepaintUrl;

    private AssetBundleLoader? _loader;
    private FacepaintPreload? _preload;

    /// <summary>The engine's download cache for bundles, under the persistent data folder.</summary>
    public DownloadCache? Cache { get; private set; }

    protected override void OnCreate()
    {
        var pair = AspectRatio.GetAspectRatio(Runtime.Screen.Width, Runtime.Screen.Height);
        aspectRatio = (int)pair.X + ":" + (int)pair.Y;
        Log.Info(aspectRatio);
        if (instance == null)
        {
            instance = this;
            Object.KeepAcrossLoads = true;
            WarningPanel = SceneSearch.Find(Runtime, "WarningPanel");
            AlertText = SceneSearch.Find(Runtime, "AlertText");
            SetAlert("LOADING..");
            // The scene's heavy parts are made beside the download, not in its first frame.
            _preload = FacepaintPreload.Start(Runtime, Sundrift.Player.Scenes.FacepaintTrackingRig.HelmetPath);
            LoadAssetBundleURL();
        }
        else
        {
            Object.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            asset_bundle?.Unload(true);
        }
    }

    public void SetTeamID(string _teamID)
    {
        Log.Info("Setting Team ID: " + _teamID);
        teamID = _teamID;
    }

    public string GetTeamID() => teamID;

    public void LoadAssetBundleURL()
    {
        // The host's address wins when it names one; otherwise the build's own.
        var fromHost = Runtime.Preferences.GetString(LaunchPrefs.FacepaintUrl, "");
        assetDownloadURL = fromHost.Length > 0 ? fromHost : defaultBaseAddress;
        if (assetDownloadURL.Length > 0)
        {
            StartTask(AssetBundleRoutine());
        }
        else
        {
            Log.Info("facepaint_url is not set");
            SceneSearch.Show(WarningPanel);
            ReportError();
        }
    }

    public IEnumerator<Wait?> AssetBundleRoutine()
    {
        yield return Wait.For(StartTask(Initialize()));
        yield return Wait.For(StartTask(DownloadAssetBundle()));
    }

    public IEnumerator<Wait?> Initialize()
    {
        Log.Info("Initializing.....");
        _loader = new AssetBundleLoader(Runtime.Http);
        _loader.SetSourceAssetBundleURL(assetDownloadURL);
        var op = _loader.Initialize();
        if (op != null)
        {
            yield return Wait.Until(() => op.IsDone);
        }
    }

    public IEnumerator<Wait?> DownloadAssetBundle()
    {
        Log.Info("Downloading......");
        if (_loader?.Manifest is not { } manifest)
        {
            Log.Info("Manifest Error");
            SceneSearch.Show(WarningPanel);
            ReportError();
            yield break;
        }
        Cache ??= new DownloadCache(Path.Combine(Runtime.Folders.PersistentDataPath, "bundles"), Runtime.Http);
        var cache = Cache;
        // A cache folder that cannot be made never becomes ready: waiting would show "LOADING.." for ever.
        if (!cache.Ready)
        {
            Log.Error(cache.Problem);
            SceneSearch.Show(WarningPanel);
            SetAlert(StorageAlert);
            yield break;
        }
        yield return Wait.Until(() => cache.Ready);
        var hash = BundleHash.Parse(manifest.GetAssetBundleHash(assetBundleName).ToString());
        var request = cache.LoadFromCacheOrDownload(assetDownloadURL + AssetBundleLoader.PlatformFolder + "/" + assetBundleName, hash);
        yield return Wait.Until(() => request.IsDone);
        if (request.Error.Length == 0)
        {
            asset_bundle = request.Bundle;
            if (reloadedAssets)
            {
                Log.Info("reloadingAssets");
                LoadAssetBundle.Instance?.StartLoading(asset_bundle!);
            }
            else
            {
                LoadSplashImage();
            }
        }
        else
        {
            Log.Info("Error: " + request.Error);
            // Raised here too, so that its TRY AGAIN is there after every failure.
            SceneSearch.Show(WarningPanel);
            ReportError();
        }
    }

    public void LoadSplashImage()
    {
        string asset;
        switch (aspectRatio)
        {
            case "2:3" or "10:16" or "9:16" or "3:5" or "5:8":
                asset = "assets/images/splash/mobile_splash.png";
                Log.Info("Loading Mobilesplash");
                break;
            case "3:4":
                asset = "assets/images/splash/tablet_splash.png";
                Log.Info("Loading TabletSplash");
                break;
            default:
                asset = "assets/images/splash/mobile_splash.png";
                Log.Info("Default");
                break;
        }
        _splash = asset_bundle?.LoadAsset<Sprite>(asset);
        if (_splash != null && Runtime.Scenes.ActiveBuildIndex == 1)
        {
            if (SceneSearch.Find(Runtime, "SplashImage")?.GetComponent<Image>() is { } image)
            {
                image.Sprite = _splash;
                image.Color = Color.White;
            }
            LoadNextScene();
        }
        else
        {
            Log.Info("ReportError");
            SceneSearch.Show(WarningPanel);
            ReportError();
        }
    }

    public void LoadNextScene()
    {
        if (_preload is { IsDone: false } preload)
        {
            // The splash stays up while the last of the read-ahead finishes.
            StartTask(LoadWhenReady(preload));
            return;
        }
        Log.Info("Loading Next Scene");
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveBuildIndex + 1);
    }

    private IEnumerator<Wait?> LoadWhenReady(FacepaintPreload preload)
    {
        yield return Wait.Until(() => preload.IsDone);
        _preload = null;
        LoadNextScene();
    }

    public void ReportError() => SetAlert(ConnectionAlert);

    /// <summary>TRY AGAIN on the warning panel: the loader starts over from the manifest.</summary>
    public void TryAgain()
    {
        if (WarningPanel?.GetComponent<PanelGroup>() is { } panel)
        {
            (panel.Alpha, panel.BlocksInput, panel.Interactable) = (0f, false, false);
        }
        SetAlert("LOADING..");
        LoadAssetBundleURL();
    }

    public void Back() => HostExits.EndPlayer(Runtime);

    // The loader scene's label is gone once the face-paint scene is up; that scene's own
    // "AlertText" then carries the message.
    private void SetAlert(string text)
    {
        if (AlertText == null || AlertText.IsDestroyed)
        {
            AlertText = SceneSearch.Find(Runtime, "AlertText");
        }
        if (AlertText?.GetComponent<Text>() is { } label)
        {
            label.Value = text;
        }
    }
}
