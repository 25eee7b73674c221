using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;

namespace Sundrift.Platform.Tests.Support;

/// <summary>
/// A headless engine in a temporary folder with a manual clock and a log capture; its camera
/// is <paramref name="camera"/> (a file, or "desk"). Disposing destroys the scene.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(int width = 1080, int height = 1920, HttpSettings? http = null, string? root = null, string? camera = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "sundrift-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Log = new LogCapture();
        // The same retry rules as in use, with waits a test can afford.
        Runtime = new EngineRuntime(AppFolders.Under(Root), new ScreenInfo(width, height), http ?? HttpSettings.Quick);
        Runtime.Media.Cameras.File = camera;
        Host = new HeadlessHost(Runtime);
    }

    public string Root { get; }

    public LogCapture Log { get; }

    public EngineRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public Preferences Prefs => Runtime.Preferences;

    /// <summary>Boots a scene made by <paramref name="build"/> as the only scene of the build list.</summary>
    public void Load(Action<EngineRuntime> build) => Runtime.Boot([new SceneDefinition("Test", build)]);

    public void Load(params SceneDefinition[] buildList) => Runtime.Boot(buildList);

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 30) => Host.RunUntil(condition, maxSeconds);

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
