/*
 * Drives scene components through their life cycle by flipping the state flags on each one and
 * calling its Run methods. Activity, enabled and added-component changes lead to Create, Enable or
 * Disable, and Enable queues components for RunStarts. The fixed, frame, GUI and focus passes walk
 * a shared snapshot of the created list and check each component's flags at its turn. DestroyLater
 * queues objects that ApplyDestroys tears down before compacting that list. A step that throws is
 * logged and the walk continues.
 */
namespace Sundrift.Platform.Engine;

/// <summary>
/// Runs the creation, enable, start, disable and destroy steps, and keeps the list of
/// created components in creation order for the frame steps. Destruction is buffered
/// and applied between frames, so an object may destroy itself inside its own step.
/// </summary>
public sealed class Lifecycle
{
    private readonly EngineRuntime _runtime;
    private readonly List<SceneComponent> _created = new();
    private readonly List<SceneComponent> _pendingStart = new();
    /// <summary>
    /// Objects queued by DestroyLater; they stay live and keep getting steps until ApplyDestroys
    /// runs.
    /// </summary>
    private readonly List<SceneObject> _pendingDestroy = new();
    /// <summary>
    /// Reused by the passes so that a step can add to or compact the created list without
    /// disturbing the loop. Slots at or past _snapshotCount are not part of the current pass.
    /// </summary>
    private SceneComponent[] _snapshot = new SceneComponent[64];
    private int _snapshotCount;
    private bool _needsCompact;

    internal Lifecycle(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>While a scene is being built its objects wait; creation runs after the build.</summary>
    internal bool Suspended { get; set; }

    public int CreatedCount => _created.Count;

    internal void ComponentAdded(SceneComponent component)
    {
        if (!Suspended && component.Object.ActiveInHierarchy)
        {
            Create(component);
        }
    }

    /// <summary>
    /// wasActive is the object's state in the hierarchy before the change. Switching on an object
    /// under an inactive parent leaves that state false on both sides, so nothing runs.
    /// </summary>
    internal void ActiveChanged(SceneObject obj, bool wasActive)
    {
        if (Suspended || obj.IsDestroyed)
        {
            return;
        }
        var isActive = obj.ActiveInHierarchy;
        if (isActive == wasActive)
        {
            return;
        }
        if (isActive)
        {
            Activate(obj);
        }
        else
        {
            Deactivate(obj);
        }
    }

    internal void EnabledChanged(SceneComponent component)
    {
        // A component not yet created needs nothing here, because Create reads Enabled itself when
        // its turn comes.
        if (Suspended || !component.IsCreated || component.IsDestroyed || !component.Object.ActiveInHierarchy)
        {
            return;
        }
        if (component.Enabled)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    /// <summary>Creates every component under the given roots: all creation steps first, in tree order.</summary>
    internal void ActivateScene(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots.ToArray())
        {
            if (root.ActiveInHierarchy)
            {
                Activate(root);
            }
        }
    }

    private void Activate(SceneObject obj)
    {
        // An object switched off itself ends the descent, so its whole subtree stays untouched
        // even where children are switched on.
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        // Steps may add components or children; walk copies.
        foreach (var c in obj.Components.ToArray())
        {
            if (!c.IsCreated)
            {
                Create(c);
            }
            else if (c.Enabled && !c.IsLive && !c.IsDestroyed)
            {
                Enable(c);
            }
        }
        foreach (var child in obj.Children.ToArray())
        {
            Activate(child);
        }
    }

    private void Deactivate(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            // Tasks are stopped for components that are not live too, since a disabled component
            // can still have tasks running.
            _runtime.Tasks.StopAll(c);
            if (c.IsLive)
            {
                Disable(c);
            }
        }
        foreach (var child in obj.Children.ToArray())
        {
            // A child switched off itself was already inactive in the hierarchy, so its subtree
            // has nothing to disable.
            if (child.ActiveSelf)
            {
                Deactivate(child);
            }
        }
    }

    private void Create(SceneComponent c)
    {
        if (c.IsCreated || c.IsDestroyed)
        {
            return;
        }
        // Set before the step runs, so a re-entrant call cannot create the component twice. It
        // stays set if the step throws, and the component is then still enabled.
        c.IsCreated = true;
        _created.Add(c);
        Guard(c, "creation", c.RunCreate);
        // Checked after the creation step, which may have disabled the component or deactivated
        // its object.
        if (c.Enabled && c.Object.ActiveInHierarchy && !c.IsDestroyed)
        {
            Enable(c);
        }
    }

    private void Enable(SceneComponent c)
    {
        // Set before the step, so that a component that disables itself inside its enable step is
        // seen as live and later as stopped.
        c.IsLive = true;
        Guard(c, "enable", c.RunEnable);
        // Enabling, disabling and enabling again before the first start queues the component
        // twice; RunStarts then starts it once, because the second entry finds IsStarted set.
        if (!c.IsStarted)
        {
            _pendingStart.Add(c);
        }
    }

    private void Disable(SceneComponent c)
    {
        c.IsLive = false;
        Guard(c, "disable", c.RunDisable);
    }

    /// <summary>Runs the start steps of components that have not started; starts added by starts run too.</summary>
    internal void RunStarts()
    {
        // Clearing the queue before running the batch lets start steps enqueue more components,
        // which the next round picks up within the same call.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                // A component disabled since it was queued is dropped here; its next Enable queues
                // it again.
                if (!c.IsStarted && c.IsLive && !c.IsDestroyed)
                {
                    c.IsStarted = true;
                    Guard(c, "start", c.RunStart);
                }
            }
        }
    }

    internal void RunFixedSteps()
    {
        TakeSnapshot();
        for (var i = 0; i < _snapshotCount; i++)
        {
            var c = _snapshot[i];
            // Tested at the component's turn, so one disabled or destroyed by an earlier step in
            // this pass is skipped. One created during the pass is not in the snapshot and waits
            // for the next.
            if (c.IsLive && c.IsStarted)
            {
                try
                {
                    // Called directly rather than through Guard, which would need a new delegate
                    // for each component on each pass.
                    c.RunFixedStep();
                }
                catch (Exception e)
                {
                    Report(c, "fixed", e);
                }
            }
        }
    }

    internal void RunFrameSteps()
    {
        TakeSnapshot();
        for (var i = 0; i < _snapshotCount; i++)
        {
            var c = _snapshot[i];
            if (c.IsLive && c.IsStarted)
            {
                try
                {
                    c.RunFrame();
                }
                catch (Exception e)
                {
                    Report(c, "frame", e);
                }
            }
        }
        // Drops the references, so the buffer does not keep destroyed components alive after the
        // frame.
        Array.Clear(_snapshot, 0, _snapshotCount);
    }

    internal void RunGui(DebugGui gui)
    {
        TakeSnapshot();
        for (var i = 0; i < _snapshotCount; i++)
        {
            var c = _snapshot[i];
            if (c.IsLive && c.IsStarted)
            {
                try
                {
                    c.RunGui(gui);
                }
                catch (Exception e)
                {
                    Report(c, "GUI", e);
                }
            }
        }
    }

    internal void FocusChanged(bool hasFocus)
    {
        TakeSnapshot();
        for (var i = 0; i < _snapshotCount; i++)
        {
            var c = _snapshot[i];
            // Unlike the frame steps, this does not ask for IsStarted, so a component may hear of
            // focus before its start step.
            if (c.IsLive)
            {
                try
                {
                    c.RunFocusChanged(hasFocus);
                }
                catch (Exception e)
                {
                    Report(c, "focus", e);
                }
            }
        }
    }

    internal void DestroyLater(SceneObject obj)
    {
        if (!obj.IsDestroyed && !_pendingDestroy.Contains(obj))
        {
            _pendingDestroy.Add(obj);
        }
    }

    internal void ApplyDestroys()
    {
        // Destroy and disable steps may queue further objects, so rounds repeat until none are
        // left.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }
        Compact();
    }

    /// <summary>
    /// Works from the leaves up: children are gone before their parent's components get their
    /// disable and destroy steps. An object queued along with its parent may be reached twice, and
    /// the second call returns at once.
    /// </summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        foreach (var child in obj.Children.ToArray())
        {
            DestroyNow(child);
        }
        foreach (var c in obj.Components.ToArray())
        {
            _runtime.Tasks.StopAll(c);
            _runtime.TimedCalls.Cancel(c, null);
            if (c.IsLive)
            {
                Disable(c);
            }
            // A component that was never created gets no destroy step, but is still marked
            // destroyed.
            if (c.IsCreated)
            {
                Guard(c, "destroy", c.RunDestroy);
            }
            c.IsDestroyed = true;
        }
        obj.IsDestroyed = true;
        obj.DetachForDestroy();
        _needsCompact = true;
    }

    /// <summary>Drops destroyed components from the frame list, once per batch of destroys.</summary>
    internal void Compact()
    {
        if (_needsCompact)
        {
            _created.RemoveAll(c => c.IsDestroyed);
            _needsCompact = false;
        }
    }

    private void TakeSnapshot()
    {
        if (_snapshot.Length < _created.Count)
        {
            // Grows to at least double: 65 components turn 64 slots into 128, while 200 components
            // get exactly 200.
            _snapshot = new SceneComponent[Math.Max(_created.Count, _snapshot.Length * 2)];
        }
        _created.CopyTo(_snapshot);
        _snapshotCount = _created.Count;
    }

    /// <summary>
    /// Keeps an exception from a step away from the caller, so the flags and the rest of the walk
    /// carry on as if the step had returned.
    /// </summary>
    private static void Guard(SceneComponent c, string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(c, step, e);
        }
    }

    /// <summary>
    /// A failing step is logged and the engine goes on, as a player must. An exception that
    /// escapes a step is a fault of ours, so its trace is kept, in the log file only.
    /// </summary>
    internal static void Report(SceneComponent c, string step, Exception e) =>
        Log.Fault($"{c.GetType().Name} on {c.Object?.Name}: {step} step failed: {e.GetType().Name}: {e.Message}", e);
}
