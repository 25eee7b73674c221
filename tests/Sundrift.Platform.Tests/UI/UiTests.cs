/*
 * Covers three parts of the interface: the rectangle computed from anchors, the path of a tap to a
 * button, and the scale of a canvas. The layout and scale tests call the calculation directly,
 * while the tap test builds a scene and sends pointer input through the engine, changing one flag
 * at a time and watching a click counter.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;

namespace Sundrift.Platform.Tests.UI;

public class UiTests
{
    /// <summary>
    /// In the first row, x is 1000·0.5 - 100·0.5 = 450 and y is 2000·0.5 - 50·0.5 = 975. In the
    /// third, the anchors span the parent and the size is added to that span: 1000 - 20 = 980 wide,
    /// leaving 10 on each side. In the last, x is 1000 - 5 - 200 = 795, as the pivot is the far
    /// corner.
    /// </summary>
    [Theory]
    // anchors (min, max), pivot, size delta, position → rect in a 1000 × 2000 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 450f, 975f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, 10f, 20f, 100f, 50f)]
    [InlineData(0f, 1f, 0.5f, 0.5f, -20f, -40f, 0f, 0f, 10f, 20f, 980f, 1960f)]
    [InlineData(1f, 1f, 1f, 1f, 200f, 100f, -5f, -5f, 795f, 1895f, 200f, 100f)]
    public void RectanglesFollowAnchorsPivotAndSize(float aMin, float aMax, float px, float py, float sx, float sy, float x, float y, float ex, float ey, float ew, float eh)
    {
        using var e = new TestEngine();
        RectTransform? rt = null;
        e.Load(rt2 => rt = new SceneObject(rt2, "r").AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(aMin),
            AnchorMax = new Vector2(aMax),
            Pivot = new Vector2(px, py),
            SizeDelta = new Vector2(sx, sy),
        }));
        rt!.AnchoredPosition = new Vector2(x, y);
        Assert.Equal(new RectF(ex, ey, ew, eh), rt.Layout(new RectF(0, 0, 1000, 2000)));
    }

    [Fact]
    public void TapsReachButtonsUnlessAGroupAboveBlocksOrIsNotInteractable()
    {
        using var e = new TestEngine(1080, 1920);
        Button? button = null;
        PanelGroup? cover = null;
        PanelGroup? screen = null;
        e.Load(rt =>
        {
            var canvas = UiFactory.Canvas(rt, "c");
            var s = UiFactory.Fill(canvas, "screen");
            screen = s.AddComponent(new PanelGroup());
            var b = UiFactory.Rect(s, "b", new Vector2(200, 200));
            UiFactory.Panel(b, Color.White);
            button = b.AddComponent(new Button());
            var top = UiFactory.Fill(canvas, "cover");
            UiFactory.Panel(top, Color.Clear);
            // The cover fills the same area as the screen and is added after it. It starts out
            // letting taps through to the button.
            cover = top.AddComponent(new PanelGroup { Alpha = 0f, BlocksInput = false });
        });
        var clicks = 0;
        button!.AddClick(() => clicks++);
        var centre = new Vector2(540, 960);
        void Tap()
        {
            // The first step lets a flag changed since the last tap take effect; press and release
            // then each get their own step.
            e.Step();
            e.Runtime.Input.PressPointer(centre);
            e.Step();
            e.Runtime.Input.ReleasePointer(centre);
            e.Step();
        }
        Tap();
        Assert.Equal(1, clicks);
        // The cover's alpha is still 0: a fully transparent group must block taps all the same.
        cover!.BlocksInput = true;
        Tap();
        Assert.Equal(1, clicks);
        // Each earlier obstacle is lifted before the next is set, so a missing click has only one
        // possible cause.
        cover.BlocksInput = false;
        screen!.Interactable = false;
        Tap();
        Assert.Equal(1, clicks);
        screen.Interactable = true;
        button.Interactable = false;
        Tap();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void CanvasScaleMatchesWidthAndHeightHalfEach()
    {
        var c = new Canvas();
        Assert.Equal(0.5f, c.ScaleFactor(540, 960), 4);
        Assert.Equal(1f, c.ScaleFactor(1080, 1920), 4);
        // Width alone gives 540/1080 = 0.5 and height alone 1920/1920 = 1. The expected scale is
        // their geometric mean, about 0.707, not the average 0.75.
        Assert.Equal(MathF.Sqrt(0.5f * 1f), c.ScaleFactor(540, 1920), 4);
    }
}
