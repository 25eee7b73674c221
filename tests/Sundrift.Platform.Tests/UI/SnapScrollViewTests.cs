/*
 * Drives a six-panel scroll view through simulated pointer, wheel and key input and checks which
 * panels it announces and where its content comes to rest. The constructor builds the scene and
 * steps it once; xUnit creates a new instance for each case, so engine, view and the list of
 * announced panels start fresh. Input takes effect as the engine steps, so each gesture is a
 * sequence of input calls and steps.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;

namespace Sundrift.Platform.Tests.UI;

public sealed class SnapScrollViewTests : IDisposable
{
    /// <summary>
    /// The middle of the test engine's default 1080 × 1920 screen.
    /// </summary>
    private static readonly Vector2 _centre = new(540, 960);
    private readonly TestEngine _engine = new();
    private readonly List<int> _raised = new();
    private SnapScrollView _view = null!;

    public SnapScrollViewTests()
    {
        _engine.Load(rt =>
        {
            var canvas = UiFactory.Canvas(rt, "Canvas");
            var viewObj = UiFactory.Rect(canvas, "View", new Vector2(1080, 200));
            var content = UiFactory.Rect(viewObj, "Content", new Vector2(200, 200));
            _view = new SnapScrollView { Content = content, PanelWidth = 200 };
            for (var i = 0; i < 6; i++)
            {
                var panel = UiFactory.Rect(content, i.ToString(), new Vector2(180, 180));
                UiFactory.Panel(panel, Sundrift.Platform.Rendering.Color.White);
                // The loop variable is shared by all the lambdas, so without this copy each button
                // would go to panel 6.
                var n = i;
                panel.AddComponent(new Button()).AddClick(() => _view.GoToPanel(n));
            }
            // Subscribed before the view joins the scene, so that its first announcement, panel 0,
            // is recorded too.
            _view.MaskChange += _raised.Add;
            viewObj.AddComponent(_view);
        });
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Press, half the move and release each get a step of their own, so the view sees a movement
    /// while the pointer is down. A negative dx drags left, towards higher panels.
    /// </summary>
    private void Drag(float dx)
    {
        _engine.Runtime.Input.PressPointer(_centre);
        _engine.Step();
        _engine.Runtime.Input.MovePointer(_centre + new Vector2(dx / 2, 0));
        _engine.Step();
        _engine.Runtime.Input.ReleasePointer(_centre + new Vector2(dx, 0));
        _engine.Step();
    }

    /// <summary>
    /// Panels are 200 wide: a drag of 120 (0.6 of a panel) ends on panel 1, one of 390 (1.95) on
    /// panel 2, and one of 20 returns to panel 0. A drag that returns still announces its panel,
    /// whereas a wheel turn outside the view announces nothing.
    /// </summary>
    public static TheoryData<string, int[]> Gestures => new()
    {
        { "swipe left", [1] },
        { "long swipe left", [2] },
        { "short drag", [0] },
        { "swipe right at the start", [0] },
        { "wheel down then up", [1, 0] },
        { "arrows", [1, 2, 1] },
        { "wheel outside the view", [] },
        { "tap the next panel", [1] },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Gestures_settle_on_a_panel_and_announce_it_first(string gesture, int[] panels)
    {
        var input = _engine.Runtime.Input;
        Assert.Equal([0], _raised);
        // Drops the announcement made at start, so the list holds only what the gesture caused.
        _raised.Clear();

        switch (gesture)
        {
            case "swipe left":
                Drag(-120);
                break;
            case "long swipe left":
                Drag(-390);
                break;
            case "short drag":
                Drag(-20);
                break;
            case "swipe right at the start":
                Drag(150);
                break;
            case "wheel down then up":
                // The wheel acts on what lies under the pointer, so the pointer is put over the
                // view first.
                input.MovePointer(_centre);
                input.AddScroll(-1);
                _engine.Step();
                input.AddScroll(1);
                _engine.Step();
                break;
            case "arrows":
                foreach (var k in new[] { Key.Right, Key.Right, Key.Left })
                {
                    input.PressKey(k);
                    _engine.Step();
                    input.ReleaseKey(k);
                }
                break;
            case "tap the next panel":
                // Panel 1 sits one panel width to the right of the centre. The release is 3 units
                // away from the press and must still count as a click.
                input.PressPointer(_centre + new Vector2(200, 0));
                _engine.Step();
                input.ReleasePointer(_centre + new Vector2(203, 0));
                _engine.Step();
                break;
            case "wheel outside the view":
                input.MovePointer(new Vector2(540, 100));
                input.AddScroll(-1);
                _engine.Step();
                break;
        }
        // Gives the movement to the panel time to finish before the position is checked.
        _engine.RunFor(0.5);

        Assert.Equal(panels, _raised);
        var settled = panels.Length > 0 ? panels[^1] : 0;
        Assert.Equal(settled, _view.CurrentPanel);
        // The content moves left by one width per panel: resting on panel 2 means x = -400.
        Assert.Equal(-settled * 200f, _view.Content!.Transform.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void Going_to_a_panel_past_either_end_stops_at_that_end()
    {
        _view.GoToPanel(9);
        _view.GoToPanel(-3);

        // The first 0 comes from the start of the scene; 9 is then limited to 5, the last panel,
        // and -3 to 0.
        Assert.Equal([0, 5, 0], _raised);
    }
}
