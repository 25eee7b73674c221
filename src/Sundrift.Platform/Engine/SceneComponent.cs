namespace Sundrift.Platform.Engine;

/// <summary>
/// Base of every scene component. Life cycle, in the order the engine runs it:
/// <list type="number">
/// <item>creation step (<see cref="OnCreate"/>): once, when the object is first active in a
/// loaded scene; at a scene load, every component of the scene is created before any starts;</item>
/// <item>enable step (<see cref="OnEnable"/>): each time the component becomes live
/// (object active in the hierarchy and <see cref="Enabled"/>);</item>
/// <item>start step (<see cref="OnStart"/>): once, at the beginning of the component's first live frame;</item>
/// <item>fixed steps and frame steps, each frame while live; GUI step when labels are drawn;</item>
/// <item>disable step (<see cref="OnDisable"/>): when it stops being live, which also ends its
/// resumable tasks when the object itself is deactivated;</item>
/// <item>destroy step (<see cref="OnDestroy"/>): when its object is destroyed or its scene unloaded.</item>
/// </list>
/// </summary>
public abstract class SceneComponent
{
    private bool _enabled = true;

    public SceneObject Object { get; private set; } = null!;

    public EngineRuntime Runtime => Object.Runtime;

    public Transform Transform => Object.Transform;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Object?.Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsCreated { get; internal set; }

    public bool IsStarted { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the enable step has run and the disable step has not.</summary>
    public bool IsLive { get; internal set; }

    internal void Attach(SceneObject owner)
    {
        if (Object != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already on {Object.Name}");
        }
        Object = owner;
    }

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnGui(DebugGui gui)
    {
    }

    protected virtual void OnFocusChanged(bool hasFocus)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void RunCreate() => OnCreate();

    internal void RunEnable() => OnEnable();

    internal void RunStart() => OnStart();

    internal void RunFixedStep() => OnFixedStep();

    internal void RunFrame() => OnFrame();

    internal void RunDisable() => OnDisable();

    internal void RunDestroy() => OnDestroy();
    internal void RunGui(DebugGui gui) => OnGui(gui);

    internal void RunFocusChanged(bool hasFocus) => OnFocusChanged(hasFocus);

    /// <summary>Starts a resumable task that runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator<Wait?> routine) => Runtime.Tasks.Start(this, routine);

    public void StopTask(TaskHandle handle) => handle.Stop();

    public void StopAllTasks() => Runtime.Tasks.StopAll(this);

    /// <summary>Calls the named operation (a public or private method without arguments) once after a delay.</summary>
    public TimedCallHandle Invoke(string operation, float delaySeconds) => Runtime.TimedCalls.Schedule(this, operation, delaySeconds, -1f);

    public TimedCallHandle InvokeRepeating(string operation, float delaySeconds, float repeatSeconds) => Runtime.TimedCalls.Schedule(this, operation, delaySeconds, repeatSeconds);

    public void CancelInvoke(string? operation = null) => Runtime.TimedCalls.Cancel(this, operation);

    public bool IsInvoking(string operation) => Runtime.TimedCalls.IsPending(this, operation);

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();
}
