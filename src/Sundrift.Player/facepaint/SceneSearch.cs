using Sundrift.Platform.Engine;

/// <summary>Finds a live object of the loaded scenes by name, anywhere in the tree, as scene code looks objects up.</summary>
public static class SceneSearch
{
    public static SceneObject? Find(EngineRuntime runtime, string name)
    {
        foreach (var root in runtime.Scenes.Roots)
        {
            if (Find(root, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (obj.IsDestroyed)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var c in obj.Children)
        {
            if (Find(c, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Shows a panel group fully: opaque, catching touches, interactable.</summary>
    public static void Show(SceneObject? panel)
    {
        if (panel?.GetComponent<Sundrift.Platform.UI.PanelGroup>() is { } g)
        {
            g.Alpha = 1f;
            g.BlocksInput = true;
            g.Interactable = true;
        }
    }
}
