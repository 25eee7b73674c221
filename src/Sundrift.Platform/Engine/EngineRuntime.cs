using Sundrift.Platform.Host;
using Sundrift.Platform.Input;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tweening;
using Sundrift.Platform.UI;

namespace Sundrift.Platform.Engine;

/// <summary>
/// The engine: scenes, components, tasks, timed calls, tweens, UI, and the services the
/// system uses. A host (window or headless) owns it and calls <see cref="Frame"/>.
///
/// One frame, in this order and nowhere else:
/// <list type="number">
/// <item>input: the host has filled <see cref="Input"/>; UI controls get their touches, focus changes are sent;</item>
/// <item>start steps of components that have not started yet;</item>
/// <item>fixed steps, as many 0.02 s steps as the frame's time covers;</item>
/// <item>frame steps;</item>
/// <item>finished web requests and work posted from other threads are delivered, due timed calls run, then tasks are resumed;</item>
/// <item>tweens;</item>
/// <item>drawing: 3D cameras (then <see cref="CamerasDrawn"/>), world-space UI, screen-space UI, debug labels;</item>
/// <item>tasks waiting for the end of the frame;</item>
/// <item>buffered destroys, then a requested scene load.</item>
/// </list>
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    public const float FixedStep = 0.02f;

    private readonly DebugGui _gui = new();
    private float _fixedAccumulator;
    private bool? _pendingFocus;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private readonly SceneRendering _sceneRendering = new();
    private static readonly AsyncLocal<EngineRuntime?> _current = new();

    public EngineRuntime(AppFolders folders, ScreenInfo screen, HttpSettings? http = null, RuntimeSettings? settings = null)
    {
        Settings = settings ?? new RuntimeSettings();
        Folders = folders;
        Screen = screen;
        Clock = new EngineClock();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Tasks = new TaskRunner(Clock);
        TimedCalls = new TimedCalls(Clock);
        Tweens = new Tweener(Clock);
        Ui = new UiSystem(this);
        Preferences = new Preferences(folders.PreferencesFile);
        Http = new WebClient(http);
        Audio = new Audio.NullAudioDevice(() => Clock.Time);
        Media = new Media.MediaServices(folders, Settings, () => Clock.Time);
        FaceSdk = new FaceSdk.FaceSdkRuntime(Media.Cameras);
        MakeCurrent();
    }

    /// <summary>
    /// The runtime made, booted or stepped last in the calling flow (a thread and what it awaits).
    /// The flat face-tracker entry points, the face pose helpers and the system's <c>Instance</c>
    /// registrations reach their runtime through it, so two runtimes in one process, each run
    /// from its own flow or stepped in turn, never see each other's state.
    /// </summary>
    public static EngineRuntime? Current => _current.Value;

    /// <summary>Makes this the calling flow's current runtime; frames and boots do it themselves.</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(_current.Value, this))
        {
            _current.Value = this;
        }
    }

    internal Dictionary<object, object?> Locals { get; } = new();

    /// <summary>Per-run choices of the host: deterministic workers, a scripted recording.</summary>
    public RuntimeSettings Settings { get; }

    /// <summary>The face tracker's state behind its flat entry points: tracker, segmenter, emotions, its camera.</summary>
    public FaceSdk.FaceSdkRuntime FaceSdk { get; }

    public EngineClock Clock { get; }

    public AppFolders Folders { get; }

    public ScreenInfo Screen { get; }

    public Preferences Preferences { get; }

    public WebClient Http { get; }

    public HostBridge Host { get; } = new();

    /// <summary>Turns downloaded models into scene objects; managed, so it works headless too.</summary>
    public Rendering.IModelLoader Models { get; set; } = new Rendering.ModelLoader();

    /// <summary>Where sound goes; the window host replaces the silent default with the speakers.</summary>
    public Audio.IAudioDevice Audio { get; set; }

    /// <summary>Microphone, recording, gallery, share sheet and clipboard; hosts replace the parts they provide.</summary>
    public Media.MediaServices Media { get; }

    /// <summary>The renderer of the frame being drawn; null before the first frame.</summary>
    public IRenderer? Renderer { get; private set; }

    /// <summary>Raised once the cameras have drawn, before any UI: what a camera recording sees.</summary>
    public event Action<IRenderer>? CamerasDrawn;

    public InputState Input { get; } = new();

    public SceneManager Scenes { get; }

    public Lifecycle Lifecycle { get; }

    public TaskRunner Tasks { get; }

    public TimedCalls TimedCalls { get; }

    public Tweener Tweens { get; }

    public UiSystem Ui { get; }

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the player asks to end; the host stops after the frame.</summary>
    public event Action? Quitting;

    /// <summary>Raised when the player asks to be moved behind the host (the window is minimised).</summary>
    public event Action? MovedToBack;

    public bool HasFocus { get; private set; } = true;

    /// <summary>Ends the player at the end of this frame.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        Quitting?.Invoke();
    }

    public void MoveToBack() => MovedToBack?.Invoke();

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame; callable from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>The drawn screen so far, rows top to bottom; at the end of a frame, the whole frame.</summary>
    public Texture2D? ReadScreen() => Renderer?.ReadScreen();

    /// <summary>Tells components about a focus change at the next frame's input phase.</summary>
    public void SetFocus(bool hasFocus) => _pendingFocus = hasFocus;

    /// <summary>Releases loaded assets that nothing references and collects memory.</summary>
    public void ReleaseUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Loads the first scene of the build list (at the end of the first frame).</summary>
    public void Boot(IReadOnlyList<SceneDefinition> buildList, int firstScene = 0)
    {
        MakeCurrent();
        Scenes.SetBuildList(buildList);
        Scenes.LoadScene(firstScene);
        Scenes.ApplyPendingLoad();
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds and draws it with <paramref name="renderer"/>.</summary>
    public void Frame(float deltaTime, IRenderer renderer)
    {
        MakeCurrent();
        Clock.Advance(deltaTime);
        Renderer = renderer;

        if (_pendingFocus is { } focus && focus != HasFocus)
        {
            HasFocus = focus;
            Lifecycle.FocusChanged(focus);
        }
        _pendingFocus = null;
        Ui.ProcessInput(Input);

        Lifecycle.RunStarts();

        _fixedAccumulator += deltaTime;
        while (_fixedAccumulator >= FixedStep)
        {
            _fixedAccumulator -= FixedStep;
            Lifecycle.RunFixedSteps();
        }

        Lifecycle.RunFrameSteps();

        Http.DeliverCompleted();
        var posted = _posted.Count;
        while (posted-- > 0 && _posted.TryDequeue(out var action))
        {
            action();
        }
        TimedCalls.RunDue();
        Tasks.ResumeFrame();

        Tweens.Update();

        Draw(renderer);

        Tasks.ResumeEndOfFrame();

        Lifecycle.ApplyDestroys();
        Scenes.ApplyPendingLoad();
        Input.BeginFrame();
    }

    private void Draw(IRenderer renderer)
    {
        renderer.Clear(Color.Black);
        _sceneRendering.DrawCameras(this, renderer);
        CamerasDrawn?.Invoke(renderer);
        Ui.Draw(renderer);
        _gui.Clear();
        Lifecycle.RunGui(_gui);
        foreach (var (rect, text) in _gui.Labels)
        {
            renderer.DrawText(text, new System.Numerics.Vector2(rect.X, rect.Y), 20f, Color.White);
        }
    }

    /// <summary>Destroys every object, so the system's registrations are released.</summary>
    public void Dispose()
    {
        MakeCurrent();
        foreach (var root in Scenes.Roots.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }
        Lifecycle.Compact();
        FaceSdk.Dispose();
        Http.Dispose();
    }
}
