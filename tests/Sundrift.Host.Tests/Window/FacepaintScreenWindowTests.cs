/*
 * Checks what is on the screen by colour: solid-colour images go in, and the bounds of matching
 * pixels come out. Run boots the loader scene and the face-paint scene in a window, steps frames
 * until the caller's condition holds, and returns the last frame as a texture. One test serves a
 * hand-made bundle from a loopback server, the other leaves the loader without one and looks for
 * the warning.
 */
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.Window;
using Sundrift.Player.Scenes;

namespace Sundrift.Host.Tests.Window;

/// <summary>The face-paint loader and screen as drawn: runs in a real window; test.sh provides the X server (Xvfb).</summary>
[Collection(WindowCollection.Name)]
public class FacepaintScreenWindowTests
{
    /// <summary>
    /// Encoded as PNG because the images go into the bundle as file bytes.
    /// </summary>
    private static byte[] Solid(int w, int h, Color c) => Texture2D.Solid(w, h, c).EncodeToPng();

    private static Texture2D Run(string? bundleUrl, Func<EngineRuntime, bool> until)
    {
        ScreenReader.RequireDisplay();
        Sundrift.Platform.FaceSdk.FaceSdkResources.Register();
        using var e = new TestEngine(540, 960);
        using var window = new WindowHost(e.Runtime, "test") { Unthrottled = true };
        window.Open();
        // Must be set before Boot: bundleUrl is used nowhere else, so this preference is how the
        // loader learns of it.
        e.Prefs.SetString("facepaint_url", bundleUrl ?? "http://127.0.0.1:9/none/");
        e.Runtime.Boot([new SceneDefinition("Boot", _ => { }), FacepaintLoaderScene.Create(""), FacepaintScene.Definition], 1);
        // The condition is tested before each frame, so the loop stops as soon as it holds; 600
        // frames are 10 seconds of game time.
        for (var i = 0; i < 600 && !until(e.Runtime); i++)
        {
            // The window is unthrottled, so without this real-time wait the 600 frames could run
            // out before a reply arrives.
            if (e.Runtime.Http.InFlight > 0)
            {
                e.Runtime.Http.WaitForCompletion(TimeSpan.FromMilliseconds(100));
            }
            window.RunFrame(1f / 60f);
        }
        // The loop also ends when its frames run out, so the condition is asked again to tell
        // success from a timeout.
        Assert.True(until(e.Runtime), "the scene did not get there");
        // Past the cover's half-second fade.
        for (var i = 0; i < 40; i++)
        {
            // 40 frames of 1/60 s make about 0.67 s.
            window.RunFrame(1f / 60f);
        }
        RaylibRenderer? renderer = null;
        // The hook needs one more frame to deliver the renderer, and the screen is read before the
        // using declarations close the window.
        window.AfterFrame = r => renderer = r;
        window.RunFrame(1f / 60f);
        return renderer!.ReadScreen()!;
    }

    [Fact]
    public void The_bundle_dresses_the_top_bar_the_capture_control_and_the_mask_row()
    {
        using var server = new LoopbackServer();
        // Fully transparent images stand in for the required ones, so the colours assigned below
        // are what the searches find.
        var files = FacepaintBundleContent.RequiredImages.ToDictionary(p => p, _ => Solid(4, 4, new Color(0f, 0f, 0f, 0f)));
        // 540 / 108 = 5 and 5 × 19 = 95, the bar's height on the screen.
        files["assets/images/ui/headline_bar.png"] = Solid(108, 19, new Color(1f, 0f, 0f));
        files["assets/images/ui/camera_button.png"] = Solid(20, 20, new Color(0f, 1f, 0f));
        files["assets/images/ui/mask_button_tap.png"] = Solid(20, 20, new Color(0f, 0f, 1f));
        files["assets/images/mask_icons/team_icon.png"] = Solid(8, 8, new Color(1f, 0f, 1f));
        files["assets/resources/team.png"] = Solid(8, 8, Color.White);
        var bundle = BundleBuilder.Build(files);
        var manifest = new BundleManifest();
        // Hash and length are taken from the very bytes served below, so manifest and download
        // agree.
        manifest.Add("facepaintbundle", BundleHash.Of(bundle), bundle.Length);
        var folder = "/fp/" + AssetBundleLoader.PlatformFolder + "/";
        server.Bytes(folder + AssetBundleLoader.PlatformFolder, manifest.ToBytes());
        server.Bytes(folder + "facepaintbundle", bundle);

        // Index 2 is the third scene passed to Boot; the sprite is awaited too, since the scene
        // can be active before it is set.
        var screen = Run(server.Url("/fp/"), rt => rt.Scenes.ActiveBuildIndex == 2 && LoadAssetBundle.Instance?.defaultSprite != null);

        // 540 × 960 is half the 1080 × 1920 layout: the bar is 95 pixels high across the top.
        var bar = ScreenReader.BoundsOf(screen, (r, g, b) => r > 240 && g < 20 && b < 20);
        Assert.NotNull(bar);
        Assert.True(bar.Value.Y < 2 && bar.Value.Width > 530 && bar.Value.Height is > 85 and < 100, bar.ToString());
        var capture = ScreenReader.BoundsOf(screen, (r, g, b) => g > 240 && r < 20 && b < 20);
        Assert.NotNull(capture);
        // The middle of a 540-pixel screen is 270, give or take 10.
        Assert.InRange(capture.Value.Center.X, 260f, 280f);
        Assert.True(capture.Value.Y > 840, capture.ToString());
        // One mask button, the chosen one (the face wears its mask): its tap background with the
        // team's icon inside, above the bottom bar.
        var button = ScreenReader.BoundsOf(screen, (r, g, b) => b > 240 && r < 20 && g < 20);
        var icon = ScreenReader.BoundsOf(screen, (r, g, b) => r > 240 && b > 240 && g < 20);
        Assert.NotNull(button);
        Assert.NotNull(icon);
        // Y grows downwards, so YMax is the button's lower edge and must lie above the top of the
        // capture control.
        Assert.True(button.Value.Contains(icon.Value.Center) && button.Value.YMax < capture.Value.Y, $"{button} {icon}");
    }

    [Fact]
    public void Without_a_network_the_warning_shows_on_its_panel()
    {
        // Until the text object exists the null-conditional chain gives null, which keeps the loop
        // running.
        var screen = Run(null, rt => SceneSearch.Find(rt, "AlertText")?.GetComponent<Sundrift.Platform.UI.Text>()?.Value == GameManager.ConnectionAlert);

        var panel = ScreenReader.BoundsOf(screen, (r, g, b) => r is > 120 and < 160 && g < 40 && b < 50);
        Assert.NotNull(panel);
        // Searched within the panel's bounds, so that light pixels elsewhere don't pass for the
        // warning.
        var text = ScreenReader.BoundsOf(screen, (r, g, b) => r > 200 && g > 200 && b > 200, panel);
        Assert.NotNull(text);
        // Two lines of text inside the panel.
        Assert.True(text.Value.Height > 40 && text.Value.Width > 200, text.ToString());
    }
}
