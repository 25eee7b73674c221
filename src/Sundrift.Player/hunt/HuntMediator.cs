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
/// one scan; the bar switches screens; the profile and this device's kept finds say where a
/// returning user continues, whichever arrives first; each advance is written to the profile
/// and the finished hunt posts one signed score, timed from its first scan across runs.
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
    private bool _scoreSent;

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
        if (!Runtime.Input.WasPressed(Key.Escape))
        {
            return;
        }
        // The back key leaves a screen first, and the hunt from the camera.
        if (_shown != cameraScreen && _shown != completeScreen)
        {
            ShowCamera();
        }
        else
        {
            HostExits.HostDispatcherQuit(Runtime);
        }
    }

    private static UserProfileDataFetcher? Profile => UserProfileDataFetcher.Instance;

    private long NowMs() => (Profile?.Time ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();

    private void OnConfigReady()
    {
        CheckpointsDataFetcher.Instance?.ResponseReceived += OnCheckpoints;
        UserProfileDataFetcher.Instance?.ResponseReceived += _ => Restore();
        if (UserProfileDataFetcher.Instance is { } profile)
        {
            profile.ScorePosted += r =>
            {
                if (r.Succeeded)
                {
                    profile.Local.scoreAccepted = true;
                    profile.Local.Save();
                }
                FetchLeaderboard();
            };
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
        if (Profile is { } profile && profile.Local.hunt != HuntId(list))
        {
            // Another hunt (or the first): its times and score start afresh; kept finds stay for the profile.
            var local = profile.Local;
            (local.hunt, local.startedAt, local.finishedAt, local.scoreAccepted) = (HuntId(list), 0, 0, false);
            local.Save();
        }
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

    private static string HuntId(List<checkpoint> list) => string.Join("\n", list.Select(c => c.name));

    /// <summary>
    /// Continues where the profile and this device's kept finds say, whichever of them and the
    /// list comes first; runs again on each arrival and never goes back.
    /// </summary>
    private void Restore()
    {
        if (!_listReady || controller == null || controller.AwaitingTap || Profile is not { } profile)
        {
            return;
        }
        var list = CheckpointController.Checkpoints;
        var run = CheckpointList.FoundRun(list, profile.EarlierFinds);
        var complete = list.Count > 0 && run == list.Count;
        // A finished hunt stays on its last checkpoint, as after the last tap.
        var at = Math.Min(run, Math.Max(0, list.Count - 1));
        if (at <= controller.NextCheckpoint && (!complete || controller.HuntComplete))
        {
            return;
        }
        controller.NextCheckpoint = at;
        Log.Info($"Hunt progress restored: {run} of {list.Count} found");
        if (complete)
        {
            controller.HuntComplete = true;
            Complete = true;
            ShowCompletion(list.Count);
            // A score that did not reach the service in the run that finished is sent now.
            PostScore(list.Count);
        }
        cameraScreen?.ShowHint();
        RefreshProgress();
    }

    public void OnTargetFound(SceneObject targetObject)
    {
        if (targetObject.GetComponent<MarkerTargetController>()?.Checkpoint is not { } c || controller == null)
        {
            return;
        }
        Scans++;
        if (!controller.HuntComplete)
        {
            FadeGhost(0f);
            if (Profile is { Local.startedAt: 0 } profile)
            {
                profile.Local.startedAt = NowMs();
                profile.Local.Save();
            }
        }
        controller.OnCheckpointScan(c);
    }

    private void OnCheckpointCollected(checkpoint next)
    {
        var list = CheckpointController.Checkpoints;
        var found = controller!.NextCheckpoint - 1;
        if (found >= 0 && found < list.Count)
        {
            SaveFound(list[found]);
        }
        FadeGhost(1f);
        cameraScreen?.ShowHint();
        RefreshProgress();
        // A profile that arrived while the new clue waited for its tap may be further on.
        Restore();
    }

    private void OnHuntComplete()
    {
        Complete = true;
        var list = CheckpointController.Checkpoints;
        SaveFound(list[^1]);
        if (Profile is { Local.finishedAt: 0 } profile)
        {
            profile.Local.finishedAt = NowMs();
            profile.Local.Save();
        }
        PostScore(list.Count);
        ShowCompletion(list.Count);
        FadeGhost(1f);
        RefreshProgress();
    }

    /// <summary>The hunt's time in whole seconds from its first scan to its completion, across runs.</summary>
    private int? HuntSeconds() =>
        Profile?.Local is { startedAt: > 0, finishedAt: > 0 } local && local.finishedAt >= local.startedAt
            ? (int)Math.Min(int.MaxValue, (local.finishedAt - local.startedAt) / 1000)
            : null;

    /// <summary>Posts the hunt's one score, unless the service has accepted it or it went out in this run.</summary>
    private void PostScore(int checkpoints)
    {
        if (Profile is not { } profile || _scoreSent || profile.Local.scoreAccepted || HuntSeconds() is not { } seconds)
        {
            return;
        }
        _scoreSent = true;
        profile.PostDataToServer(string.Format(CultureInfo.InvariantCulture, "checkpoints={0};seconds={1}", checkpoints, seconds));
    }

    private void ShowCompletion(int checkpoints)
    {
        if (completeText != null)
        {
            completeText.Value = HuntSeconds() is { } seconds
                ? $"HUNT COMPLETE!\n{checkpoints} checkpoints in {seconds} s"
                : $"HUNT COMPLETE!\n{checkpoints} checkpoints";
        }
        Show(completeScreen);
    }

    /// <summary>Adds a found checkpoint to the profile (once per name) and sends the profile.</summary>
    private void SaveFound(checkpoint c)
    {
        if (Profile is not { } profile || profile.HasFound(c.name))
        {
            return;
        }
        profile.PostCheckpointToUserProfile(c.name, NowMs());
        profile.SendProgress();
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

    public void ShowCamera() => Show(cameraScreen);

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
