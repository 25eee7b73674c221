/*
 * Walks the screen-space canvases once a frame, laying out, tinting and drawing each object and
 * noting the rectangles that can take a touch. Draw collects those in drawing order and swaps them
 * in at its end; ProcessInput and HitTest search them from the back, so the topmost comes first. A
 * press is remembered in _pressed until the release, or until CancelPress drops it, and only a
 * release on the same button clicks.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Input;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

/// <summary>
/// Lays out, draws and hit-tests every screen-space canvas. Hit-testing uses what was
/// drawn in the previous frame – what the user saw when touching.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<Hit> _hits = new();
    private readonly List<Hit> _nextHits = new();
    private readonly List<Canvas> _canvases = new();
    private Button? _pressed;

    internal UiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>
    /// Interactable holds what the panel groups allowed when drawn; the button's own flag is read
    /// at the touch.
    /// </summary>
    private readonly record struct Hit(Graphic Graphic, RectF ScreenRect, SceneObject Object, bool Interactable);

    /// <summary>The control under a screen point, if the finger would reach it.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        // Later hits were drawn on top, so the search runs backwards. Unlike FindButton, it also
        // returns graphics that are not interactable.
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            if (_hits[i].ScreenRect.Contains(screenPoint))
            {
                return _hits[i].Graphic;
            }
        }
        return null;
    }

    /// <summary>Lets go of the control under the finger without a click: a drag that became a scroll.</summary>
    internal void CancelPress()
    {
        if (_pressed != null)
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }
    }

    internal void ProcessInput(InputState input)
    {
        // The press is handled before the release, so a tap that begins and ends within one frame
        // still clicks.
        if (input.PointerPressed)
        {
            _pressed = FindButton(input.PointerPosition);
            if (_pressed != null)
            {
                _pressed.IsPressed = true;
            }
        }
        if (input.PointerReleased)
        {
            var pressed = _pressed;
            // Cleared before the handlers run, so a CancelPress from one of them finds nothing to
            // undo.
            _pressed = null;
            if (pressed != null)
            {
                pressed.IsPressed = false;
                // The button must still be the topmost target at the release point; sliding off
                // it, or something covering it, means no click.
                if (FindButton(input.PointerPosition) == pressed && pressed.Interactable && !pressed.IsDestroyed)
                {
                    try
                    {
                        pressed.Click();
                    }
                    catch (Exception e)
                    {
                        // A failing handler ends this click, skipping the handlers after it, but
                        // not the input processing.
                        Lifecycle.Report(pressed, "click", e);
                    }
                }
            }
        }
    }

    private Button? FindButton(Vector2 p)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!h.ScreenRect.Contains(p))
            {
                continue;
            }
            // The topmost target takes the touch, whether or not it is a control.
            if (!h.Interactable)
            {
                return null;
            }
            // Climbs from the touched graphic, so an icon inside a button presses that button. The
            // nearest button decides: if it is disabled, no button further up is tried.
            for (var o = h.Object; o != null; o = o.Parent)
            {
                var b = o.GetComponent<Button>();
                if (b != null)
                {
                    return b.Interactable && b.IsLive ? b : null;
                }
            }
            return null;
        }
        return null;
    }

    internal void Draw(IRenderer renderer)
    {
        // Hits are gathered aside, so _hits keeps the previous frame's complete list until drawing
        // has finished.
        _nextHits.Clear();
        _canvases.Clear();
        var roots = _runtime.Scenes.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy && root.GetComponent<Canvas>() is { WorldSpace: false } c)
            {
                _canvases.Add(c);
            }
        }
        // Lowest first, so higher canvases are painted over it and found earlier by the backward
        // searches.
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        var sw = _runtime.Screen.Width;
        var sh = _runtime.Screen.Height;
        foreach (var canvas in _canvases)
        {
            var s = canvas.ScaleFactor(sw, sh);
            // The screen in canvas units: 2160 × 3840 pixels at scale 2 give a root of 1080 ×
            // 1920.
            var root = new RectF(0, 0, sw / s, sh / s);
            Visit(renderer, canvas.Object, root, Color.White, true, true, root.Height, s);
        }
        _hits.Clear();
        _hits.AddRange(_nextHits);
    }

    private void Visit(IRenderer renderer, SceneObject obj, RectF parentRect, Color multiply, bool interactable, bool blocks, float canvasHeight, float ppu)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        // An object without a RectTransform hands its parent's rectangle on to its children.
        var rect = parentRect;
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null)
        {
            // Comes before Layout, so that what it sets on the rectangle counts in this frame.
            obj.GetComponent<AspectRatioFitter>()?.Fit(rt, parentRect);
            rect = rt.Layout(parentRect);
        }
        if (obj.GetComponent<PanelGroup>() is { } group)
        {
            // Groups at 0.5 inside 0.5 give 0.25. The two flags can only be turned off on the way
            // down; an inner group cannot turn them on again.
            multiply = multiply.WithAlpha(multiply.A * group.Alpha);
            interactable &= group.Interactable;
            blocks &= group.BlocksInput;
        }
        var button = obj.GetComponent<Button>();
        // Canvas units (y up) to screen pixels (y down).
        var screenRect = new RectF(rect.X * ppu, (canvasHeight - rect.YMax) * ppu, rect.Width * ppu, rect.Height * ppu);
        var components = obj.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var comp = components[ci];
            if (comp is not Graphic g || !g.Enabled || g.IsDestroyed)
            {
                continue;
            }
            // A copy, so the button's tint stays off its children.
            var m = multiply;
            // Without a target graphic, each graphic on the button's object takes the state tint.
            if (button != null && (button.TargetGraphic ?? g) == g)
            {
                var live = interactable && button.Interactable;
                m *= button.StateTint(live);
                if (g is Image img)
                {
                    // Null in the normal state, which brings the image's own sprite back.
                    img.OverrideSprite = button.StateSprite(live);
                }
            }
            g.Draw(renderer, screenRect, m, ppu);
            // Only the inherited opacity counts, so a graphic with a fully clear colour can still
            // serve as a touch area. A subtree faded to 0 lets touches through only when it is
            // also not interactable.
            if (g.RaycastTarget && blocks && (multiply.A > 0f || interactable))
            {
                _nextHits.Add(new Hit(g, screenRect, obj, interactable));
            }
        }
        // Children come after the object's own graphics and so lie above them, for the eye and for
        // the finger.
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Visit(renderer, child, rect, multiply, interactable, blocks, canvasHeight, ppu);
        }
    }
}
