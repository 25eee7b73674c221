/*
 * Records lifecycle steps as "name.step" entries in a list that several probes can share, so a
 * test reads one ordered history of all its components.
 */
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Tests.Engine;

/// <summary>A component that writes each of its steps into a shared journal.</summary>
internal sealed class Probe : SceneComponent
{
    public Probe(string name, List<string> journal)
    {
        Name = name;
        Journal = journal;
    }

    public string Name { get; }

    public List<string> Journal { get; }

    /// <summary>
    /// Runs after the frame entry is written, so that entry is there even when the action throws;
    /// null does nothing.
    /// </summary>
    public Action<Probe>? OnFrameAction { get; set; }

    protected override void OnCreate() => Journal.Add(Name + ".create");

    protected override void OnEnable() => Journal.Add(Name + ".enable");

    protected override void OnStart() => Journal.Add(Name + ".start");

    protected override void OnFrame()
    {
        Journal.Add(Name + ".frame");
        OnFrameAction?.Invoke(this);
    }

    protected override void OnDisable() => Journal.Add(Name + ".disable");

    protected override void OnDestroy() => Journal.Add(Name + ".destroy");
}
