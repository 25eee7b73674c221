using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.ImageTargets;

/// <summary>An AR engine started on a noise-free virtual desk, one controller per fixture image.</summary>
public sealed class EngineRig : IDisposable
{
    public EngineRig(bool worker, params string[] images)
    {
        Engine = new ArEngine(new ArEngineOptions { UseWorker = worker });
        Desk = new VirtualDeskSource { Effects = DeskEffects.None };
        Engine.Initialise();
        Engine.StartImageTracker();
        Engine.StartCameraDevice(Desk);
        Engine.StartSession();
        foreach (var image in images)
        {
            Desk.AddMarker(image, Fixtures.Image(image));
            var c = Engine.CreateController();
            c.ImageFileSource.TargetName = image;
            c.ImageFileSource.Path = Fixtures.Image(image);
            c.Start();
            c.LoadIntoTracker();
        }
    }

    public ArEngine Engine { get; }

    public VirtualDeskSource Desk { get; }

    /// <summary>One main-thread frame; with a worker, waits for it so the outcome is deterministic.</summary>
    public void Step()
    {
        Engine.Update();
        Engine.WaitForWorker();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Desk.Dispose();
    }
}
