/*
 * Builds the smallest scene a CheckpointController can run in and gives tests short ways to scan,
 * tap and look at the result. The constructor does the whole set-up: it copies the videos, loads
 * the scene, steps one frame and then fills the checkpoint list. After that Scan passes a list
 * entry straight to the controller, with no camera or marker involved. Showing and Playing read
 * the video player's present state, and Engine has to be run for time to pass.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Player.Tests.hunt;

/// <summary>
/// A checkpoint controller with its feedback video (the real built-in videos), a ghost image
/// and a checkpoint list set straight on its fetcher, on a manual clock.
/// </summary>
internal sealed class HuntRig : IDisposable
{
    public HuntRig(int count)
    {
        Engine = new TestEngine(540, 960);
        var streaming = Engine.Runtime.Folders.StreamingAssetsPath;
        Directory.CreateDirectory(streaming);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets")))
        {
            // The videos must be in the engine's streaming folder before the controller plays one;
            // the copy throws if a file of that name is already there.
            File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)));
        }
        Engine.Load(rt =>
        {
            Fetcher = new SceneObject(rt, "Services").AddComponent(new CheckpointsDataFetcher());
            var canvas = UiFactory.Canvas(rt, "Canvas");
            var ghostObj = UiFactory.Fill(canvas, "Ghost");
            // Starts fully transparent, so an alpha of 1 later shows that the controller brought
            // the ghost back.
            GhostRaw = ghostObj.AddComponent(new RawImage { Color = new Color(1f, 1f, 1f, 0f), RaycastTarget = false });
            var ghost = ghostObj.AddComponent(new ServerLoadImage());
            var video = UiFactory.Fill(canvas, "Feedback");
            Group = video.AddComponent(new PanelGroup());
            var raw = video.AddComponent(new RawImage());
            Tap = video.AddComponent(new Button());
            Video = video.AddComponent(new VideoPlayer { TargetRawImage = raw });
            // Hidden until the controller shows it, so Showing is false before the first scan.
            video.SetActive(false);
            Controller = new SceneObject(rt, "Controller").AddComponent(new CheckpointController { feedbackVideoPlayer = Video, ghostImage = ghost, lockedTex = Locked });
        });
        Engine.Step();
        // A count of 0 gives an empty list in a model that exists, not a missing model.
        Fetcher.Model = new CheckpointsDataModel { data = Enumerable.Range(0, count).Select(Checkpoint).ToList() };
    }

    /// <summary>
    /// Shared by the rigs, so tests can recognise a locked slot by reference.
    /// </summary>
    public static readonly Texture2D Locked = Texture2D.Solid(4, 4, Color.Black);

    public TestEngine Engine { get; }

    public CheckpointsDataFetcher Fetcher { get; private set; } = null!;

    public CheckpointController Controller { get; private set; } = null!;

    public VideoPlayer Video { get; private set; } = null!;

    public PanelGroup Group { get; private set; } = null!;

    public Button Tap { get; private set; } = null!;

    public RawImage GhostRaw { get; private set; } = null!;

    public List<checkpoint> List => Fetcher.Model!.data;

    /// <summary>
    /// Name, order and clue all follow the index from zero: 2 gives "cp2", order 2 and "clue 2".
    /// </summary>
    public static checkpoint Checkpoint(int i) => new() { name = "cp" + i, order_id = i, clue_text = "clue " + i, icon = "https://icons.example/" + i + ".png" };

    public bool Showing => Video.Object.ActiveSelf;

    public string Playing => Path.GetFileName(Video.Url);

    public void Scan(int i) => Controller.OnCheckpointScan(List[i]);

    /// <summary>Waits for the video to reach its end (and a few frames after).</summary>
    public void PlayToEnd()
    {
        // Only an end reached after this call counts. The handler is removed afterwards, so the
        // method can be used again on the same video.
        var ended = false;
        void End(VideoPlayer _) => ended = true;
        Video.LoopPointReached += End;
        Assert.True(Engine.RunUntil(() => ended, 10), "the feedback video reaches its end");
        Video.LoopPointReached -= End;
        // Leaves the controller time to react to the end, for example by hiding a wrong marker's
        // video.
        Engine.RunFor(0.3);
    }

    public void Dispose() => Engine.Dispose();
}
