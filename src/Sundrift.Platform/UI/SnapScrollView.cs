using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tweening;

namespace Sundrift.Platform.UI;

/// <summary>
/// A horizontal row of equal panels (the children of <see cref="Content"/>) seen through its
/// own rectangle, one panel at a time. A drag moves the row with the finger and settles on the
/// nearest panel, or the next one in the swipe's direction when the swipe was long enough;
/// the wheel over the view and the left and right arrow keys step one panel.
/// <see cref="MaskChange"/> carries the panel index each time the view goes to a panel, before it moves.
/// </summary>
public sealed class SnapScrollView : SceneComponent
{
    private Vector2 _pressAt;
    private float _pressContentX;
    private bool _dragging;
    private bool _moved;

    /// <summary>The object whose children are the panels.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>Width of a panel and step between panels, in canvas units.</summary>
    public float PanelWidth { get; set; } = 300f;

    /// <summary>Part of a panel width a swipe must cover to move on to the next panel.</summary>
    public float SwipeFraction { get; set; } = 0.15f;

    public float SnapSeconds { get; set; } = 0.25f;

    /// <summary>How far the finger may move, in canvas units, and still tap a panel's control.</summary>
    public float TapSlop { get; set; } = 12f;

    public bool ArrowKeys { get; set; } = true;

    public int CurrentPanel { get; private set; }

    public int PanelCount => Content?.ChildCount ?? 0;

    public event Action<int>? MaskChange;

    protected override void OnCreate()
    {
        LayOutPanels();
        GoToPanel(0, animate: false);
    }

    /// <summary>Places the panels side by side; call again after adding panels.</summary>
    public void LayOutPanels()
    {
        if (Content == null)
        {
            return;
        }
        for (var i = 0; i < Content.ChildCount; i++)
        {
            if (Content.GetChild(i).GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(i * PanelWidth, rt.AnchoredPosition.Y);
            }
        }
    }

    public void GoToPanel(int index) => GoToPanel(index, animate: true);

    public void NextScreen() => GoToPanel(CurrentPanel + 1);

    public void PreviousScreen() => GoToPanel(CurrentPanel - 1);

    private void GoToPanel(int index, bool animate)
    {
        var last = Math.Max(0, PanelCount - 1);
        CurrentPanel = Math.Clamp(index, 0, last);
        MaskChange?.Invoke(CurrentPanel);
        if (Content == null)
        {
            return;
        }
        var x = -CurrentPanel * PanelWidth;
        if (animate)
        {
            Runtime.Tweens.LocalMoveX(Content.Transform, x, SnapSeconds, Ease.OutCubic);
        }
        else
        {
            Content.Transform.LocalPosition = Content.Transform.LocalPosition with { X = x };
        }
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.PointerPressed && ToCanvas(input.PointerPosition) is { } p && Contains(p))
        {
            _dragging = true;
            _moved = false;
            _pressAt = p;
            _pressContentX = Content?.Transform.LocalPosition.X ?? 0f;
        }
        if (_dragging && ToCanvas(input.PointerPosition) is { } q)
        {
            var dx = q.X - _pressAt.X;
            if (input.PointerReleased || !input.PointerHeld)
            {
                _dragging = false;
                // A tap (the content never moved) was the panel's own control's to handle.
                if (_moved)
                {
                    var start = (int)MathF.Round(-_pressContentX / PanelWidth);
                    var target = MathF.Abs(dx) >= PanelWidth * SwipeFraction ? start - (Math.Sign(dx) * Math.Max(1, (int)MathF.Round(MathF.Abs(dx) / PanelWidth))) : start;
                    GoToPanel(target);
                }
            }
            else
            {
                if (!_moved && MathF.Abs(dx) > TapSlop)
                {
                    // Past the slop the finger scrolls: the control it went down on gets no click.
                    _moved = true;
                    Runtime.Ui.CancelPress();
                }
                if (_moved && Content != null)
                {
                    Content.Transform.LocalPosition = Content.Transform.LocalPosition with { X = _pressContentX + dx };
                }
            }
        }
        if (input.Scroll != 0f && ToCanvas(input.PointerPosition) is { } w && Contains(w))
        {
            GoToPanel(CurrentPanel + (input.Scroll < 0f ? 1 : -1));
        }
        if (ArrowKeys && input.WasPressed(Key.Right))
        {
            NextScreen();
        }
        if (ArrowKeys && input.WasPressed(Key.Left))
        {
            PreviousScreen();
        }
    }

    private bool Contains(Vector2 canvasPoint) => GetComponent<RectTransform>() is { } rt && Object.ActiveInHierarchy && rt.Rect.Contains(canvasPoint);

    // Screen pixels (y down) to the units of the canvas this view lies on (y up).
    private Vector2? ToCanvas(Vector2 screen)
    {
        for (var o = Object; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { WorldSpace: false } canvas)
            {
                var s = canvas.ScaleFactor(Runtime.Screen.Width, Runtime.Screen.Height);
                return new Vector2(screen.X / s, (Runtime.Screen.Height - screen.Y) / s);
            }
        }
        return null;
    }
}
