/*
 * Tests small screen helpers in a TestEngine: the fade of GameScreen with its events, the dots of
 * LoadingAnimation, and SetTargetFramerate. Each test builds its component in the load callback,
 * steps once so that it can start, then samples its state at chosen moments of engine time.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Tests.ui;

public class ScreenUtilitiesTests
{
    [Fact]
    public void ShowingAScreenSwitchesTouchesAtOnceAndCompletesAfterHalfASecond()
    {
        using var e = new TestEngine();
        GameScreen? screen = null;
        e.Load(rt =>
        {
            var o = new SceneObject(rt, "screen");
            o.AddComponent(new PanelGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
            screen = o.AddComponent(new GameScreen());
        });
        e.Step();
        var shown = 0;
        var hidden = 0;
        screen!.ShowScreenComplete += () => shown++;
        screen.HideScreenComplete += () => hidden++;
        screen.RaiseShowScreen();
        Assert.True(screen.screenCG!.Interactable && screen.screenCG.BlocksInput);
        // At 0.45 s of a half-second fade the alpha is near 0.45 / 0.5 = 0.9. The range leaves
        // room for a step or two, and completion must not have been raised yet.
        e.RunFor(0.45);
        Assert.Equal(0, shown);
        Assert.InRange(screen.screenCG.Alpha, 0.8f, 0.95f);
        e.RunFor(0.1);
        Assert.Equal((1, 1f), (shown, screen.screenCG.Alpha));
        screen.RaiseHideScreen();
        Assert.False(screen.screenCG.Interactable || screen.screenCG.BlocksInput);
        e.RunFor(0.55);
        Assert.Equal((1, 0f), (hidden, screen.screenCG.Alpha));
    }

    [Fact]
    public void AScreenWithoutAPanelGroupSaysSoAndDoesNothingElse()
    {
        using var e = new TestEngine();
        GameScreen? screen = null;
        e.Load(rt => screen = new SceneObject(rt, "bare").AddComponent(new GameScreen()));
        e.Step();
        var completed = 0;
        screen!.ShowScreenComplete += () => completed++;
        screen.RaiseShowScreen();
        e.RunFor(1);
        // The count covers the whole run, including the start, so it is two although one show was
        // raised.
        Assert.Equal(2, e.Log.Count("<color=yellow>Screen does not have canvasgroup</color>"));
        Assert.Equal(0, completed);
    }

    [Fact]
    public void TheRaisedDotTravelsEveryThreeQuartersOfASecondAndStopsAfterAMinute()
    {
        using var e = new TestEngine();
        var dots = new Transform[3];
        LoadingAnimation? anim = null;
        e.Load(rt =>
        {
            var parent = new SceneObject(rt, "dots");
            for (var i = 0; i < 3; i++)
            {
                dots[i] = new SceneObject(rt, "d" + i, parent).Transform;
            }
            anim = parent.AddComponent(new LoadingAnimation { dot = dots });
        });
        // Gives the index of the first dot at its raised height of 20, with a little tolerance, or
        // -1 if none is up.
        int Raised() => Array.FindIndex(dots, d => d.LocalPosition.Y > 19.9f);
        var seen = new List<int>();
        for (var step = 0; step < 6; step++)
        {
            // Samples at 0.5, 1.25, 2.0 s and so on fall inside the 0.75 s turns, away from the
            // moments when the dot changes: 1.25 / 0.75 is 1.67, so dot 1 is up.
            e.RunFor(0.5);
            seen.Add(Raised());
            e.RunFor(0.25);
        }
        Assert.Equal([0, 1, 2, 0, 1, 2], seen);
        // With the 4.5 s above this makes 64.5 s, past the minute. Three more seconds would hold
        // four moves, yet the heights must stay, with one dot still up and no task left running.
        e.RunFor(60);
        var frozen = dots.Select(d => d.LocalPosition.Y).ToArray();
        e.RunFor(3);
        Assert.Equal(frozen, dots.Select(d => d.LocalPosition.Y).ToArray());
        Assert.Contains(20f, frozen);
        Assert.Equal(0, e.Runtime.Tasks.Count);
    }

    [Fact]
    public void TheFrameRatePropertyAppliesAtOnce()
    {
        using var e = new TestEngine();
        SetTargetFramerate? s = null;
        e.Load(rt => s = new SceneObject(rt, "f").AddComponent(new SetTargetFramerate()));
        e.Step();
        Assert.Equal(60, e.Runtime.TargetFrameRate);
        // No step follows, so the setter itself has to pass the value on to the runtime.
        s!.targetFrameRate = 30;
        Assert.Equal((30, 30), (e.Runtime.TargetFrameRate, s.targetFrameRate));
    }
}
