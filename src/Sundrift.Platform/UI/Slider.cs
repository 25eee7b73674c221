/*
 * Keeps a value between two limits and shows it through the anchors of a fill and a handle
 * rectangle. Value and NormalizedValue share one setter, which stores the value and moves the
 * anchors before raising ValueChanged, so handlers see the finished state.
 */
using System.Numerics;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.UI;

/// <summary>A horizontal slider: its fill rectangle's right anchor follows the normalised value.</summary>
public sealed class Slider : SceneComponent
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            // A handler that writes the same value back stops here instead of raising the event
            // again.
            if (v == _value)
            {
                return;
            }
            _value = v;
            UpdateVisuals();
            ValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        // With limits 10 and 30, a value of 15 gives 0.25; an empty range gives 0 and avoids
        // dividing by zero.
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + ((MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// Needed for the starting value, because setting an equal value never reaches UpdateVisuals.
    /// </summary>
    protected override void OnCreate() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }
}
