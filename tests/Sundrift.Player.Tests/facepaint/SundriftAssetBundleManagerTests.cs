/*
 * Runs an asset bundle download against a local HTTP server, once answered with 200 and once with
 * 404. Success must store the bundle, raise the completion event once and add one to the
 * downloader's count; failure must leave all three untouched and log the status line.
 */
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Tests.Support;
using SundriftProgram;

namespace Sundrift.Player.Tests.Facepaint;

public class SundriftAssetBundleManagerTests
{
    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public void A_plain_download_replaces_every_loaded_bundle_and_counts_once(int status, bool stored)
    {
        using var server = new LoopbackServer();
        using var engine = new TestEngine();
        server.Bytes("/plain/bundle", FacepaintContent.Bundle(FacepaintContent.Complete([])), status);
        // Opened outside the manager, to show that starting a download unloads bundles it didn't
        // load itself.
        var earlier = FacepaintContent.Open(FacepaintContent.Complete([]));
        SundriftAssetBundleManager manager = null!;
        ImageDownloader downloader = null!;
        engine.Load(rt =>
        {
            var obj = new Sundrift.Platform.Engine.SceneObject(rt, "Services");
            downloader = obj.AddComponent(new ImageDownloader());
            manager = obj.AddComponent(new SundriftAssetBundleManager { AssetBundleUrl = server.Url("/plain/bundle") });
        });
        engine.Step();
        var raised = 0;
        manager.AssetbundleDownloadComplete += () => raised++;

        manager.StartAssetBundleDownload();
        // Checked before waiting for the reply, so the earlier bundle is given up even when the
        // download then fails.
        Assert.True(earlier.IsUnloaded);
        // Waits for the request and for the tasks that handle its result.
        Assert.True(engine.RunUntil(() => engine.Runtime.Http.InFlight == 0 && engine.Runtime.Tasks.Count == 0));

        Assert.Equal(stored, manager.SunDriftAssetBundle != null);
        Assert.Equal(stored ? 1 : 0, raised);
        Assert.Equal(stored ? 1 : 0, downloader.ImageDownloaded);
        Assert.Equal(!stored, engine.Log.Has("HTTP/1.1 404 Not Found"));
        Assert.Same(manager, SundriftAssetBundleManager.Instance);
    }
}
