/*
 * Drives the hunt scene through a failed configuration load and a retry, against a loopback server
 * that first answers 503 and later a valid configuration. Both the component state and the drawn
 * pixels are checked, so a failure screen that is set but not visible would not pass. The server's
 * answer has to change before TRY AGAIN is pressed, because the press starts the second load.
 */
using System.Text.Json;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Host.Tests.Window;

/// <summary>The hunt without its configuration says so in the window, and TRY AGAIN pressed there loads it.</summary>
[Collection(WindowCollection.Name)]
public class LoadFailureWindowTests
{
    [Fact]
    public void The_hunt_without_its_configuration_shows_why_and_try_again_pressed_in_the_window_loads_it()
    {
        using var server = new LoopbackServer();
        server.Text("/config.json", "", status: 503);
        server.Text("/checkpoints", """{"data":[]}""");
        using var e = new TestEngine(540, 960, camera: "desk");
        e.Prefs.SetString("nexa_config", server.Url("/config.json"));
        using var journey = new Journey(e);
        e.Load(HuntScene.Definition);
        // Looked up on each call instead of being kept, because the retry brings in a new
        // LoadFailure and an old reference would go on describing the first attempt.
        LoadFailure Failure() => e.Runtime.Scenes.FindComponent<LoadFailure>()!;

        Assert.True(journey.RunUntil(() => Failure().IsShown, 600), "the hunt ends its wait");
        journey.Frames(3);
        Assert.Equal("The hunt has no configuration.", Failure().detail!.Value);
        var tryAgain = SceneSearch.Find(e.Runtime, "TryAgain")!;
        var button = journey.ScreenRect(tryAgain);
        bool Orange(byte r, byte g, byte b) => r > 190 && g is > 100 and < 150 && b < 40;
        int OrangeIn(RectF area) => ScreenReader.Count(Crop(journey.ReadScreen(), area), Orange);
        Assert.True(OrangeIn(button) > button.Width * button.Height * 0.5, "TRY AGAIN is drawn where it is pressed");
        // The message is drawn too: light text on the shade above the controls.
        var text = journey.ScreenRect(SceneSearch.Find(e.Runtime, "Message")!);
        Assert.True(ScreenReader.Count(Crop(journey.ReadScreen(), text), (r, g, b) => r > 200 && g > 170) > 200, "the connection text is drawn");

        // The checkpoints address points back at the loopback server, whose empty list is already
        // in place for the load that follows.
        server.Text("/config.json", JsonSerializer.Serialize(new { global = new { crc = "t" }, endpoints = new { checkpointsServer = server.Url("/checkpoints") } }));
        var before = Failure();
        journey.Press(tryAgain);
        // A different LoadFailure shows that the scene was replaced. While Config.Instance is null
        // the length comparison is false, so the wait goes on until the configuration is really
        // there.
        Assert.True(journey.RunUntil(() => Failure() != before && Config.Instance?.ConfigModel.endpoints.checkpointsServer.Length > 0, 600), "TRY AGAIN loads the configuration");
        journey.Frames(3);
        Assert.False(Failure().IsShown);
        // Uses the rectangle measured before the retry, since the question is what is now drawn
        // where the button used to be.
        Assert.True(OrangeIn(button) < 50, "the failure screen is gone");
    }

    /// <summary>
    /// Copies a region row by row at 4 bytes a pixel, with fractions of the area cut off. The area
    /// must lie inside the screen, as nothing is clamped here.
    /// </summary>
    private static Texture2D Crop(Texture2D screen, RectF area)
    {
        var (x0, y0) = ((int)area.X, (int)area.Y);
        var (w, h) = ((int)area.Width, (int)area.Height);
        var crop = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            Array.Copy(screen.Pixels, (((y0 + y) * screen.Width) + x0) * 4, crop.Pixels, y * w * 4, w * 4);
        }
        return crop;
    }
}
