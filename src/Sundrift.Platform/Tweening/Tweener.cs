/*
 * Keeps the running tweens and moves them on once per Update. The shorthand methods read a
 * property's current value and pass To a setter for it; To retires any active tween with the same
 * target and property name, then adds the new one. Stopping a tween only clears its active flag,
 * and Update later removes it from the list, so nothing is removed while the list is being walked.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace Sundrift.Platform.Tweening;

/// <summary>
/// Runs tweens on the engine clock, after tasks and before drawing. A new tween of the
/// same element and property starts from the current value and replaces the old one.
/// </summary>
public sealed class Tweener
{
    private readonly EngineClock _clock;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _finished = new();

    public Tweener(EngineClock clock)
    {
        _clock = clock;
    }

    /// <summary>
    /// Stopped tweens are still counted until the next Update removes them.
    /// </summary>
    public int Count => _tweens.Count;

    /// <summary>
    /// Targets are matched by reference and properties by name, so the name is a key and not looked
    /// up on the object. A replaced tween does not run its completion callback.
    /// </summary>
    public Tween To(object target, string property, float from, float to, float duration, Ease ease, Action<float> apply)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target) && t.Property == property)
            {
                t.IsActive = false;
            }
        }
        var tween = new Tween(target, property, from, to, duration, ease, apply, _clock.Time);
        _tweens.Add(tween);
        return tween;
    }

    public Tween Fade(PanelGroup group, float to, float duration, Ease ease = Ease.Linear) =>
        To(group, "alpha", group.Alpha, to, duration, ease, a => group.Alpha = a);

    public Tween Fade(Graphic graphic, float to, float duration, Ease ease = Ease.Linear) =>
        To(graphic, "alpha", graphic.Color.A, to, duration, ease, a => graphic.Color = graphic.Color.WithAlpha(a));

    public Tween Fill(Image image, float to, float duration, Ease ease = Ease.Linear) =>
        To(image, "fill", image.FillAmount, to, duration, ease, f => image.FillAmount = f);

    /// <summary>
    /// Only X is replaced in the position read at that moment, so moves on X, Y and Z can run
    /// together.
    /// </summary>
    public Tween LocalMoveX(Transform t, float to, float duration, Ease ease = Ease.Linear) =>
        To(t, "x", t.LocalPosition.X, to, duration, ease, v => t.LocalPosition = t.LocalPosition with { X = v });

    public Tween LocalMoveY(Transform t, float to, float duration, Ease ease = Ease.Linear) =>
        To(t, "y", t.LocalPosition.Y, to, duration, ease, v => t.LocalPosition = t.LocalPosition with { Y = v });

    public Tween LocalMoveZ(Transform t, float to, float duration, Ease ease = Ease.Linear) =>
        To(t, "z", t.LocalPosition.Z, to, duration, ease, v => t.LocalPosition = t.LocalPosition with { Z = v });

    /// <summary>
    /// Starts from the X scale and writes all three axes, so (2, 1, 1) becomes uniform at the first
    /// update.
    /// </summary>
    public Tween ScaleTo(Transform t, float to, float duration, Ease ease = Ease.Linear) =>
        To(t, "scale", t.LocalScale.X, to, duration, ease, v => t.LocalScale = new Vector3(v, v, v));

    /// <summary>Kills every tween of a target.</summary>
    public void Kill(object target)
    {
        foreach (var t in _tweens)
        {
            if (ReferenceEquals(t.Target, target))
            {
                t.IsActive = false;
            }
        }
    }

    internal void Update()
    {
        var now = _clock.Time;
        // The count is fixed first because a setter may start a tween; that one is appended and
        // waits for the next Update.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive)
            {
                continue;
            }
            t.Apply(t.ValueAt(now));
            // The value is applied before this test, so the last step is not skipped. A zero
            // duration finishes on its first Update.
            if (now - t.StartTime >= t.Duration)
            {
                t.IsActive = false;
                t.IsComplete = true;
                _finished.Add(t);
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
        // Callbacks run after the sweep so they may start tweens of their own.
        foreach (var t in _finished)
        {
            try
            {
                t.Completed?.Invoke();
            }
            catch (Exception e)
            {
                // A failing callback is logged so that the remaining callbacks still run.
                Log.Error($"tween completion failed: {e.GetType().Name}: {e.Message}");
            }
        }
        _finished.Clear();
    }
}
