using Sundrift.Platform.Engine;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using SundriftProgram;

/// <summary>
/// The hunt's position and judge: a scanned checkpoint is right when its order is the one to
/// find next, and answered with the new-clue or the wrong-marker video; a tap on the new-clue
/// video advances the hunt. Hints and the current checkpoint are taken by list position.
/// </summary>
public class CheckpointController : SceneComponent
{
    public const string NewClueVideo = "/NewClue.mp4";
    public const string WrongMarkerVideo = "/wrongMarker.mp4";

    private static readonly Sundrift.Platform.Engine.RuntimeLocal<CheckpointController> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static CheckpointController? Instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    public Texture2D? lockedTex;
    public VideoPlayer? feedbackVideoPlayer;
    public ServerLoadImage? ghostImage;

    /// <summary>After an advance that leaves checkpoints to find, with the checkpoint now to find.</summary>
    public event Action<checkpoint>? CheckpointCollected;

    /// <summary>After the advance past the last checkpoint, with the last checkpoint.</summary>
    public event Action<checkpoint>? LastCheckPointCollected;

    /// <summary>After the advance past the last checkpoint, before <see cref="LastCheckPointCollected"/>.</summary>
    public event Action? ScavengerHuntComplete;

    public int NextCheckpoint;

    /// <summary>
    /// Whether the hunt has been finished (here, or in an earlier run as the profile says). A
    /// finished hunt judges no more scans, so it can neither be finished again nor post a
    /// second score.
    /// </summary>
    public bool HuntComplete;

    /// <summary>A right find whose new-clue video waits for its tap.</summary>
    public bool AwaitingTap { get; private set; }

    private bool _hideArmed;
    private TaskHandle? _show;

    /// <summary>The hunt in order: the checkpoint list as its fetcher holds it.</summary>
    public static List<checkpoint> Checkpoints => CheckpointsDataFetcher.Instance?.Model?.data ?? new List<checkpoint>();

    protected override void OnCreate()
    {
        if (Instance == null)
        {
            Instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnStart()
    {
        if (feedbackVideoPlayer == null)
        {
            return;
        }
        feedbackVideoPlayer.GetComponent<Button>()?.AddClick(OnFeedbackTapped);
        feedbackVideoPlayer.LoopPointReached += p =>
        {
            if (_hideArmed)
            {
                HideVideoPlayer(p);
            }
        };
    }

    public void OnCheckpointScan(checkpoint c)
    {
        if (HuntComplete)
        {
            Log.Info("The hunt is complete: the scan of '" + c.name + "' is not judged");
            return;
        }
        var button = feedbackVideoPlayer?.GetComponent<Button>();
        if (c.order_id != NextCheckpoint && AwaitingTap)
        {
            // The right find stays: its video keeps waiting for the tap that advances the hunt.
            Log.Info("Airball");
            return;
        }
        if (c.order_id == NextCheckpoint)
        {
            Log.Info("Success");
            SetVideo(NewClueVideo);
            RestartShow();
            if (button != null)
            {
                button.Interactable = true;
            }
            _hideArmed = false;
            AwaitingTap = true;
        }
        else
        {
            SetVideo(WrongMarkerVideo);
            RestartShow();
            if (button != null)
            {
                button.Interactable = false;
            }
            Log.Info("Airball");
            _hideArmed = true;
        }
    }

    private void SetVideo(string file)
    {
        if (feedbackVideoPlayer == null)
        {
            return;
        }
        // A new address replaces the one playing: the video starts again from its beginning.
        feedbackVideoPlayer.Stop();
        feedbackVideoPlayer.Url = Runtime.Folders.StreamingAssetsPath + file;
    }

    private void RestartShow()
    {
        _show?.Stop();
        _show = StartTask(DeplayedVideoPlay());
    }

    public string GetHint() => GetCurrentCheckpoint()?.clue_text ?? "";

    /// <summary>The checkpoint at <see cref="NextCheckpoint"/>; null while the list has none there.</summary>
    public checkpoint? GetCurrentCheckpoint()
    {
        var list = Checkpoints;
        return NextCheckpoint >= 0 && NextCheckpoint < list.Count ? list[NextCheckpoint] : null;
    }

    public CheckpointProgressModel GetCheckpointProgressData()
    {
        var list = Checkpoints;
        var model = new CheckpointProgressModel
        {
            ProgressLabel = NextCheckpoint + "/" + list.Count,
            LockedTex = lockedTex,
        };
        for (var i = 0; i < NextCheckpoint && i < list.Count; i++)
        {
            if (ImageDownloader.UltimateHeadshotLookup.TryGetValue(list[i].icon, out var icon))
            {
                model.UnlockedIcons.Add(icon);
            }
        }
        return model;
    }

    public IEnumerator<Wait?> DeplayedVideoPlay()
    {
        if (feedbackVideoPlayer == null)
        {
            yield break;
        }
        var group = feedbackVideoPlayer.GetComponent<PanelGroup>();
        if (group != null)
        {
            Runtime.Tweens.Kill(group);
            group.Alpha = 0f;
        }
        feedbackVideoPlayer.Object.SetActive(true);
        feedbackVideoPlayer.Play();
        yield return Wait.Seconds(0.5f);
        if (group != null)
        {
            Runtime.Tweens.Fade(group, 1f, 0.5f);
        }
    }

    public void HideVideoPlayer(VideoPlayer player)
    {
        player.Stop();
        feedbackVideoPlayer?.Object.SetActive(false);
        if (ghostImage?.GetComponent<RawImage>() is { } raw)
        {
            Runtime.Tweens.Fade(raw, 1f, 0.2f);
        }
    }

    private void OnFeedbackTapped()
    {
        if (!AwaitingTap || feedbackVideoPlayer?.GetComponent<Button>() is { Interactable: false })
        {
            return;
        }
        var list = Checkpoints;
        if (list.Count == 0)
        {
            Log.Warning("The checkpoint list is empty: there is nothing to advance to");
            return;
        }
        AwaitingTap = false;
        NextCheckpoint++;
        _show?.Stop();
        if (feedbackVideoPlayer != null)
        {
            feedbackVideoPlayer.Stop();
            feedbackVideoPlayer.Object.SetActive(false);
        }
        if (NextCheckpoint < list.Count)
        {
            CheckpointCollected?.Invoke(list[NextCheckpoint]);
        }
        else
        {
            HuntComplete = true;
            ScavengerHuntComplete?.Invoke();
            NextCheckpoint = list.Count - 1;
            LastCheckPointCollected?.Invoke(list[list.Count - 1]);
        }
    }
}
