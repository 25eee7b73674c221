/*
 * Checks component tasks, which are iterators that yield waits, and calls scheduled by method
 * name. Make supplies an engine with one Host component, already one frame in; tests then step by
 * frames or by seconds and look at counters. Expected frame numbers assume the test engine's 60
 * frames a second.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Engine;

public class TaskAndTimedCallTests
{
    private sealed class Host : SceneComponent
    {
        public int Calls;

        public void Ping() => Calls++;
    }

    /// <summary>
    /// Steps once so that the component's first frame is already behind it when a test starts
    /// counting. The caller has to dispose the engine.
    /// </summary>
    private static (TestEngine, Host) Make()
    {
        var e = new TestEngine();
        Host? h = null;
        e.Load(rt => h = new SceneObject(rt, "h").AddComponent(new Host()));
        e.Step();
        return (e, h!);
    }

    public static TheoryData<string, int> Waits => new()
    {
        // wait kind, frames until the task resumes at 60 fps
        { "next", 1 },
        { "seconds 0.5", 30 },
        { "until 10th frame", 10 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void TasksResumeAfterTheirWait(string kind, int frames)
    {
        var (e, h) = Make();
        using var _ = e;
        var start = e.Runtime.Clock.FrameCount;
        // Stays at -1 if the task never resumes, which no expected count equals.
        var resumed = -1L;
        IEnumerator<Wait?> Routine()
        {
            // Half a second at 60 frames a second is 30 frames. The last arm takes any other kind
            // and counts from the frame number read before the task began.
            yield return kind switch
            {
                "next" => Wait.NextFrame,
                "seconds 0.5" => Wait.Seconds(0.5f),
                _ => Wait.Until(() => e.Runtime.Clock.FrameCount - start >= 10),
            };
            resumed = e.Runtime.Clock.FrameCount - start;
        }
        h.StartTask(Routine());
        // The five spare frames let a late task still resume, so a failure shows its real frame
        // number.
        e.Step(frames + 5);
        Assert.Equal(frames, resumed);
    }

    [Fact]
    public void EndOfFrameTasksRunAfterDrawingOfTheSameFrame()
    {
        var (e, h) = Make();
        using var _ = e;
        var frames = new List<long>();
        IEnumerator<Wait?> Routine()
        {
            yield return Wait.EndOfFrame;
            frames.Add(e.Runtime.Clock.FrameCount);
        }
        h.StartTask(Routine());
        var now = e.Runtime.Clock.FrameCount;
        e.Step();
        Assert.Equal([now + 1], frames);
    }

    [Fact]
    public void StopAllTasksEndsEveryTaskOfTheComponent()
    {
        var (e, h) = Make();
        using var _ = e;
        var n = 0;
        IEnumerator<Wait?> Loop()
        {
            while (true)
            {
                n++;
                yield return null;
            }
        }
        h.StartTask(Loop());
        h.StartTask(Loop());
        e.Step();
        h.StopAllTasks();
        // Both loops raise the same counter, so one survivor would be enough to change it.
        var seen = n;
        e.Step(3);
        Assert.Equal(seen, n);
    }

    [Fact]
    public void TimedCallsRunByNameOnceOrRepeatedlyAndCanBeCancelled()
    {
        var (e, h) = Make();
        using var _ = e;
        h.Invoke(nameof(Host.Ping), 1f);
        e.RunFor(0.9);
        Assert.Equal(0, h.Calls);
        // The clock is now at about 1.1 s, past the one-second delay.
        e.RunFor(0.2);
        Assert.Equal(1, h.Calls);
        e.RunFor(2);
        Assert.Equal(1, h.Calls);

        h.Calls = 0;
        h.InvokeRepeating(nameof(Host.Ping), 0f, 0.5f);
        // Calls fall at 0, 0.5, 1 and 1.5 s, which makes four. Stopping at 1.99 s keeps the fifth,
        // due at 2 s, out of the count.
        e.RunFor(1.99);
        Assert.Equal(4, h.Calls);
        h.CancelInvoke(nameof(Host.Ping));
        e.RunFor(2);
        Assert.Equal(4, h.Calls);
        Assert.False(h.IsInvoking(nameof(Host.Ping)));
    }
}
