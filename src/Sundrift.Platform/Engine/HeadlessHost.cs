using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Engine;

/// <summary>
/// Runs the engine without a window on a manual clock: every frame advances a fixed
/// step. Used by tests (step, then assert) and by `sundrift play --headless`. Its runtime's
/// workers are deterministic, so each stepped frame sees the pictures it is due.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineRuntime runtime, float frameSeconds = 1f / 60f)
    {
        Runtime = runtime;
        runtime.Settings.DeterministicWorkers = true;
        FrameSeconds = frameSeconds;
        Renderer = new NullRenderer(runtime.Screen.Width, runtime.Screen.Height);
    }

    public EngineRuntime Runtime { get; }

    public float FrameSeconds { get; set; }

    public NullRenderer Renderer { get; }

    public void Step() => Runtime.Frame(FrameSeconds, Renderer);

    public void Step(int frames)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// How long a frame waits for a request in flight before the clock goes on without it: long
    /// enough for a loopback answer on a loaded machine; a test that stalls a request on purpose
    /// shortens it.
    /// </summary>
    public TimeSpan RequestWait { get; set; } = TimeSpan.FromSeconds(10);

    private long _waitedOut = -1;

    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of engine time have passed. While web
    /// requests are in flight a frame first waits for one to finish, so what a loopback
    /// server answers arrives at the same engine time however loaded the machine is.
    /// </summary>
    public void RunFor(double seconds)
    {
        var end = Runtime.Clock.Time + seconds - (FrameSeconds / 2);
        while (Runtime.Clock.Time < end && !Runtime.QuitRequested)
        {
            AwaitRequests();
            Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, at most <paramref name="maxSeconds"/> of engine time,
    /// waiting for requests in flight as <see cref="RunFor"/> does.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var end = Runtime.Clock.Time + maxSeconds;
        while (!condition())
        {
            if (Runtime.Clock.Time >= end || Runtime.QuitRequested)
            {
                return condition();
            }
            AwaitRequests();
            Step();
        }
        return true;
    }

    // A request that does not finish within the wait is one a test stalls on purpose: the
    // clock then runs on without waiting again until another request starts.
    private void AwaitRequests()
    {
        var http = Runtime.Http;
        if (http.InFlight == 0 || http.Started == _waitedOut)
        {
            return;
        }
        if (!http.WaitForCompletion(RequestWait))
        {
            _waitedOut = http.Started;
        }
    }

    public void Dispose() => Runtime.Dispose();
}
