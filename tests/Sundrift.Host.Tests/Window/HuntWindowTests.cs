using System.Diagnostics;
using Sundrift.Host.Desktop;
using Sundrift.Platform.Engine;
using Sundrift.Platform.ImageTargets.Scene;
using Sundrift.Platform.Media;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using Sundrift.Player;
using Sundrift.Player.Scenes;
using SundriftProgram;
using Xunit.Abstractions;
using InputKey = Sundrift.Platform.Input.Key;

namespace Sundrift.Host.Tests.Window;

/// <summary>
/// The sample hunt played as a person plays it, in a real window on the virtual desk against
/// the sample services: every press and key goes through X where the layout draws the control,
/// and each step is checked on the drawn screen.
/// </summary>
[Collection(WindowCollection.Name)]
public class HuntWindowTests(ITestOutputHelper output)
{
    private static readonly Color Navy = HuntScene.Navy;

    /// <summary>Frames from a marker entering the view to its scan and to its feedback showing, and the wall time of each find.</summary>
    private readonly List<(int Scan, int Frames, double Ms)> _latencies = new();
    private readonly List<double> _frameMs = new();

    [Fact]
    public async Task TheHuntIsPlayedByPointerAndKeysFromTheFirstClueToTheLeaderboard()
    {
        ScreenReader.RequireDisplay();
        var root = Path.Combine(Path.GetTempPath(), "sundrift-hunt-window-" + Guid.NewGuid().ToString("N"));
        Fixtures.CopyTree(SampleContent.Folder(), Path.Combine(root, "sample"));
        try
        {
            await using var server = await ContentServer.StartAsync(Path.Combine(root, "sample"));
            var data = Play(server, null, FirstRun);
            Play(server, data, SecondRun);
            var scores = File.ReadAllText(Path.Combine(root, "sample.scores.json"));
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(scores, "checkpoints=4;seconds="));
            Report();
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>Clue, screens and bar, the first find, a wrong marker, a right one followed at once by a wrong one.</summary>
    private void FirstRun(Journey j, HuntMediator hunt)
    {
        var camera = hunt.cameraScreen!;
        var popUp = camera.hintPopUp!;
        var nav = hunt.bottomNav!;
        Assert.Equal(["Gate", "Tunnel", "Pitch", "Scarf"], CheckpointController.Checkpoints.Select(c => c.name));

        // The clue opens by itself; × closes it and ? opens it again.
        Assert.True(j.RunUntil(() => popUp.ActiveSelf, 60), "the clue opens");
        j.Frames(2);
        Assert.True(Share(j, j.ScreenRect(popUp), IsNavy) > 0.6, "the clue pop-up is drawn");
        var popUpRect = j.ScreenRect(popUp);
        j.Press(popUp.FindChild("Close")!);
        j.Frames(2);
        Assert.True(Share(j, popUpRect, IsNavy) < 0.2, "× closes the clue");
        j.Press(camera.showHint!.Object);
        j.Frames(2);
        Assert.True(Share(j, popUpRect, IsNavy) > 0.6, "? opens the clue again");
        Assert.Equal(CheckpointController.Checkpoints[0].clue_text, camera.hintText!.Value);

        // The bar: each item shows its screen, and a screen's back control returns to the camera.
        AssertOnScreen(j, hunt, "camera");
        j.Press(nav.checkpoints!.Object);
        AssertOnScreen(j, hunt, "checkpoints");
        Assert.Equal(0, GoldRings(j).Count(g => g > 40));
        j.Press(hunt.progressScreen!.Object.FindChild("Back")!);
        AssertOnScreen(j, hunt, "camera");
        j.Press(nav.leaderboard!.Object);
        AssertOnScreen(j, hunt, "leaderboard");
        j.Press(nav.camera!.Object);
        AssertOnScreen(j, hunt, "camera");

        // The first find: its video shows, and a press on it moves to the next clue.
        Find(j, hunt, "Gate", IsClueGreen);
        j.Press(hunt.controller!.feedbackVideoPlayer!.Object);
        j.Frames(2);
        Assert.True(Share(j, FullScreen(j), IsClueGreen) < 0.05, "the pressed video is gone");
        Assert.Equal(1, hunt.controller.NextCheckpoint);

        // A wrong marker: its card shows with its caption inside the frame, a press does nothing, and it ends by itself.
        Find(j, hunt, "Pitch", IsWrongRed);
        AssertCaptionInsideItsFrame(j.ReadScreen());
        j.Press(hunt.controller.feedbackVideoPlayer.Object);
        Assert.Equal(1, hunt.controller.NextCheckpoint);
        Assert.True(j.RunUntil(() => Share(j, FullScreen(j), IsWrongRed) < 0.05, 300), "the wrong-marker card ends by itself");

        // A right marker and at once a wrong one: the new clue stays until pressed.
        Find(j, hunt, "Tunnel", IsClueGreen);
        var scans = hunt.Scans;
        ShowOnly(hunt, "Pitch");
        Assert.True(j.RunUntil(() => hunt.Scans > scans, 120), "the wrong marker is seen");
        j.Frames(30);
        var screen = j.ReadScreen();
        Assert.True(Share(screen, FullScreen(j), IsClueGreen) > 0.5 && Share(screen, FullScreen(j), IsWrongRed) < 0.01, "the new clue still shows");
        j.Press(hunt.controller.feedbackVideoPlayer.Object);
        Assert.Equal(2, hunt.controller.NextCheckpoint);
    }

    /// <summary>After a restart half way: the hunt continues, is completed, and shows its progress and the leaderboard.</summary>
    private void SecondRun(Journey j, HuntMediator hunt)
    {
        var controller = hunt.controller!;
        Assert.True(j.RunUntil(() => controller.NextCheckpoint == 2, 120), "the hunt continues at the third clue");
        Assert.True(j.RunUntil(() => hunt.cameraScreen!.hintPopUp!.ActiveSelf, 60));
        Assert.Equal(CheckpointController.Checkpoints[2].clue_text, hunt.cameraScreen!.hintText!.Value);

        Find(j, hunt, "Pitch", IsClueGreen);
        j.Press(controller.feedbackVideoPlayer!.Object);
        Find(j, hunt, "Scarf", IsClueGreen);
        j.Press(controller.feedbackVideoPlayer.Object);
        AssertOnScreen(j, hunt, "complete");

        // The completion screen leads to the progress: four gold rings, the rest locked.
        j.Press(hunt.completeScreen!.Object);
        AssertOnScreen(j, hunt, "checkpoints");
        var gold = GoldRings(j);
        Assert.True(gold.Take(4).All(g => g > 40) && gold.Skip(4).All(g => g == 0), "gold rings per slot: " + string.Join(", ", gold));

        // The leaderboard names the player; the back key returns to the camera.
        j.Press(hunt.bottomNav!.leaderboard!.Object);
        AssertOnScreen(j, hunt, "leaderboard");
        Assert.True(j.RunUntil(() => hunt.leaderboardText!.Value.StartsWith("1. Ann L.  4 in", StringComparison.Ordinal), 300), "leaderboard: " + hunt.leaderboardText!.Value);
        j.Key(InputKey.Escape);
        AssertOnScreen(j, hunt, "camera");

        // The last marker again: nothing plays, nothing is finished twice.
        var scans = hunt.Scans;
        ShowOnly(hunt, null);
        j.Frames(10);
        ShowOnly(hunt, "Scarf");
        Assert.True(j.RunUntil(() => hunt.Scans > scans, 120), "the marker is seen");
        j.Frames(70);
        Assert.True(Share(j, FullScreen(j), IsClueGreen) < 0.01 && Share(j, FullScreen(j), IsWrongRed) < 0.01, "no feedback after the hunt is complete");
        Assert.True(j.RunUntil(() => j.Engine.Runtime.Http.InFlight == 0 && UserProfileDataFetcher.Instance!.Local.pending.Count == 0, 300), "every find is in the profile");
    }

    /// <summary>Opens the hunt in a window on a data folder (a copy of an earlier run's, or none), plays, and keeps the data folder.</summary>
    private string Play(ContentServer server, string? data, Action<Journey, HuntMediator> play)
    {
        using var e = new TestEngine(540, 960, camera: "desk");
        Fixtures.CopyTree(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), e.Runtime.Folders.StreamingAssetsPath);
        if (data != null)
        {
            Fixtures.CopyTree(data, e.Runtime.Folders.PersistentDataPath);
        }
        e.Prefs.SetInt("scene_id", 1);
        foreach (var (k, v) in new Dictionary<string, string>
        {
            ["nexa_config"] = server.Origin + SampleContent.ConfigPath,
            ["sso_ticket"] = "window-ticket",
            ["username"] = "ann",
            ["user_email"] = "ann@club.example",
            ["orvo_id"] = "s-1",
            ["firstName"] = "Ann",
            ["lastName"] = "Lee",
        })
        {
            e.Prefs.SetString(k, v);
        }
        using var journey = new Journey(e, unthrottled: true);
        e.Runtime.Boot(Builds.Markers);
        HuntMediator? hunt = null;
        Assert.True(journey.RunUntil(() => (hunt = e.Runtime.Scenes.FindComponent<HuntMediator>()) != null && e.Runtime.Media.Cameras.Desk != null, 400), "the hunt opens");
        // The desk starts with a marker in view; the journey brings each into view itself.
        ShowOnly(hunt!, null);
        Assert.True(journey.RunUntil(() => hunt!.imageTargets.Take(4).All(t => t.Controller.IsLoaded), 1200), "the four checkpoint markers are loaded");
        var frames = journey.FrameMilliseconds.Count;
        play(journey, hunt!);
        _frameMs.AddRange(journey.FrameMilliseconds.Skip(frames));
        var kept = Path.Combine(Path.GetTempPath(), "sundrift-hunt-window-data-" + Guid.NewGuid().ToString("N"));
        Fixtures.CopyTree(e.Runtime.Folders.PersistentDataPath, kept);
        return kept;
    }

    /// <summary>Brings one checkpoint's marker into an empty view and waits until its feedback shows.</summary>
    private void Find(Journey j, HuntMediator hunt, string name, Func<byte, byte, byte, bool> feedback)
    {
        ShowOnly(hunt, null);
        Assert.True(j.RunUntil(() => hunt.imageTargets.All(t => !t.Controller.IsTracked), 120), "nothing in view");
        var video = hunt.controller!.feedbackVideoPlayer!;
        var group = video.GetComponent<PanelGroup>()!;
        var start = j.FrameMilliseconds.Count;
        var clock = Stopwatch.StartNew();
        var scans = hunt.Scans;
        ShowOnly(hunt, name);
        Assert.True(j.RunUntil(() => hunt.Scans > scans, 120), name + " is seen");
        var scanned = j.FrameMilliseconds.Count - start;
        Assert.True(j.RunUntil(() => video.Object.ActiveInHierarchy && video.Texture != null && group.Alpha > 0f, 300), name + "'s feedback starts");
        _latencies.Add((scanned, j.FrameMilliseconds.Count - start, clock.Elapsed.TotalMilliseconds));
        // Faded in after half a second, over half a second.
        j.Frames(35);
        Assert.True(Share(j, FullScreen(j), feedback) > 0.5, name + "'s feedback fills the screen");
    }

    private static void ShowOnly(HuntMediator hunt, string? name)
    {
        var desk = hunt.Runtime.Media.Cameras.Desk!.Source;
        var pose = new DeskPose(0.5, 0.5, 0.55, 12);
        desk.Script = [desk.Markers.Select(m => m.Name == "checkpoints/" + name ? pose : (DeskPose?)null).ToList()];
    }

    /// <summary>Which full-screen screen is drawn, told from the screen alone: backdrop, title colour, rings.</summary>
    private static void AssertOnScreen(Journey j, HuntMediator hunt, string expected)
    {
        j.Frames(40);
        var screen = j.ReadScreen();
        var above = new RectF(0, 0, screen.Width, j.ScreenRect(hunt.bottomNav!.Object).Y);
        var backdrop = Share(screen, above, IsNavy);
        var title = ScreenReader.BoundsOf(screen, IsGold, new RectF(0, 0, screen.Width, 160));
        var middle = ScreenReader.Count(Crop(screen, new RectF(60, 300, 420, 200)), IsGold);
        // Slots, locked (grey) or found (gold), are what the progress screen has and the leaderboard not.
        var slots = Enumerable.Range(0, 12).Sum(i => ScreenReader.Count(Crop(screen, SlotOnScreen(i)), (r, g, b) => IsGold(r, g, b) || IsLockedGrey(r, g, b)));
        var shown = backdrop < 0.3 ? "camera" : title == null ? (middle > 500 ? "complete" : "blank") : slots > 2000 ? "checkpoints" : "leaderboard";
        if (shown != expected)
        {
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "sundrift-hunt-" + expected + ".png"), screen.EncodeToPng());
        }
        Assert.True(shown == expected, $"expected the {expected} screen, saw {shown} (navy {backdrop:P0}, title {title}, gold middle {middle}, slots {slots})");
    }

    /// <summary>The wrong-marker card's title lies inside its white frame, with red either side.</summary>
    private static void AssertCaptionInsideItsFrame(Texture2D screen)
    {
        var band = new RectF(0, 370, screen.Width, 90);
        var text = ScreenReader.BoundsOf(screen, (r, g, b) => r > 230 && g > 230 && b > 230, new RectF(50, 370, screen.Width - 100, 90));
        Assert.NotNull(text);
        Assert.True(text.Value.X > 60 && text.Value.XMax < screen.Width - 60, "caption at " + text);
        Assert.True(Share(screen, new RectF(50, band.Y, text.Value.X - 55, band.Height), IsWrongRed) > 0.9, "red left of the caption");
    }

    private List<int> GoldRings(Journey j)
    {
        var screen = j.ReadScreen();
        return Enumerable.Range(0, 12).Select(i => ScreenReader.Count(Crop(screen, SlotOnScreen(i)), IsGold)).ToList();
    }

    private void Report()
    {
        var seen = _latencies.Select(l => l.Scan).Order().ToList();
        var frames = _latencies.Select(l => l.Frames).Order().ToList();
        var ms = _latencies.Select(l => l.Ms).Order().ToList();
        var times = _frameMs.Order().ToList();
        output.WriteLine($"marker in view to its scan: median {seen[seen.Count / 2]} frames, worst {seen[^1]} frames");
        output.WriteLine($"marker in view to feedback showing (the half-second wait before the fade included), {frames.Count} finds: median {frames[frames.Count / 2]} frames ({frames[frames.Count / 2] * 1000 / 60} ms at 60 fps), worst {frames[^1]} frames ({frames[^1] * 1000 / 60} ms); wall time unthrottled median {ms[ms.Count / 2]:0} ms, worst {ms[^1]:0} ms");
        output.WriteLine($"frame time over {times.Count} frames: median {times[times.Count / 2]:0.00} ms, p95 {times[(int)(times.Count * 0.95)]:0.00} ms, worst {times[^1]:0.00} ms; {Environment.ProcessorCount} cores available");
    }

    private static RectF FullScreen(Journey j) => new(0, 0, j.Engine.Runtime.Screen.Width, j.Engine.Runtime.Screen.Height);

    private static double Share(Journey j, RectF region, Func<byte, byte, byte, bool> match) => Share(j.ReadScreen(), region, match);

    private static double Share(Texture2D screen, RectF region, Func<byte, byte, byte, bool> match)
    {
        var part = Crop(screen, region);
        return ScreenReader.Count(part, match) / (double)Math.Max(1, part.Width * part.Height);
    }

    private static bool IsNavy(byte r, byte g, byte b) => Math.Abs(r - (Navy.R * 255)) < 14 && Math.Abs(g - (Navy.G * 255)) < 14 && Math.Abs(b - (Navy.B * 255)) < 14;

    /// <summary>The disc of a locked slot: a grey, a little blue where the club's picture is used.</summary>
    private static bool IsLockedGrey(byte r, byte g, byte b) => r is > 90 and < 130 && g - r is >= 0 and < 12 && b - r is >= 0 and < 25;

    private static bool IsGold(byte r, byte g, byte b) => r > 200 && g is > 150 and < 225 && b < 100;

    private static bool IsClueGreen(byte r, byte g, byte b) => r < 80 && g is > 120 and < 190 && b is > 50 and < 120;

    private static bool IsWrongRed(byte r, byte g, byte b) => r > 180 && g < 80 && b is > 30 and < 100;

    /// <summary>Slot i of the progress screen's 3 × 4 grid, in screen pixels at half the reference size.</summary>
    private static RectF SlotOnScreen(int i)
    {
        var (col, row) = (i % 3, i / 3);
        var x = 270 + (0.5f * (-300 + (col * 300)));
        var y = 480 - (0.5f * (180 + 330 - (row * 220)));
        return new RectF(x - 55, y - 55, 110, 110);
    }

    private static Texture2D Crop(Texture2D screen, RectF r)
    {
        var x0 = Math.Clamp((int)r.X, 0, screen.Width);
        var y0 = Math.Clamp((int)r.Y, 0, screen.Height);
        var t = new Texture2D(Math.Max(1, Math.Min((int)r.Width, screen.Width - x0)), Math.Max(1, Math.Min((int)r.Height, screen.Height - y0)));
        for (var y = 0; y < t.Height; y++)
        {
            Buffer.BlockCopy(screen.Pixels, (((y0 + y) * screen.Width) + x0) * 4, t.Pixels, y * t.Width * 4, t.Width * 4);
        }
        return t;
    }
}
