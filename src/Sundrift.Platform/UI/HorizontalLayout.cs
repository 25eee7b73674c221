using System.Numerics;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.UI;

/// <summary>
/// Lines up the active children of its object in a row, centred, at their scaled widths with
/// a gap between them; children can be added at any time (buttons built from content).
/// </summary>
public sealed class HorizontalLayout : SceneComponent
{
    public float Spacing { get; set; } = 20f;

    protected override void OnStart() => Arrange();

    protected override void OnFrame() => Arrange();

    public void Arrange()
    {
        float total = 0;
        var n = 0;
        foreach (var c in Object.Children)
        {
            if (c.ActiveSelf && c.GetComponent<RectTransform>() is { } rt)
            {
                total += rt.SizeDelta.X * c.Transform.LocalScale.X;
                n++;
            }
        }
        total += Spacing * Math.Max(0, n - 1);
        var x = -total / 2f;
        foreach (var c in Object.Children)
        {
            if (c.ActiveSelf && c.GetComponent<RectTransform>() is { } rt)
            {
                var w = rt.SizeDelta.X * c.Transform.LocalScale.X;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = new Vector2(x + (w / 2f), 0f);
                x += w + Spacing;
            }
        }
    }
}
