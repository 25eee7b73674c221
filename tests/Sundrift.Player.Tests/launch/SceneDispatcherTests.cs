/*
 * Checks the launch scene's dispatcher, which waits for a scene id in the preferences, counts down
 * three seconds and then loads the matching scene. Launch writes preferences first and then loads
 * the launch scene followed by two empty ones, so the build indexes are 0, 1 and 2. The remaining
 * tests cover the from_nexa flag, the permission message and the app id that setConfig writes.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player;
using Sundrift.Player.Scenes;

namespace Sundrift.Player.Tests.launch;

public class SceneDispatcherTests
{
    private static TestEngine Launch(Action<Preferences>? prefs = null)
    {
        var e = new TestEngine();
        prefs?.Invoke(e.Prefs);
        // Each scene holds just one object, enough for the active build index to show which one
        // was loaded.
        var empty = (string name) => new SceneDefinition(name, rt => new SceneObject(rt, name));
        e.Load(LaunchScene.Definition, empty("one"), empty("two"));
        return e;
    }

    private static SceneDispatcher Dispatcher(TestEngine e) => e.Runtime.Scenes.FindComponent<SceneDispatcher>()!;

    [Fact]
    public void WithoutASceneIdTheLoadingTextStaysAndNothingLoads()
    {
        using var e = Launch();
        e.RunFor(30);
        Assert.Equal(0, e.Runtime.Scenes.ActiveBuildIndex);
        var d = Dispatcher(e);
        Assert.Equal("LOADING...", d.errorText!.Value);
        Assert.Equal(1f, d.WarningPanel!.Alpha);
        Assert.True(d.errorScreen!.ActiveSelf);
        // Without an id the countdown has not lost a single frame, even after 30 seconds.
        Assert.Equal(3.0f, d.time);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void AKnownSceneIdLoadsItsSceneJustAfterThreeSeconds(int sceneId, int buildIndex)
    {
        using var e = Launch(p => p.SetInt("scene_id", sceneId));
        // Stops at 2.95 s, just short of the three seconds, and the next 0.1 s crosses them. Scene
        // id 0 then gives build index 1, because the launch scene itself takes index 0.
        e.RunFor(2.95);
        Assert.Equal(0, e.Runtime.Scenes.ActiveBuildIndex);
        Assert.False(Dispatcher(e).errorScreen!.ActiveSelf);
        e.RunFor(0.1);
        Assert.Equal(buildIndex, e.Runtime.Scenes.ActiveBuildIndex);
        var line = Assert.Single(e.Log.Lines, l => l.StartsWith("Loading after...", StringComparison.Ordinal));
        var t = float.Parse(line["Loading after...".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The logged number is the time left when the load began: zero or slightly below, as the
        // last frame overshoots by at most its own length.
        Assert.InRange(t, -0.02f, 0f);
    }

    [Fact]
    public void ASceneIdWrittenLaterStartsTheCountdownAndUnknownIdsPauseIt()
    {
        using var e = Launch();
        e.RunFor(5);
        e.Prefs.SetInt("scene_id", 1);
        e.RunFor(1.5);
        e.Prefs.SetInt("scene_id", -2);
        // An unknown id pauses the countdown without resetting it: 3.0 less the 1.5 s already
        // counted leaves about 1.5, however long the pause lasts.
        e.RunFor(10);
        Assert.Equal(0, e.Runtime.Scenes.ActiveBuildIndex);
        Assert.InRange(Dispatcher(e).time, 1.4f, 1.6f);
        // The scene's own control writes the id, as the host would.
        Dispatcher(e).LoadScene(1);
        // The countdown resumes from about 1.5 s, so 1.6 s is enough; after a restart from three
        // it would not be.
        e.RunFor(1.6);
        Assert.Equal(2, e.Runtime.Scenes.ActiveBuildIndex);
    }

    [Theory]
    [InlineData(1, -1, true)]
    [InlineData(5, 5, false)]
    [InlineData(-1, -1, false)]
    public void FromNexaIsHandledWhenTheDispatcherIsEnabled(int written, int after, bool logged)
    {
        using var e = Launch(p => p.SetInt("from_nexa", written));
        // Only the value 1 is consumed, being set to -1 and logged; 5 stays as written. No frame
        // is stepped here, so this has to happen during the load.
        Assert.Equal(after, e.Prefs.GetInt("from_nexa", -1));
        Assert.Equal(logged, e.Log.Has("Calling Loading screen from Nexa"));
    }

    [Fact]
    public void PermissionErrorShowsTheMessageExactly()
    {
        using var e = Launch();
        e.Step();
        Dispatcher(e).OnPermissionError(true);
        Assert.Equal("It seems like we don’t have permission to access your camera.Please go to your device settings to enable camera access to enjoy this augmented reality experience! Go to Settings > Apps >  Marrow Kites > Permissions > Camera.", Dispatcher(e).errorText!.Value);
        Assert.True(Dispatcher(e).errorScreen!.ActiveSelf);
    }

    [Fact]
    public void SetConfigPinsTheAppId()
    {
        using var e = new TestEngine();
        e.Prefs.SetString("app_id", "HOST");
        e.Load(rt => new SceneObject(rt, "s").AddComponent(new setConfig()));
        // The value the host wrote earlier is overwritten as soon as the component is loaded.
        Assert.Equal("LGA_TQ", e.Prefs.GetString("app_id"));
    }
}
