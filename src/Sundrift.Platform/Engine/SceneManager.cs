namespace Sundrift.Platform.Engine;

/// <summary>
/// Scenes by build position. Loads are single-mode and happen at the end of the frame
/// that requested them: every object not kept across loads is destroyed, then the new
/// scene is built and all its components created before any of them starts.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly List<SceneObject> _roots = new();
    private int? _requested;

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    public IReadOnlyList<SceneDefinition> BuildList { get; private set; } = Array.Empty<SceneDefinition>();

    /// <summary>Build position of the scene that is loaded; -1 before the first load.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    public string ActiveSceneName => ActiveBuildIndex >= 0 && ActiveBuildIndex < BuildList.Count ? BuildList[ActiveBuildIndex].Name : "";

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised after a scene has been built and created, with its build position.</summary>
    public event Action<int>? SceneLoaded;

    public void SetBuildList(IReadOnlyList<SceneDefinition> scenes) => BuildList = scenes;

    /// <summary>Requests a single-mode load at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build list has {BuildList.Count} scenes");
            return;
        }
        _requested = buildIndex;
    }

    public bool IsLoadPending => _requested.HasValue;

    internal void AddRoot(SceneObject obj)
    {
        obj.SceneBuildIndex = ActiveBuildIndex;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Finds a root object of the loaded scenes by name.</summary>
    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    /// <summary>Finds an active object of the loaded scenes by name, at any depth.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (FindActive(r, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var c in obj.Children)
        {
            if (FindActive(c, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds the first live component of a type anywhere in the loaded scenes.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal void ApplyPendingLoad()
    {
        if (_requested is not { } index)
        {
            return;
        }
        _requested = null;
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepAcrossLoads)
            {
                _runtime.Lifecycle.DestroyNow(root);
            }
        }
        _runtime.Lifecycle.Compact();
        ActiveBuildIndex = index;
        var before = _roots.Count;
        _runtime.Lifecycle.Suspended = true;
        try
        {
            BuildList[index].Build(_runtime);
        }
        finally
        {
            _runtime.Lifecycle.Suspended = false;
        }
        var added = _roots.Skip(before).ToArray();
        _runtime.Lifecycle.ActivateScene(added);
        SceneLoaded?.Invoke(index);
    }
}
