using System.Text.Json;
using Sundrift.Platform.ImageTargets.Scene;
using Sundrift.Platform.Media;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Player.Tests.hunt;

/// <summary>
/// The hunt scene on the virtual desk against a loopback club: configuration, checkpoint list
/// (the sample's markers and icons), profile, score and leaderboard, on a manual clock.
/// </summary>
internal sealed class HuntSceneRig : IDisposable
{
    public static readonly string[] Names = ["gate", "tunnel", "pitch", "scarf", "flag", "whistle", "ball", "crest", "stand", "jersey", "poster", "trophy"];

    /// <param name="dataFrom">A data folder of an earlier run to start from: the player restarted on the same device.</param>
    public HuntSceneRig(object?[] checkpoints, string profile = """{"UserProgress":{"checkpoints":[]}}""", string? dataFrom = null, Action<LoopbackServer>? serve = null)
    {
        var images = Path.Combine(Fixtures.RepoRoot, "content", "sample", "images");
        foreach (var n in Names)
        {
            Server.Bytes("/m/" + n + ".png", File.ReadAllBytes(Path.Combine(images, "markers", n + ".png")), contentType: "image/png");
        }
        foreach (var n in new[] { "gate", "tunnel", "pitch", "scarf", "locked" })
        {
            Server.Bytes("/i/" + n + ".png", File.ReadAllBytes(Path.Combine(images, "icons", n + ".png")), contentType: "image/png");
        }
        Server.Text("/config.json", JsonSerializer.Serialize(new
        {
            global = new { crc = "t", useCache = false },
            endpoints = new { checkpointsServer = Server.Url("/checkpoints"), onboardingServer = Server.Url("/onboarding"), ssoProfile = Server.Url("/profile"), score = Server.Url("/score") },
            hunt = new { leaderboard = Server.Url("/leaderboard"), lockedIcon = Server.Url("/i/locked.png") },
        }));
        Server.Text("/checkpoints", JsonSerializer.Serialize(new { data = checkpoints }));
        Server.Text("/onboarding", """{"data":[]}""");
        Server.Text("/profile", profile);
        Server.Text("/score", """{"accepted":true}""");
        Server.Text("/leaderboard", """{"data":[{"rank":1,"name":"Ann L.","checkpoints":4,"seconds":61}]}""");

        serve?.Invoke(Server);
        Engine = new TestEngine(540, 960, camera: "desk");
        if (dataFrom != null)
        {
            Fixtures.CopyTree(dataFrom, Engine.Runtime.Folders.PersistentDataPath);
        }
        var streaming = Engine.Runtime.Folders.StreamingAssetsPath;
        Directory.CreateDirectory(streaming);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets")))
        {
            File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)));
        }
        foreach (var (k, v) in new Dictionary<string, string> { ["nexa_config"] = Server.Url("/config.json"), ["sso_ticket"] = "T1", ["username"] = "ann", ["user_email"] = "ann@club.example", ["orvo_id"] = "s-1" })
        {
            Engine.Prefs.SetString(k, v);
        }
        Engine.Load(HuntScene.Definition);
        Mediator = Engine.Runtime.Scenes.FindComponent<HuntMediator>()!;
    }

    /// <summary>A checkpoint record for the sample marker <paramref name="n"/>.</summary>
    public object Checkpoint(int n, int order, string? clue = null) => new
    {
        name = Names[n],
        marker_url = Server.Url("/m/" + Names[n] + ".png"),
        clue_text = clue ?? "clue " + Names[n],
        icon = n < 4 ? Server.Url("/i/" + Names[n] + ".png") : "",
        order_id = order,
    };

    public LoopbackServer Server { get; } = new();

    public TestEngine Engine { get; }

    public HuntMediator Mediator { get; }

    public CheckpointController Controller => Mediator.controller!;

    public VirtualDeskSource Desk => Engine.Runtime.Media.Cameras.Desk!.Source;

    public bool Loaded(int count) => Engine.RunUntil(() => Mediator.imageTargets.Take(count).All(t => t.Controller.IsLoaded) && Engine.Runtime.Http.InFlight == 0, 60);

    /// <summary>Shows only the desk marker of checkpoint <paramref name="name"/> (none for null).</summary>
    public void Show(string? name)
    {
        var pose = new DeskPose(0.5, 0.5, 0.55, 10);
        Desk.Script = [Desk.Markers.Select(m => m.Name == "checkpoints/" + name ? pose : (DeskPose?)null).ToList()];
    }

    /// <summary>Scans checkpoint <paramref name="name"/> afresh: out of view, then into it until it is found.</summary>
    public void Scan(string name)
    {
        Show(null);
        Assert.True(Engine.RunUntil(() => Mediator.imageTargets.All(t => !t.Controller.IsTracked), 5), "nothing in view");
        var scans = Mediator.Scans;
        Show(name);
        Assert.True(Engine.RunUntil(() => Mediator.Scans > scans, 5), name + " is found");
    }

    /// <summary>The tap on the feedback video (the window journeys press it for real).</summary>
    public void Tap() => Controller.feedbackVideoPlayer!.GetComponent<Sundrift.Platform.UI.Button>()!.Click();

    /// <summary>A copy of this run's data folder, for the next run to start from.</summary>
    public string KeepData()
    {
        var copy = Path.Combine(Path.GetTempPath(), "sundrift-hunt-data-" + Guid.NewGuid().ToString("N"));
        Fixtures.CopyTree(Engine.Runtime.Folders.PersistentDataPath, copy);
        return copy;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Server.Dispose();
    }
}
