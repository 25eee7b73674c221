/*
 * Runs the loader scene from start to finish against a loopback server and checks where it ends:
 * on the face-paint scene at build position 2, or on an alert at position 1. A test first sets the
 * server's answers, then boots a run, lets it settle and reads the log, the alert and the request
 * counts. Runs in one test share the data folder, so the bundle cache outlives a launch.
 * GameManager.instance is static and outlives the loader scene, which is why tests can still read
 * it after the next scene has opened.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Tests.Facepaint;

public sealed class GameManagerTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly string _root = FacepaintContent.NewRoot();

    /// <summary>
    /// Runs are disposed inside the tests, so nothing of theirs holds the folder by now. A folder
    /// that was not created is no error.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private string BaseUrl => _server.Url(FacepaintRun.BasePath);

    /// <summary>
    /// Each row spoils one thing in an otherwise good setup, and the condition text picks which of
    /// the steps below does it. The log line tells the failures apart, since four of the five end
    /// on the same alert.
    /// </summary>
    [Theory]
    [InlineData("empty address", "facepaint_url is not set", true)]
    [InlineData("no manifest", "Manifest Error", true)]
    [InlineData("bundle fails", "Error: HTTP/1.1 500 Internal Server Error", true)]
    [InlineData("no splash", "ReportError", true)]
    [InlineData("no cache folder", "Bundle cache folder ", true)]
    public void Every_failure_ends_on_the_alert_with_its_log_line(string condition, string logLine, bool panelShown)
    {
        var files = FacepaintContent.Complete();
        if (condition == "no splash")
        {
            // The bundle is still valid and downloads well, so this failure comes only when the
            // splash is looked up in it.
            files.Remove("assets/images/splash/mobile_splash.png");
        }
        FacepaintContent.Serve(_server, FacepaintContent.Bundle(files));
        if (condition == "no manifest")
        {
            // Set after Serve, so that it replaces the good answer at the same path.
            _server.Bytes(FacepaintRun.PlatformPath + AssetBundleLoader.PlatformFolder, [], status: 404);
        }
        if (condition == "bundle fails")
        {
            _server.Bytes(FacepaintRun.PlatformPath + "facepaintbundle", [], status: 500);
        }
        using var run = new FacepaintRun(_root);
        if (condition == "no cache folder")
        {
            // A file where the cache folder goes: refused even to root.
            Directory.CreateDirectory(run.Runtime.Folders.PersistentDataPath);
            File.WriteAllText(Path.Combine(run.Runtime.Folders.PersistentDataPath, "bundles"), "");
        }

        // An empty string is not null, so Boot stores it as the host's preference. The built-in
        // address is empty here too, which leaves the loader with no address at all.
        run.Boot(condition == "empty address" ? "" : BaseUrl);
        run.Settle();

        Assert.True(run.Log.HasPrefix(logLine), string.Join("\n", run.Log.Lines));
        // Trouble with the local folder has its own alert; the network and content failures share
        // the connection alert.
        Assert.Equal(condition == "no cache folder" ? GameManager.StorageAlert : GameManager.ConnectionAlert, run.Alert);
        var panel = run.Find("WarningPanel").GetComponent<PanelGroup>()!;
        Assert.Equal(panelShown ? 1f : 0f, panel.Alpha);
        Assert.Equal(panelShown, panel.BlocksInput && panel.Interactable);
        Assert.Equal(1, run.Runtime.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Try_again_on_the_warning_panel_starts_the_loader_over()
    {
        var bundle = FacepaintContent.Bundle(FacepaintContent.Complete());
        FacepaintContent.Serve(_server, bundle);
        _server.Bytes(FacepaintRun.PlatformPath + "facepaintbundle", [], status: 500);
        using var run = new FacepaintRun(_root);
        run.Boot(BaseUrl);
        run.Settle();
        Assert.Equal(GameManager.ConnectionAlert, run.Alert);

        // Puts the good bundle back in place of the 500, so the second attempt can succeed within
        // the same run.
        FacepaintContent.Serve(_server, bundle);
        run.Find("TryAgain").GetComponent<Button>()!.Click();
        // No frame has run since the click, so the click itself must reset the text and hide the
        // panel. Settle relies on this: it stops on an alert, and the old one would end it at
        // once.
        Assert.Equal("LOADING..", run.Alert);
        Assert.Equal(0f, run.Find("WarningPanel").GetComponent<PanelGroup>()!.Alpha);
        run.Settle();
        Assert.Equal(2, run.Runtime.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// The label is width to height in lowest terms: 1080 × 2340 divided by 180 gives 6:13. That
    /// ratio logs "Default" and still gets the mobile splash, while 3:4 gets the tablet one.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, "3:4", "Loading TabletSplash", "tablet_splash")]
    [InlineData(1080, 2340, "6:13", "Default", "mobile_splash")]
    [InlineData(1080, 1920, "9:16", "Loading Mobilesplash", "mobile_splash")]
    public void The_splash_fits_the_screen_then_the_face_paint_scene_opens(int width, int height, string label, string logLine, string splash)
    {
        FacepaintContent.Serve(_server, FacepaintContent.Bundle(FacepaintContent.Complete()));
        using var run = new FacepaintRun(_root, width, height);

        run.Boot(BaseUrl);
        run.Settle();

        Assert.Equal(label, GameManager.instance!.aspectRatio);
        Assert.True(run.Log.Has(label));
        Assert.True(run.Log.Has(logLine));
        Assert.Equal(splash, GameManager.instance._splash!.Name);
        Assert.True(run.Log.Has("Loading Next Scene"));
        Assert.Equal(2, run.Runtime.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void The_host_address_wins_and_an_empty_one_falls_back_to_the_built_in_address()
    {
        FacepaintContent.Serve(_server, FacepaintContent.Bundle(FacepaintContent.Complete()));
        using (var run = new FacepaintRun(_root))
        {
            run.Boot("", defaultBaseAddress: BaseUrl);
            run.Settle();
            Assert.Equal(BaseUrl, GameManager.instance!.assetDownloadURL);
            Assert.Equal(2, run.Runtime.Scenes.ActiveBuildIndex);
        }
        // The built-in address leads nowhere this time, so reaching scene 2 proves that the
        // preference was used. The bundle cached by the first run could not hide a wrong choice,
        // because the manifest is fetched at each start.
        using (var run = new FacepaintRun(_root))
        {
            run.Boot(BaseUrl, defaultBaseAddress: "http://127.0.0.1:9/unused/");
            run.Settle();
            Assert.Equal(2, run.Runtime.Scenes.ActiveBuildIndex);
        }
    }

    [Fact]
    public void Restarts_take_the_bundle_from_the_cache_until_the_manifest_names_a_new_hash()
    {
        var bundlePath = FacepaintRun.PlatformPath + "facepaintbundle";
        var manifestPath = FacepaintRun.PlatformPath + AssetBundleLoader.PlatformFolder;
        FacepaintContent.Serve(_server, FacepaintContent.Bundle(FacepaintContent.Complete()));
        // A launch is a whole run of its own, disposed before the next, so only the data folder
        // and the server's counts carry over.
        void Launch(int expectedScene)
        {
            using var run = new FacepaintRun(_root);
            run.Boot(BaseUrl);
            run.Settle();
            Assert.Equal(expectedScene, run.Runtime.Scenes.ActiveBuildIndex);
        }

        Launch(2);
        Launch(2);
        // Both launches asked for the manifest, but the second found its hash in the cache and did
        // not fetch the bundle.
        Assert.Equal(2, _server.CountFor(manifestPath));
        Assert.Equal(1, _server.CountFor(bundlePath));

        // Other content gives another hash, so the next launch downloads again. The counts run on
        // from before: one more fetch makes two.
        FacepaintContent.Serve(_server, FacepaintContent.Bundle(FacepaintContent.Complete(["team1"])));
        Launch(2);
        Assert.Equal(2, _server.CountFor(bundlePath));
        var cached = Directory.GetFiles(Path.Combine(_root, "data", "bundles"), "*", SearchOption.AllDirectories);
        // The new bundle takes the place of the old one; the cache does not grow with each
        // version.
        Assert.Single(cached);

        // No network: the manifest fails, and a cached bundle does not hide it.
        _server.Bytes(manifestPath, [], status: 503);
        Launch(1);
        Assert.Equal(2, _server.CountFor(bundlePath));
    }

    [Fact]
    public void Reloaded_assets_go_to_the_content_loader_without_splash_or_scene_load()
    {
        FacepaintContent.Serve(_server, FacepaintContent.Bundle(FacepaintContent.Complete()));
        using var run = new FacepaintRun(_root);
        run.Boot(BaseUrl);
        run.Settle();
        var manager = GameManager.instance!;
        var loader = LoadAssetBundle.Instance!;

        // The flag has to be set before the routine starts, as it turns a normal load into a
        // reload. It falls back to false when the reload is done, and the wait below depends on
        // that.
        manager.reloadedAssets = true;
        manager.StartTask(manager.AssetBundleRoutine());
        Assert.True(run.RunUntil(() => !manager.reloadedAssets));
        run.Host.Step(3);

        Assert.True(run.Log.Has("reloadingAssets"));
        // The splash and next-scene lines stay at the one from the first launch, whereas the size
        // line comes twice: once when the scene opened and once for the reload.
        Assert.Equal(1, run.Log.Count("Loading Mobilesplash"));
        Assert.Equal(1, run.Log.Count("Loading Next Scene"));
        Assert.Equal(2, run.Log.Count("Size is :" + manager.asset_bundle!.GetAllAssetNames().Length));
        Assert.Same(loader, LoadAssetBundle.Instance);
        Assert.Equal(2, run.Runtime.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_its_bundle()
    {
        FacepaintContent.Serve(_server, FacepaintContent.Bundle(FacepaintContent.Complete()));
        using var run = new FacepaintRun(_root);
        run.Boot(BaseUrl);
        run.Settle();
        var first = GameManager.instance!;
        var bundle = first.asset_bundle;

        // The first manager has lived on through the change to scene 2, so going back to the
        // loader scene creates a second one beside it.
        run.Runtime.Scenes.LoadScene(1);
        run.Host.Step();
        Assert.Equal(1, run.Runtime.Scenes.ActiveBuildIndex);
        run.Host.Step();

        Assert.Same(first, GameManager.instance);
        Assert.Same(bundle, first.asset_bundle);
        Assert.False(bundle!.IsUnloaded);
        Assert.Single(run.Runtime.Scenes.Roots, r => r.Name == "GameManager" && !r.IsDestroyed);
        // The count is still that of the first launch: the second manager was gone before it asked
        // for a manifest.
        Assert.Equal(1, _server.CountFor(FacepaintRun.PlatformPath + AssetBundleLoader.PlatformFolder));
    }
    [Fact]
    public void The_back_key_moves_the_face_paint_scene_behind_the_host_and_ends_the_player_from_the_loader()
    {
        FacepaintContent.Serve(_server, FacepaintContent.Bundle(FacepaintContent.Complete()));
        using (var run = new FacepaintRun(_root))
        {
            run.Boot(BaseUrl);
            run.Settle();

            // The share sheet on top takes the key; the scene behind it stays.
            run.Runtime.Media.Share.ShareTexture(run.Runtime, Texture2D.Solid(8, 6, Color.White), "");
            run.Host.Step();
            run.Runtime.Input.PressKey(Sundrift.Platform.Input.Key.Escape);
            run.Host.Step(2);
            // The first press closes the sheet and must not reach the scene as well, or the line
            // checked next would already be in the log.
            Assert.Null(run.Runtime.Scenes.FindRoot(Sundrift.Platform.Media.Share.ShareSheet.ObjectName));
            Assert.False(run.Log.Has("EDITOR CALLING QUIT"));

            run.Runtime.Input.PressKey(Sundrift.Platform.Input.Key.Escape);
            run.Host.Step();
            Assert.True(run.Log.Has("EDITOR CALLING QUIT"));
            // Despite its wording, the log line does not mean that the player ends: from this
            // scene no quit is requested.
            Assert.False(run.Runtime.QuitRequested);
        }
        using (var run = new FacepaintRun(_root))
        {
            // With an empty address the launch stays in the loader scene, where the same key does
            // request the quit.
            run.Boot("");
            run.Host.Step();
            run.Runtime.Input.PressKey(Sundrift.Platform.Input.Key.Escape);
            run.Host.Step();
            Assert.True(run.Runtime.QuitRequested);
        }
    }

    [Fact]
    public void The_scene_opens_once_the_helmet_read_ahead_is_done_and_builds_the_helmet_from_it()
    {
        FacepaintContent.Serve(_server, FacepaintContent.Bundle(FacepaintContent.Complete()));
        using var run = new FacepaintRun(_root);
        using var models = new GatedModels();
        // The reader is swapped before Boot, so that the loader's read-ahead runs into the gate.
        run.Runtime.Models = models;
        // As in a window: the read-ahead runs on a worker while the frames go on.
        run.Runtime.Settings.DeterministicWorkers = false;

        run.Boot(BaseUrl);
        Assert.True(run.RunUntil(() => run.Log.Has("Loading Mobilesplash")), "the splash never came");
        // The splash is up and ten more frames pass with the gate shut. Staying in scene 1 shows
        // that the loader waits for the read and not merely for a few frames.
        run.Host.Step(10);
        Assert.Equal(1, run.Runtime.Scenes.ActiveBuildIndex);
        Assert.False(run.Log.Has("Loading Next Scene"));

        models.Gate.Set();
        // The frames run on a manual clock, the read-ahead on a real worker: give the worker
        // real time, so a busy machine cannot outrun it with frames.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (run.Runtime.Scenes.ActiveBuildIndex != 2 && DateTime.UtcNow < deadline)
        {
            run.Host.Step();
            Thread.Sleep(5);
        }
        Assert.True(run.Runtime.Scenes.ActiveBuildIndex == 2, "the scene did not open after the read");
        var helmet = run.Find("HelmetModel").GetComponent<MeshRenderer>()!;
        Assert.NotNull(helmet.Mesh);
        // The same mesh object and a single read show that the scene built the helmet from the
        // read-ahead and did not read the model again.
        Assert.Same(models.Read!.Parts[0].Mesh, helmet.Mesh);
        Assert.Equal(1, models.Reads);
    }

    /// <summary>The real model reader, held at its first read until the test lets it go.</summary>
    private sealed class GatedModels : IModelLoader, IDisposable
    {
        private readonly ModelLoader _inner = new();

        /// <summary>
        /// A manual-reset event stays open once set, so a later read would pass straight through
        /// and show up in the count.
        /// </summary>
        public ManualResetEventSlim Gate { get; } = new();

        public ModelData? Read { get; private set; }

        public int Reads { get; private set; }

        /// <summary>
        /// Implemented explicitly because the class already has a property named Read, and the two
        /// could not share the name otherwise.
        /// </summary>
        ModelData? IModelLoader.Read(byte[] bytes, string address, IReadOnlyDictionary<string, byte[]>? siblings, out string error)
        {
            Reads++;
            // The wait has a limit, so a test that fails before opening the gate does not leave
            // the worker stuck for good. When the time is up, the read simply goes on.
            Gate.Wait(TimeSpan.FromSeconds(20));
            return Read = _inner.Read(bytes, address, siblings, out error);
        }

        public SceneObject Build(EngineRuntime runtime, ModelData model, string address) => _inner.Build(runtime, model, address);

        public void Dispose() => Gate.Dispose();
    }
}
