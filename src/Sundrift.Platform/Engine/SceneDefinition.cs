namespace Sundrift.Platform.Engine;

/// <summary>
/// One entry of the build list: a name and the code that lays out its objects,
/// as an editor's scene file would – objects, settings and wiring, no logic.
/// </summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<EngineRuntime> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Action<EngineRuntime> Build { get; }
}
