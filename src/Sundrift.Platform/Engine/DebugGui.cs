using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Engine;

/// <summary>Immediate-mode debug labels, collected in the GUI step and drawn last.</summary>
public sealed class DebugGui
{
    private readonly List<(RectF Rect, string Text)> _labels = new();

    public IReadOnlyList<(RectF Rect, string Text)> Labels => _labels;

    /// <summary>A label at a screen rectangle in pixels (origin top left).</summary>
    public void Label(RectF rect, string text) => _labels.Add((rect, text));

    internal void Clear() => _labels.Clear();
}
