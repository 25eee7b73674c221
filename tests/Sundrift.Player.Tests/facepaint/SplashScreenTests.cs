/*
 * Plays the splash screen on a hand-built scene and checks its timeline by running the engine for
 * set spans. The loading image fades first, its label is emptied and the front camera is logged,
 * all while the splash is still opaque; the splash fades afterwards.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Tests.Facepaint;

public class SplashScreenTests
{
    [Fact]
    public void Once_shown_the_loading_image_fades_then_the_splash_is_gone_after_3_45_seconds()
    {
        using var engine = new TestEngine();
        SplashScreen screen = null!;
        engine.Load(new SceneDefinition("Boot", _ => { }), new SceneDefinition("Face paint", rt =>
        {
            var canvas = UiFactory.Canvas(rt, "Canvas");
            var obj = UiFactory.Fill(canvas, "SplashScreen");
            obj.AddComponent(new PanelGroup { Alpha = 0f });
            var splash = UiFactory.Fill(obj, "splash").AddComponent(new Image());
            var loading = UiFactory.Fill(obj, "loading").AddComponent(new Image());
            UiFactory.Label(UiFactory.Fill(loading.Object, "Label"), "LOADING...", 40f, Color.White);
            screen = obj.AddComponent(new SplashScreen { loading = loading, splash = splash });
        }));
        // Index 1 is the face paint scene, after Boot at 0. Building it assigns screen, so this
        // must come before the show event is raised.
        engine.Runtime.Scenes.LoadScene(1);
        engine.Step();

        screen.RaiseShowScreen();
        engine.RunFor(1.25);
        Assert.True(engine.Log.Has("<color=green>OnScreenShow</color>"));
        Assert.Equal(0f, screen.loading!.Color.A);
        Assert.True(engine.Log.Has("CAMERA_FRONT"));
        Assert.Equal("", screen.loading.Object.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(1f, screen.splash!.Color.A);

        // Brings the total to 3.5 seconds, just past the 3.45 at which the splash should be gone.
        engine.RunFor(2.25);
        Assert.Equal(0f, screen.splash.Color.A);
    }
}
