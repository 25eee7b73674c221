/*
 * Checks tweens by running a headless engine on its manual clock and reading the animated property
 * between runs. Each engine test loads one object, steps once, starts a tween and then advances
 * time past its end to see the final value and the completion callbacks. The easing curves are
 * checked directly, without an engine.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.Tweening;
using Sundrift.Platform.UI;

namespace Sundrift.Platform.Tests.Tweening;

public class TweenerTests
{
    [Fact]
    public void AFadeIsAFunctionOfTimeAndCompletesOnce()
    {
        using var e = new TestEngine();
        PanelGroup? g = null;
        e.Load(rt => g = new SceneObject(rt, "g").AddComponent(new PanelGroup { Alpha = 0f }));
        e.Step();
        var done = 0;
        var tween = e.Runtime.Tweens.Fade(g!, 1f, 0.5f).OnComplete(() => done++);
        e.RunFor(0.25);
        // Half of the 0.5 seconds has passed; the range allows for where the last frame fell,
        // while ValueAt is asked for the exact time and held to three decimals.
        Assert.InRange(g!.Alpha, 0.45f, 0.55f);
        Assert.Equal(0.5f, tween.ValueAt(tween.StartTime + 0.25), 3);
        // 0.55 seconds in total, just past the end, where the value must be exactly 1.
        e.RunFor(0.3);
        Assert.Equal(1f, g.Alpha);
        // Runs on after the end so that a repeated completion would raise the count.
        e.RunFor(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ANewTweenOfTheSamePropertyStartsFromTheCurrentValueAndReplacesTheOld()
    {
        using var e = new TestEngine();
        SceneObject? o = null;
        e.Load(rt => o = new SceneObject(rt, "o"));
        e.Step();
        var firstDone = false;
        e.Runtime.Tweens.LocalMoveY(o!.Transform, 100f, 1f).OnComplete(() => firstDone = true);
        e.RunFor(0.5);
        var mid = o.Transform.LocalPosition.Y;
        var second = e.Runtime.Tweens.LocalMoveY(o.Transform, 0f, 1f);
        // Exact equality: the second tween must start at the value the first one last wrote, so
        // there is no jump.
        Assert.Equal(mid, second.From);
        // Long enough for both tweens to have ended, so a first tween still alive would have set
        // its flag.
        e.RunFor(2);
        Assert.Equal(0f, o.Transform.LocalPosition.Y);
        Assert.False(firstDone);
        // Other axes are left alone.
        Assert.Equal(0f, o.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.Linear)]
    public void EasesRunFromZeroToOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }
}
