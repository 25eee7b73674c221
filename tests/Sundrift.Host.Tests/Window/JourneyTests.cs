/*
 * Checks that synthetic presses, keys, drags and wheel turns sent through a Journey land on the
 * controls where the layout draws them. The test builds a small scene whose buttons recolour a
 * lamp panel, then judges each click by counting lamp-coloured pixels on the screen read back.
 * Pointer paths and wheel totals can't be seen in pixels, so a Recorder component in the same
 * scene collects them from the runtime's input, frame by frame.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using InputKey = Sundrift.Platform.Input.Key;

namespace Sundrift.Host.Tests.Window;

/// <summary>The journey harness itself: X events reach the controls where the layout draws them.</summary>
[Collection(WindowCollection.Name)]
public class JourneyTests
{
    private static readonly Color Green = new(0.1f, 0.85f, 0.2f);
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);

    [Fact]
    public void PressesKeysDragsAndTheWheelArriveThroughTheWindow()
    {
        using var e = new TestEngine(540, 960);
        using var journey = new Journey(e);
        SceneObject? go = null;
        Image? lamp = null;
        Recorder? recorder = null;
        e.Load(runtime =>
        {
            var canvas = UiFactory.Canvas(runtime, "Canvas");
            lamp = UiFactory.Panel(UiFactory.Rect(canvas, "Lamp", new Vector2(300, 300), new Vector2(0, 500)), Color.Black);
            // Anchored to a corner, off the centre, so a wrong scale or origin misses it.
            go = UiFactory.Rect(canvas, "Go", new Vector2(240, 120), new Vector2(-60, 260), new Vector2(1, 0), pivot: new Vector2(1, 0));
            UiFactory.Panel(go, Color.White);
            go.AddComponent(new Button()).AddClick(() => lamp!.Color = Green);
            var back = UiFactory.Rect(canvas, "Back", new Vector2(10, 10), new Vector2(-500, -900));
            back.AddComponent(new Button()).AddClick(() => lamp!.Color = Red);
            back.AddComponent(new BackKeyClick());
            recorder = new SceneObject(runtime, "Recorder").AddComponent(new Recorder());
        });
        journey.Frames(3);

        // Reads the screen afresh on each call and allows 20 levels per channel, so small
        // rendering differences don't matter. Green, for instance, is looked for near (25.5,
        // 216.75, 51).
        int LampPixels(Color c) => ScreenReader.Count(journey.ReadScreen(), (r, g, b) =>
            Math.Abs(r - (c.R * 255)) < 20 && Math.Abs(g - (c.G * 255)) < 20 && Math.Abs(b - (c.B * 255)) < 20);

        var rect = journey.ScreenRect(go!);
        // Canvas units come out halved on this 540 by 960 screen: 240 by 120 becomes 120 by 60,
        // and the offset (-60, 260) from the bottom right corner becomes 30 and 130 pixels, which
        // puts the button at (390, 770).
        Assert.Equal(new RectF(540 - 30 - 120, 960 - 130 - 60, 120, 60), rect);

        // Just outside the drawn edge nothing happens; just inside it the control answers.
        journey.Press(new Vector2(rect.X - 3, rect.Center.Y));
        journey.Press(new Vector2(rect.Center.X, rect.YMax + 3));
        journey.Frames(2);
        Assert.Equal(0, LampPixels(Green));
        journey.Press(new Vector2(rect.X + 3, rect.Y + 3));
        journey.Frames(2);
        // The 300 by 300 lamp covers about 150 by 150 = 22,500 pixels, so 20,000 means nearly all
        // of it changed.
        Assert.True(LampPixels(Green) > 20_000, "the lamp turns green");

        journey.Key(InputKey.Escape);
        journey.Frames(2);
        Assert.True(LampPixels(Red) > 20_000, "the back key turns the lamp red");

        // Drops the positions left by the earlier presses, so that Held[0] is the start of the
        // drag.
        recorder!.Held.Clear();
        journey.Drag(new Vector2(100, 300), new Vector2(400, 600));
        Assert.True(Vector2.Distance(recorder.Held[0], new Vector2(100, 300)) < 2, "drag starts at " + recorder.Held[0]);
        Assert.True(Vector2.Distance(recorder.Held[^1], new Vector2(400, 600)) < 2, "drag ends at " + recorder.Held[^1]);
        Assert.True(recorder.Held.Count >= 8, "the drag is seen on its way");

        journey.Wheel(2);
        Assert.Equal(2f, recorder.Scroll);
        journey.Wheel(-3);
        // Scroll is a running sum, so 2 followed by -3 leaves -1.
        Assert.Equal(-1f, recorder.Scroll);
    }

    /// <summary>What the frame loop saw of the pointer and wheel.</summary>
    private sealed class Recorder : SceneComponent
    {
        public List<Vector2> Held { get; } = new();

        public float Scroll { get; private set; }

        protected override void OnFrame()
        {
            var input = Runtime.Input;
            // A pointer that rests adds nothing; the count therefore measures movement, not
            // frames.
            if (input.PointerHeld && (Held.Count == 0 || Held[^1] != input.PointerPosition))
            {
                Held.Add(input.PointerPosition);
            }
            Scroll += input.Scroll;
        }
    }
}
