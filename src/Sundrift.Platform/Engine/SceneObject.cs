/*
 * Keeps each object, until it is detached, in either its parent's child list or the scene
 * manager's roots; the constructor, SetParent and DetachForDestroy move it between them. Activity
 * is worked out by walking up the parents, so a change of flag or parent records the old state
 * first and hands it to Lifecycle. Components are attached, listed and only then announced to
 * Lifecycle. Component lookups run depth first and skip destroyed components.
 */
namespace Sundrift.Platform.Engine;

/// <summary>
/// A node of the scene tree: a transform, an active flag and its components.
/// Objects live in the runtime's current scene, or across loads when kept.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<SceneComponent> _components = new();
    private bool _activeSelf = true;

    public SceneObject(EngineRuntime runtime, string name, SceneObject? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            // Parent is still null here, so SetParent takes its RemoveRoot branch, which finds
            // nothing to remove, then links the object and notifies Lifecycle.
            SetParent(parent);
        }
        else
        {
            runtime.Scenes.AddRoot(this);
        }
    }

    public EngineRuntime Runtime { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    /// <summary>
    /// A view of the live list: a loop that reparents or detaches children must run over a copy.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<SceneComponent> Components => _components;

    public int ChildCount => _children.Count;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene is loaded (only meaningful on a root object).</summary>
    public bool KeepAcrossLoads { get; set; }

    /// <summary>The scene this object belongs to; -1 for objects kept across loads.</summary>
    public int SceneBuildIndex { get; internal set; } = -1;

    public SceneObject GetChild(int index) => _children[index];

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Leaves the local transform alone, so the world position follows the new parent: local (1, 0,
    /// 0) under an unrotated, unscaled root at (5, 0, 0) lands at (6, 0, 0). The parent must not be
    /// this object or a descendant, because walks up the Parent chain end only at null.
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        if (Parent == parent)
        {
            return;
        }
        // Read before relinking, since ActiveInHierarchy depends on Parent and the old answer is
        // lost afterwards.
        var wasActive = ActiveInHierarchy;
        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Runtime.Scenes.RemoveRoot(this);
        }
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            Runtime.Scenes.AddRoot(this);
        }
        Runtime.Lifecycle.ActiveChanged(this, wasActive);
    }

    /// <summary>
    /// Under an inactive parent, SetActive(true) changes only the own flag; ActiveInHierarchy stays
    /// false until the parent is active too.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Runtime.Lifecycle.ActiveChanged(this, wasActive);
    }

    public T AddComponent<T>()
        where T : SceneComponent, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : SceneComponent
    {
        // Attached and listed before Lifecycle hears of it, so code run from there can already
        // find the component on its object.
        component.Attach(this);
        _components.Add(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Checks this object before its children, so the nearest match down the first matching branch
    /// wins, not the shallowest one overall.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
            {
                return own;
            }
        }
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it. Only the own flag is tested, not the ancestors', so
    /// a call on an active object below an inactive parent still collects, where
    /// GetComponentInChildren returns null.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
        foreach (var c in _children)
        {
            c.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => Runtime.Lifecycle.DestroyLater(this);

    internal void RemoveComponentEntry(SceneComponent component) => _components.Remove(component);

    /// <summary>
    /// Only unlinks the object, with no ActiveChanged call. It shortens the list it is removed
    /// from, which is why ApplyPendingLoad destroys roots from a copy.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Runtime.Scenes.RemoveRoot(this);
        }
    }

    public override string ToString() => Name;
}
