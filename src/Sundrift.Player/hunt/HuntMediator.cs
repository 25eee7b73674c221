using System.Globalization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.ImageTargets.Scene;
using Sundrift.Platform.Input;
using Sundrift.Platform.Json;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using Sundrift.Player;
using SundriftProgram;

/// <summary>
/// Makes the hunt playable: each checkpoint's marker becomes an image target whose find is
/// one scan; the bar switches screens; the profile says where a returning user continues;
/// each advance is written to the profile and the finished hunt posts a signed score.
/// </summary>
public class HuntMediator : SceneComponent
{
    public CheckpointController? controller;
    public ArSession? arSession;
    public List<MarkerTargetController> imageTargets = new();
    public ServerLoadImage? ghostImage;
    public BottomNav? bottomNav;
    public CameraScreen? cameraScreen;
    public CheckpointProgressScreen? progressScreen;
    public LeaderboardScreen? leaderboardScreen;
    public Text? leaderboardText;
    public GameScreen? completeScreen;
    public Text? completeText;

    private GameScreen? _shown;
    private bool _listReady;
    private bool _restored;
    private bool _advanced;
    private double _startTime;

    /// <summary>
    /// Whether every checkpoint has been found. The controller then stays on the last one, so
    /// the progress it reports is one short; the progress screen is shown the whole hunt.
    /// </summary>
    public bool Complete { get; private set; }

    /// <summary>Scans passed to the controller, for tests and the benchmark.</summary>
    public int Scans { get; private set; }

    protected override void OnStart()
    {
        foreach (var target in imageTargets)
        {
            target.TargetFound += OnTargetFound;
            target.Object.SetActive(false);
        }
        if (Config.Instance != null)
        {
            Config.Instance.ConfigReady += OnConfigReady;
        }
        if (controller != null)
        {
            controller.CheckpointCollected += OnCheckpointCollected;
            controller.ScavengerHuntComplete += OnHuntComplete;
        }
        if (bottomNav != null)
        {
            bottomNav.OnClickCamera += () => Show(cameraScreen);
            bottomNav.OnClickCheckpoint += ShowProgress;
            bottomNav.OnClickLeaderboard += ShowLeaderboard;
        }
        if (ImageDownloader.Instance != null)
        {
            ImageDownloader.Instance.ImageDownloadingDone += _ => RefreshProgress();
        }
        _shown = cameraScreen;
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.WasPressed(Key.Escape))
        {
            HostExits.HostDispatcherQuit(Runtime);
        }
    }

    private void OnConfigReady()
    {
        CheckpointsDataFetcher.Instance?.ResponseReceived += OnCheckpoints;
        UserProfileDataFetcher.Instance?.ResponseReceived += _ => Restore();
        if (UserProfileDataFetcher.Instance is { } profile)
        {
            profile.ScorePosted += _ => FetchLeaderboard();
        }
        LeaderboardFetcher.Instance?.ResponseReceived += FillLeaderboard;
        OnboardingFetcher.Instance?.ResponseReceived += m =>
        {
            if (m.data?.FirstOrDefault()?.ghost_image_url is { Length: > 0 } url)
            {
                ghostImage?.SetAssetUrl(url);
            }
        };
        FetchLeaderboard();
        var locked = Config.Instance!.ConfigModel.hunt?.lockedIcon ?? "";
        if (locked.Length > 0 && ImageDownloader.Instance is { } downloader)
        {
            ImageDownloader.Instance.ImageDownloadingDone += url =>
            {
                if (url == locked && controller != null && ImageDownloader.UltimateHeadshotLookup.TryGetValue(url, out var t))
                {
                    controller.lockedTex = t;
                    RefreshProgress();
                }
            };
            StartTask(downloader.GetTexture2DFromURL(locked));
        }
        if (arSession != null)
        {
            arSession.InitialiseEngine();
            arSession.StartImageTracker();
            arSession.StartCameraDevice();
            arSession.StartSession();
        }
    }

    private void OnCheckpoints(CheckpointsDataModel model)
    {
        model.data ??= new List<checkpoint>();
        foreach (var warning in CheckpointList.Normalise(model.data))
        {
            Log.Warning(warning);
        }
        var list = model.data;
        if (list.Count > imageTargets.Count)
        {
            Log.Warning($"{list.Count} checkpoints but {imageTargets.Count} image-target controllers; the rest cannot be found");
        }
        for (var i = 0; i < list.Count && i < imageTargets.Count; i++)
        {
            Bind(list[i], imageTargets[i]);
        }
        foreach (var c in list.Where(c => c.icon.Length > 0))
        {
            if (ImageDownloader.Instance is { } downloader)
            {
                StartTask(downloader.GetTexture2DFromURL(c.icon));
            }
        }
        _listReady = true;
        _startTime = Runtime.Clock.Time;
        Restore();
        if (list.Count > 0)
        {
            cameraScreen?.ShowHint();
        }
    }

    private void Bind(checkpoint c, MarkerTargetController target)
    {
        target.Checkpoint = c;
        if (c.marker_url.Length == 0)
        {
            Log.Warning($"Checkpoint '{c.name}' has no marker_url: it cannot be found");
            return;
        }
        // Stored beside the AR scene's markers, in a folder of their own, so names never clash.
        var name = "checkpoints/" + c.name;
        target.SetTargetName(name);
        target.Object.SetActive(true);
        MarkerImageStore.Download(this, c.marker_url, name, target);
    }

    /// <summary>Continues where the profile says, once both the list and the profile are here; never goes back.</summary>
    private void Restore()
    {
        var profile = UserProfileDataFetcher.Instance?.model;
        if (_restored || !_listReady || profile == null || controller == null)
        {
            return;
        }
        _restored = true;
        var list = CheckpointController.Checkpoints;
        var run = CheckpointList.FoundRun(list, profile.UserProgress?.checkpoints);
        // A finished hunt stays on its last checkpoint, as after the last tap.
        var at = Math.Min(run, Math.Max(0, list.Count - 1));
        if (_advanced || (at <= controller.NextCheckpoint && run < list.Count))
        {
            return;
        }
        controller.NextCheckpoint = Math.Max(at, controller.NextCheckpoint);
        Complete = list.Count > 0 && run == list.Count;
        Log.Info($"Hunt progress restored from the profile: {run} of {list.Count} found");
        cameraScreen?.ShowHint();
        RefreshProgress();
    }

    public void OnTargetFound(SceneObject targetObject)
    {
        if (targetObject.GetComponent<MarkerTargetController>()?.Checkpoint is not { } c || controller == null)
        {
            return;
        }
        FadeGhost(0f);
        Scans++;
        controller.OnCheckpointScan(c);
    }

    private void OnCheckpointCollected(checkpoint next)
    {
        _advanced = true;
        var list = CheckpointController.Checkpoints;
        var found = controller!.NextCheckpoint - 1;
        if (found >= 0 && found < list.Count)
        {
            SaveFound(list[found]);
        }
        FadeGhost(1f);
        cameraScreen?.ShowHint();
        RefreshProgress();
    }

    private void OnHuntComplete()
    {
        _advanced = true;
        Complete = true;
        var list = CheckpointController.Checkpoints;
        SaveFound(list[^1]);
        var seconds = (int)(Runtime.Clock.Time - _startTime);
        UserProfileDataFetcher.Instance?.PostDataToServer(string.Format(CultureInfo.InvariantCulture, "checkpoints={0};seconds={1}", list.Count, seconds));
        if (completeText != null)
        {
            completeText.Value = $"HUNT COMPLETE!\n{list.Count} checkpoints in {seconds} s";
        }
        FadeGhost(1f);
        RefreshProgress();
        Show(completeScreen);
    }

    /// <summary>Adds a found checkpoint to the profile (once per name) and sends the whole profile.</summary>
    private void SaveFound(checkpoint c)
    {
        if (UserProfileDataFetcher.Instance is not { } profile)
        {
            return;
        }
        var known = profile.model?.UserProgress?.checkpoints?.Any(m => m?.name == c.name) ?? false;
        if (known)
        {
            return;
        }
        profile.PostCheckpointToUserProfile(c.name, profile.Time.GetUtcNow().ToUnixTimeMilliseconds());
        profile.StartTask(profile.Post(JsonRecordReader.Write(profile.model!)));
    }

    private void Show(GameScreen? screen)
    {
        if (screen == null || screen == _shown)
        {
            return;
        }
        if (_shown != null && _shown != cameraScreen)
        {
            _shown.RaiseHideScreen();
        }
        if (screen != cameraScreen)
        {
            screen.RaiseShowScreen();
        }
        _shown = screen;
    }

    public void ShowProgress()
    {
        Show(progressScreen);
        RefreshProgress();
    }

    public void ShowLeaderboard()
    {
        FetchLeaderboard();
        Show(leaderboardScreen);
    }

    private void RefreshProgress()
    {
        if (controller == null || progressScreen == null)
        {
            return;
        }
        var model = controller.GetCheckpointProgressData();
        var list = CheckpointController.Checkpoints;
        if (Complete && list.Count > 0)
        {
            model.ProgressLabel = list.Count + "/" + list.Count;
            if (ImageDownloader.UltimateHeadshotLookup.TryGetValue(list[^1].icon, out var last) && !model.UnlockedIcons.Contains(last))
            {
                model.UnlockedIcons.Add(last);
            }
        }
        progressScreen.SetModel(model);
    }

    private void FetchLeaderboard()
    {
        var url = Config.Instance?.ConfigModel.hunt?.leaderboard ?? "";
        if (url.Length > 0)
        {
            LeaderboardFetcher.Instance?.GetConfig(url);
        }
    }

    private void FillLeaderboard(LeaderboardDataModel model)
    {
        if (leaderboardText == null)
        {
            return;
        }
        var rows = (model.data ?? []).Where(r => r != null).Take(10).Select(r =>
            string.Format(CultureInfo.InvariantCulture, "{0}. {1}  {2} in {3} s", r.rank, r.name ?? "", r.checkpoints, r.seconds)).ToList();
        leaderboardText.Value = rows.Count > 0 ? string.Join("\n", rows) : "No scores yet";
    }

    private void FadeGhost(float to)
    {
        if (ghostImage?.GetComponent<RawImage>() is { } raw)
        {
            Runtime.Tweens.Fade(raw, to, 0.2f);
        }
    }
}
