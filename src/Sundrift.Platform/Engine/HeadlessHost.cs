using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Engine;

/// <summary>
/// Runs the engine without a window on a manual clock: every frame advances a fixed
/// step. Used by tests (step, then assert) and by `sundrift play --headless`.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineRuntime runtime, float frameSeconds = 1f / 60f)
    {
        Runtime = runtime;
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

    /// <summary>Runs frames until <paramref name="seconds"/> of engine time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Runtime.Clock.Time + seconds - (FrameSeconds / 2);
        while (Runtime.Clock.Time < end && !Runtime.QuitRequested)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, at most <paramref name="maxSeconds"/> of engine time.
    /// While web requests are in flight a frame waits briefly for one to finish, so
    /// loopback servers answer within a few frames whatever the machine's load.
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
            if (Runtime.Http.InFlight > 0)
            {
                Runtime.Http.WaitForCompletion(TimeSpan.FromMilliseconds(200));
            }
            Step();
        }
        return true;
    }

    public void Dispose() => Runtime.Dispose();
}
