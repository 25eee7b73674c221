namespace Sundrift.Platform.Engine;

/// <summary>
/// The engine's time. Hosts advance it once per frame: the window host by the wall
/// clock, the headless host by a fixed step. Nothing in the engine reads a static time.
/// </summary>
public sealed class EngineClock
{
    /// <summary>Seconds since the player started, at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the last frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of frames begun so far.</summary>
    public long FrameCount { get; private set; }

    public void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
    }
}
