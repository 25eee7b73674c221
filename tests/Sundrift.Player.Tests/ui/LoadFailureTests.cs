/*
 * Breaks one of the three documents the marker scene loads and follows the failure screen from its
 * appearance to a successful second try. ServeAll sets up healthy answers, the test overwrites one
 * of them, and a second ServeAll mends it before the TryAgain button is clicked. Request counts on
 * the server show how many tries were made.
 */
using System.Text.Json;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Player.Tests.Ui;

public sealed class LoadFailureTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public LoadFailureTests() => ImageDownloader.UltimateHeadshotLookup.Clear();

    public void Dispose() => _server.Dispose();

    private void ServeAll()
    {
        _server.Text("/config.json", JsonSerializer.Serialize(new
        {
            global = new { crc = "t", useCache = false },
            endpoints = new { markerServer = _server.Url("/markers.json"), onboardingServer = _server.Url("/onboarding.json") },
            greenScreen = new { strings = new { en = new { internetWarningTxt = "NO SIGNAL, TRY AGAIN" } } },
        }));
        _server.Text("/markers.json", """{"data":[]}""");
        _server.Text("/onboarding.json", """{"data":[]}""");
    }

    /// <summary>
    /// An error status is asked for three times before the wait ends. A document that arrives with
    /// 200 but does not parse is asked for once.
    /// </summary>
    [Theory]
    [InlineData("/config.json", 500, 3, "The experience's settings did not load.")]
    [InlineData("/config.json", 200, 1, "The experience's settings did not load.")]
    [InlineData("/markers.json", 503, 3, "The markers did not load.")]
    [InlineData("/onboarding.json", 200, 1, "The introduction did not load.")]
    public void A_load_that_fails_after_its_last_try_ends_the_wait_and_try_again_starts_it_afresh(string broken, int status, int tries, string detail)
    {
        ServeAll();
        // A status of 200 serves a document that does not parse.
        _server.Text(broken, "{ not json", status);
        using var e = new TestEngine(540, 960, camera: "desk");
        e.Prefs.SetString("nexa_config", _server.Url("/config.json"));
        e.Load(MarkerArScene.Definition);
        // Looked up anew on each call, because trying again brings a different LoadFailure
        // component into the scene.
        LoadFailure Failure() => e.Runtime.Scenes.FindComponent<LoadFailure>()!;

        Assert.True(e.RunUntil(() => Failure().IsShown, 30), "the wait ends on the failure screen");
        Assert.Equal(tries, _server.CountFor(broken));
        Assert.Equal(detail, Failure().detail!.Value);
        // The configuration's own wording once it has come; ours before.
        Assert.Equal(broken == "/config.json" ? LoadFailure.DefaultText : "NO SIGNAL, TRY AGAIN", Failure().message!.Value);
        var panel = Failure().panel!;
        Assert.Equal((1f, true, true), (panel.Alpha, panel.BlocksInput, panel.Interactable));

        ServeAll();
        var before = Failure();
        Find(e, "TryAgain").GetComponent<Button>()!.Click();
        // The changed component rules out the old screen, the filled address shows that the
        // configuration came, and zero requests in flight means the loading is over.
        Assert.True(e.RunUntil(() => Failure() != before && Config.Instance?.ConfigModel.endpoints.markerServer.Length > 0 && e.Runtime.Http.InFlight == 0, 30));
        // Gives a failure screen time to appear if the second try went wrong after all.
        e.RunFor(0.5);
        Assert.False(Failure().IsShown);
        Assert.Equal(0f, Failure().panel!.Alpha);
    }

    private static Sundrift.Platform.Engine.SceneObject Find(TestEngine e, string name) =>
        SceneSearch.Find(e.Runtime, name) ?? throw new InvalidOperationException("no object " + name);
}
