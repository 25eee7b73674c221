using Sundrift.Platform.Engine;
using Sundrift.Platform.Json;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

/// <summary>
/// A content scene against a loopback server: the configuration is served at "/config.json"
/// and the scene's objects are added by the test. Several scenes may share one data folder
/// to play successive launches.
/// </summary>
internal sealed class ContentScene : IDisposable
{
    private readonly bool _ownsServer;
    private readonly bool _ownsRoot;

    public ContentScene(LoopbackServer? server = null, string? root = null, int width = 1080, int height = 1920, HttpSettings? http = null)
    {
        _ownsServer = server == null;
        _ownsRoot = root == null;
        Server = server ?? new LoopbackServer();
        Engine = new TestEngine(width, height, http, root);
        Engine.Prefs.SetString("nexa_config", Server.Url("/config.json"));
    }

    public LoopbackServer Server { get; }

    public TestEngine Engine { get; }

    public string DataPath => Engine.Runtime.Folders.PersistentDataPath;

    /// <summary>A configuration whose list endpoints point at the server's "/markers", "/onboarding" and "/checkpoints".</summary>
    public ConfigModel Config(string crc = "v1", bool useCache = true)
    {
        var model = new ConfigModel();
        model.global.crc = crc;
        model.global.useCache = useCache;
        model.endpoints.markerServer = Server.Url("/markers");
        model.endpoints.onboardingServer = Server.Url("/onboarding");
        model.endpoints.checkpointsServer = Server.Url("/checkpoints");
        return model;
    }

    public void ServeConfig(ConfigModel model) => Server.Text("/config.json", JsonRecordReader.Write(model));

    /// <summary>Loads a scene with a <see cref="SundriftProgram.Config"/> and a downloader first, then what <paramref name="build"/> adds.</summary>
    public ImageDownloader Load(Action<EngineRuntime>? build = null, int totalImages = 0, bool withConfig = true)
    {
        ImageDownloader? downloader = null;
        Engine.Load(rt =>
        {
            var root = new SceneObject(rt, "Content");
            if (withConfig)
            {
                root.AddComponent<Config>();
            }
            downloader = root.AddComponent<ImageDownloader>();
            downloader.TotalImages = totalImages;
            build?.Invoke(rt);
        });
        return downloader!;
    }

    /// <summary>Steps until the configuration has arrived and everything it started has settled.</summary>
    public void Settle(Func<bool>? until = null)
    {
        // Cache reads and pixel writes run on worker threads: frames alone may outrun them, and
        // the next launch or the clean-up must find them done.
        bool DiskIdle()
        {
            ImageDownloader.Instance?.DiskWorkDone().Wait();
            return true;
        }
        Assert.True(Engine.RunUntil(() => DiskIdle() && (until?.Invoke() ?? true) && Engine.Runtime.Http.InFlight == 0 && Engine.Runtime.Tasks.Count == 0, 30), "the scene did not settle: " + string.Join("\n", Engine.Log.Lines.TakeLast(15)));
        Engine.Step();
        DiskIdle();
    }

    /// <summary>A PNG whose pixels depend on <paramref name="seed"/>, so images are told apart by content.</summary>
    public static byte[] Png(int width, int height, int seed = 1) => Picture(width, height, seed).EncodeToPng();

    public static Texture2D Picture(int width, int height, int seed)
    {
        var t = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                t.Pixels[i] = (byte)(x + seed);
                t.Pixels[i + 1] = (byte)(y * seed);
                t.Pixels[i + 2] = (byte)(seed * 40);
                t.Pixels[i + 3] = 255;
            }
        }
        return t;
    }

    /// <summary>A data folder for several launches; the test deletes it.</summary>
    public static string NewRoot() => Path.Combine(Path.GetTempPath(), "sundrift-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (_ownsRoot)
        {
            Engine.Dispose();
        }
        else
        {
            // Keep the shared folder for the next launch.
            Engine.Runtime.Dispose();
            Engine.Log.Dispose();
        }
        if (_ownsServer)
        {
            Server.Dispose();
        }
    }
}
