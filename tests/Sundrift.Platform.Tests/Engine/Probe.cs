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

    public Action<Probe>? OnFrameAction { get; set; }

    protected internal override void OnCreate() => Journal.Add(Name + ".create");

    protected internal override void OnEnable() => Journal.Add(Name + ".enable");

    protected internal override void OnStart() => Journal.Add(Name + ".start");

    protected internal override void OnFrame()
    {
        Journal.Add(Name + ".frame");
        OnFrameAction?.Invoke(this);
    }

    protected internal override void OnDisable() => Journal.Add(Name + ".disable");

    protected internal override void OnDestroy() => Journal.Add(Name + ".destroy");
}
