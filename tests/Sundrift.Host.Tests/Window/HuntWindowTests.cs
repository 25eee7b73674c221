using System.Numerics;
using Sundrift.Host.Desktop;
using Sundrift.Platform.ImageTargets.Scene;
using Sundrift.Platform.Media;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.Window;
using Sundrift.Player;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Host.Tests.Window;

/// <summary>The sample hunt played to its end in a real window on the virtual desk, against the sample services.</summary>
[Collection(WindowCollection.Name)]
public class HuntWindowTests
{
    [Fact]
    public async Task TheSampleHuntIsPlayedToTheEndTheScoreIsAcceptedAndTheIconsShow()
    {
        ScreenReader.RequireDisplay();
        var root = Path.Combine(Path.GetTempPath(), "sundrift-hunt-window-" + Guid.NewGuid().ToString("N"));
        CopyTree(SampleContent.Folder(), Path.Combine(root, "sample"));
        try
        {
            await using var server = await ContentServer.StartAsync(Path.Combine(root, "sample"));
            using var e = new TestEngine(540, 960, camera: "desk");
            CopyTree(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), e.Runtime.Folders.StreamingAssetsPath);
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
            using var window = new WindowHost(e.Runtime, "hunt test") { Unthrottled = true };
            RaylibRenderer? renderer = null;
            window.AfterFrame = r => renderer = r;
            window.Open();
            e.Runtime.Boot(Builds.Markers);

            bool RunUntil(Func<bool> done, int maxFrames)
            {
                for (var i = 0; i < maxFrames && !done(); i++)
                {
                    if (e.Runtime.Http.InFlight > 0)
                    {
                        e.Runtime.Http.WaitForCompletion(TimeSpan.FromMilliseconds(50));
                    }
                    window.RunFrame(1f / 60f);
                }
                return done();
            }

            void Tap(Vector2 at)
            {
                e.Runtime.Input.PressPointer(at);
                RunUntil(() => false, 2);
                e.Runtime.Input.ReleasePointer(at);
                RunUntil(() => false, 2);
            }

            HuntMediator? hunt = null;
            Assert.True(RunUntil(() => (hunt = e.Runtime.Scenes.FindComponent<HuntMediator>()) != null, 400), "the hunt opens");
            Assert.True(RunUntil(() => hunt!.imageTargets.Take(4).All(t => t.Controller.IsLoaded), 1200), "the four checkpoint markers are loaded");
            var controller = hunt!.controller!;
            var desk = e.Runtime.Media.Cameras.Desk!.Source;
            var video = controller.feedbackVideoPlayer!;
            WebRequest? score = null;
            UserProfileDataFetcher.Instance!.ScorePosted += r => score = r;

            void Show(string? name)
            {
                var pose = new DeskPose(0.5, 0.5, 0.55, 12);
                desk.Script = [desk.Markers.Select(m => m.Name == "checkpoints/" + name ? pose : (DeskPose?)null).ToList()];
            }

            void Scan(string name)
            {
                Show(null);
                Assert.True(RunUntil(() => hunt.imageTargets.All(t => !t.Controller.IsTracked), 60), "nothing in view");
                var scans = hunt.Scans;
                Show(name);
                Assert.True(RunUntil(() => hunt.Scans > scans, 60), name + " is found");
            }

            var centre = new Vector2(270, 480);
            var names = CheckpointController.Checkpoints.Select(c => c.name).ToList();
            Assert.Equal(["Gate", "Tunnel", "Pitch", "Scarf"], names);
            for (var i = 0; i < names.Count; i++)
            {
                if (i == 1)
                {
                    // A wrong marker first: its video cannot be tapped and hides at its end.
                    Scan("Pitch");
                    Assert.True(e.Log.Has("Airball"));
                    Tap(centre);
                    Assert.Equal(1, controller.NextCheckpoint);
                    Assert.True(RunUntil(() => !video.Object.ActiveSelf, 300), "the wrong-marker video hides at its end");
                }
                Scan(names[i]);
                Assert.Equal("NewClue.mp4", Path.GetFileName(video.Url));
                Assert.True(RunUntil(() => video.Texture != null, 60), "the new-clue video plays");
                // Faded in after half a second, over half a second.
                RunUntil(() => false, 70);
                var green = ScreenReader.Count(renderer!.ReadScreen()!, IsClueGreen);
                Assert.True(green > 300_000, $"the new-clue video fills the screen ({green} green pixels)");
                Tap(centre);
                Assert.False(video.Object.ActiveSelf);
                if (i < names.Count - 1)
                {
                    Assert.Equal(i + 1, controller.NextCheckpoint);
                    Assert.StartsWith(CheckpointController.Checkpoints[i + 1].clue_text, hunt.cameraScreen!.hintText!.Value, StringComparison.Ordinal);
                }
            }
            Assert.True(hunt.Complete);
            Assert.True(RunUntil(() => score != null, 300), "the score is posted");
            Assert.Equal(200, score!.StatusCode);
            Assert.Contains("checkpoints=4;seconds=", File.ReadAllText(Path.Combine(root, "sample.scores.json")), StringComparison.Ordinal);

            // The bar's checkpoints button: the progress screen shows four unlocked icons (gold rings) and locked slots.
            Tap(new Vector2(450, 915));
            RunUntil(() => false, 45);
            var screen = renderer!.ReadScreen()!;
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "sundrift-hunt-progress.png"), screen.EncodeToPng());
            var gold = Enumerable.Range(0, 12).Select(i => ScreenReader.Count(Crop(screen, SlotOnScreen(i)), IsGold)).ToList();
            Assert.True(gold.Take(4).All(g => g > 40) && gold.Skip(4).All(g => g == 0), "gold rings per slot: " + string.Join(", ", gold));
            Assert.Equal("4/4", hunt.progressScreen!.label!.Value);

            // The leaderboard names the player.
            Tap(new Vector2(90, 915));
            Assert.True(RunUntil(() => hunt.leaderboardText!.Value.StartsWith("1. Ann L.  4 in", StringComparison.Ordinal), 120), "leaderboard: " + hunt.leaderboardText!.Value);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static bool IsGold(byte r, byte g, byte b) => r > 200 && g is > 150 and < 225 && b < 100;

    private static bool IsClueGreen(byte r, byte g, byte b) => r < 80 && g is > 120 and < 190 && b is > 50 and < 120;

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
        var t = new Texture2D((int)r.Width, (int)r.Height);
        for (var y = 0; y < t.Height; y++)
        {
            Buffer.BlockCopy(screen.Pixels, ((((int)r.Y + y) * screen.Width) + (int)r.X) * 4, t.Pixels, y * t.Width * 4, t.Width * 4);
        }
        return t;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
