/*
 * Runs the marker scene in two engines on two threads of one process and checks that neither sees
 * the other's state. Run builds an engine, loads the scene, meets the other thread at a barrier,
 * steps until the configuration arrives and copies what it saw into a Seen record. The test
 * compares the two records once the tasks have finished. Both runs fetch the same configuration
 * from one loopback server, while camera, screen size and worker setting differ.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Player.Tests.launch;

/// <summary>Two players in one process, each with its own camera, screen and settings, stepped at the same time.</summary>
public sealed class SideBySideRuntimeTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    private sealed record Seen(string Camera, bool OwnConfig, bool OwnFaceSdk, bool HasDesk, int RenderOrientation, bool Deterministic, string[] Lines);

    private Seen Run(string camera, int width, int height, bool deterministic, Barrier together)
    {
        using var e = new TestEngine(width, height, camera: camera);
        e.Runtime.Settings.DeterministicWorkers = deterministic;
        e.Prefs.SetString("nexa_config", _server.Url("/config.json"));
        e.Load(MarkerArScene.Definition);
        // Both scenes are up before either steps, so their frames interleave.
        together.SignalAndWait(TimeSpan.FromSeconds(30));
        Assert.True(e.RunUntil(() => Config.Instance?.ConfigModel.global.crc == "side", 10), "the configuration arrives");
        e.RunFor(1);
        // Gathered while the engine is alive and on the thread that steps it; the engine is
        // disposed as Run returns, so the record carries plain values and a copy of the log.
        return new Seen(
            e.Log.Lines.Single(l => l.StartsWith("Camera: ", StringComparison.Ordinal)),
            Config.Instance!.Runtime == e.Runtime,
            FaceSdkRuntime.Current == e.Runtime.FaceSdk,
            e.Runtime.Media.Cameras.Desk != null,
            FaceTrackingTools.GetRenderOrientation(true),
            e.Runtime.Settings.DeterministicWorkers,
            e.Log.Lines.ToArray());
    }

    [Fact]
    public void Two_runtimes_keep_their_cameras_screens_settings_and_registrations_apart()
    {
        // The crc "side" is the mark Run waits for as proof that its configuration has arrived.
        _server.Text("/config.json", """{"global":{"crc":"side"}}""");
        var photo = Fixtures.Image("box_in_scene.png");
        using var together = new Barrier(2);
        // LongRunning asks for a thread per run, because each blocks at the barrier until the
        // other arrives and should not depend on a free pool thread.
        var desk = Task.Factory.StartNew(() => Run("desk", 540, 960, deterministic: true, together), TaskCreationOptions.LongRunning);
        var file = Task.Factory.StartNew(() => Run(photo, 960, 540, deterministic: false, together), TaskCreationOptions.LongRunning);
        Task.WaitAll([desk, file], TimeSpan.FromSeconds(60));

        var a = desk.Result;
        var b = file.Result;
        Assert.Equal(("Camera: virtual desk", true, true, true, 3, true), (a.Camera, a.OwnConfig, a.OwnFaceSdk, a.HasDesk, a.RenderOrientation, a.Deterministic));
        Assert.Equal(("Camera: box_in_scene.png", true, true, false, 2, false), (b.Camera, b.OwnConfig, b.OwnFaceSdk, b.HasDesk, b.RenderOrientation, b.Deterministic));
        // Each one's log holds its own lines only: one configuration fetch each.
        Assert.Single(a.Lines, l => l.StartsWith("Setting Config model", StringComparison.Ordinal));
        Assert.Single(b.Lines, l => l.StartsWith("Setting Config model", StringComparison.Ordinal));
    }
}
