using Sundrift.Platform.Engine;
using SundriftProgram;

/// <summary>
/// A player process for the kill test. The test assembly cannot have an entry point of its
/// own, so the test starts it with itself as a start-up hook; the hook runs a headless
/// engine that downloads the given addresses into the image cache and then exits.
/// Without the writer variable the hook does nothing.
/// </summary>
internal static class StartupHook
{
    public const string Variable = "SUNDRIFT_CACHE_WRITER";

    public static void Initialize()
    {
        var spec = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(spec))
        {
            return;
        }
        var parts = spec.Split('\n');
        var folders = AppFolders.Under(parts[0]);
        var urls = parts[1..];
        using var runtime = new EngineRuntime(folders, new ScreenInfo(1080, 1920));
        using var host = new HeadlessHost(runtime);
        Sundrift.Player.Tests.Content.ImageRequester? requester = null;
        runtime.Boot([new SceneDefinition("Writer", rt =>
        {
            var o = new SceneObject(rt, "Writer");
            o.AddComponent<ImageDownloader>().TotalImages = urls.Length;
            requester = o.AddComponent<Sundrift.Player.Tests.Content.ImageRequester>();
        })]);
        host.Step();
        requester!.Request(urls);
        host.RunUntil(() => requester.AllDone > 0, 600);
        ImageDownloader.Instance!.DiskWorkDone().Wait();
        Environment.Exit(0);
    }
}
