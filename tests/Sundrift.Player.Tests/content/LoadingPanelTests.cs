/*
 * Checks the loading panel in a simulated engine: what it shows and logs after a download, and how
 * it hides. The download test serves, refuses or drops one image and compares the panel's sprite
 * with one set beforehand. The fade test needs no server and steps engine time directly.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

public class LoadingPanelTests
{
    /// <summary>
    /// Status 0 stands for a connection dropped without any answer.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    [InlineData(0, false)]
    public void The_panel_shows_its_image_only_when_one_arrives(int status, bool replaced)
    {
        using var scene = new ContentScene();
        if (status == 0)
        {
            scene.Server.Reset("/screen.png");
        }
        else
        {
            scene.Server.Bytes("/screen.png", ContentScene.Png(6, 10), status, "image/png");
        }
        LoadingPanel? panel = null;
        scene.Engine.Load(rt =>
        {
            var o = new SceneObject(rt, "Loading");
            panel = o.AddComponent<LoadingPanel>();
            panel.Image = o.AddComponent<Image>();
            panel.canvasGroup = o.AddComponent<PanelGroup>();
        });
        // The placeholder is 1 pixel wide and the served image 6, so the width tells which one is
        // shown.
        var before = new Sprite(new Texture2D(1, 1));
        panel!.Image!.Sprite = before;
        // Drops what loading the scene logged, so the counts below cover the download alone.
        scene.Engine.Log.Clear();
        panel.DownloadScreen(scene.Server.Url("/screen.png"));
        scene.Settle();

        Assert.Equal(replaced, panel.Image.Sprite != before);
        Assert.Equal(replaced ? 6 : 1, panel.Image.Sprite!.Texture.Width);
        // A failure logs the transport's text once, after one warning per retry of a dropped connection.
        var lines = scene.Engine.Log.Entries.Where(e => e.Message.Length > 0).ToArray();
        Assert.Equal(status == 0 ? 2 : 0, lines.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("/screen.png failed", StringComparison.Ordinal)));
        // Either failure leaves one line that is not a warning, and success leaves none.
        Assert.Equal(replaced ? 0 : 1, lines.Count(e => e.Level != LogLevel.Warning));
    }

    [Fact]
    public void Hiding_stops_input_at_once_and_fades_out()
    {
        using var engine = new Platform.Tests.Support.TestEngine();
        LoadingPanel? panel = null;
        engine.Load(rt =>
        {
            var o = new SceneObject(rt, "Loading");
            panel = o.AddComponent<LoadingPanel>();
            panel.canvasGroup = o.AddComponent<PanelGroup>();
        });
        var group = panel!.canvasGroup!;
        group.Alpha = 0f;
        panel.ShowScreen();
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksInput));

        panel.HideScreen();
        Assert.Equal((false, false), (group.Interactable, group.BlocksInput));
        engine.RunFor(0.15);
        // Halfway values after 0.15 s prove a gradual fade; the wide range tolerates frame timing.
        // By 0.35 s it must be exactly 0.
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        engine.RunFor(0.2);
        Assert.Equal(0f, group.Alpha);
    }
}
