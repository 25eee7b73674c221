using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;

namespace Sundrift.Player.Tests.Facepaint;

/// <summary>
/// One launch of the face-paint build against a loopback server, in a data folder that
/// several launches may share: the loader scene at build position 1, the face-paint scene at 2.
/// </summary>
internal sealed class FacepaintRun : IDisposable
{
    public const string BasePath = "/fp/";

    private static readonly SceneDefinition _boot = new("Boot", _ => { });

    public FacepaintRun(string root, int width = 1080, int height = 1920)
    {
        Sundrift.Platform.FaceSdk.FaceSdkResources.Register();
        Log = new LogCapture();
        Runtime = new EngineRuntime(AppFolders.Under(root), new ScreenInfo(width, height), Sundrift.Platform.Net.HttpSettings.Quick);
        Host = new HeadlessHost(Runtime);
    }

    public LogCapture Log { get; }

    public EngineRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public static string PlatformPath => BasePath + AssetBundleLoader.PlatformFolder + "/";

    /// <summary>Boots the loader scene, with <paramref name="facepaintUrl"/> as the host's preference when given.</summary>
    public void Boot(string? facepaintUrl, string defaultBaseAddress = "")
    {
        if (facepaintUrl != null)
        {
            Runtime.Preferences.SetString("facepaint_url", facepaintUrl);
        }
        Runtime.Boot([_boot, FacepaintLoaderScene.Create(defaultBaseAddress), FacepaintScene.Definition], 1);
    }

    /// <summary>Boots straight into the face-paint scene with <paramref name="bundle"/> held by the loader, as after a download.</summary>
    public void BootFacepaint(AssetBundle? bundle)
    {
        Runtime.Boot([_boot, FacepaintLoaderScene.Create(""), FacepaintScene.Definition], 1);
        if (bundle != null)
        {
            GameManager.instance!.asset_bundle = bundle;
        }
        Runtime.Scenes.LoadScene(2);
        Host.Step();
    }

    public bool RunUntil(Func<bool> condition, double seconds = 20) => Host.RunUntil(condition, seconds);

    /// <summary>Runs until the loader has come to a stop: the next scene, or an alert.</summary>
    public void Settle()
    {
        Assert.True(RunUntil(() => Runtime.Scenes.ActiveBuildIndex == 2 || Alert is GameManager.ConnectionAlert or GameManager.StorageAlert), "the loader came to no end");
        Host.Step(3);
    }

    public string Alert => SceneSearch.Find(Runtime, "AlertText")?.GetComponent<Sundrift.Platform.UI.Text>()?.Value ?? "";

    public SceneObject Find(string name) => SceneSearch.Find(Runtime, name) ?? throw new InvalidOperationException("no object " + name);

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
    }
}

/// <summary>Face-paint bundles for tests: small distinct pictures at the bundle's paths.</summary>
internal static class FacepaintContent
{
    private static int _seed;

    public static byte[] Png(int w = 4, int h = 4) => Texture2D.Solid(w, h, new Color((++_seed % 7) / 7f, 0.5f, 0.25f)).EncodeToPng();

    /// <summary>Every required image, one icon and texture per mask, the hashtags, and the helmet unless told otherwise.</summary>
    public static Dictionary<string, byte[]> Complete(string[]? masks = null, bool helmet = true)
    {
        var files = FacepaintBundleContent.RequiredImages.ToDictionary(p => p, _ => Png());
        foreach (var m in masks ?? ["mask1", "mask2", "mask3"])
        {
            files[$"assets/images/mask_icons/{m}_icon.png"] = Png();
            files[$"assets/resources/{m}.png"] = Png();
        }
        files["assets/resources/file/hashtags.txt"] = "#One #Two"u8.ToArray();
        if (helmet)
        {
            files["assets/textures/FootballHelmet_albedo.png"] = Png();
            files["assets/images/helmet_icons/helmet_icon.png"] = Png();
        }
        return files;
    }

    public static byte[] Bundle(Dictionary<string, byte[]> files) => BundleBuilder.Build(files);

    public static AssetBundle Open(Dictionary<string, byte[]> files) => AssetBundle.Open(Bundle(files), "facepaintbundle");

    /// <summary>Serves the manifest and the bundle under <see cref="FacepaintRun.BasePath"/>.</summary>
    public static void Serve(LoopbackServer server, byte[] bundle)
    {
        var manifest = new BundleManifest();
        manifest.Add("facepaintbundle", BundleHash.Of(bundle), bundle.Length);
        server.Bytes(FacepaintRun.PlatformPath + AssetBundleLoader.PlatformFolder, manifest.ToBytes());
        server.Bytes(FacepaintRun.PlatformPath + "facepaintbundle", bundle);
    }

    public static string NewRoot() => Path.Combine(Path.GetTempPath(), "sundrift-fp-" + Guid.NewGuid().ToString("N"));
}
