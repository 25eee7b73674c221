/*
 * Draws a label line by line in screen pixels. Draw scales the font size, lets Wrap refill the
 * shared line list if the text, width or size has changed, then places the block by the
 * alignment's row and each line by its column.
 */
using System.Numerics;
using System.Text;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.UI;

/// <summary>A text label, wrapped at word boundaries to its rectangle's width.</summary>
public sealed class Text : Graphic
{
    private readonly List<string> _lines = new();
    private string _wrappedFor = "";
    private float _wrappedWidth = -1f;
    /// <summary>
    /// Below the least size Draw passes, 1, so the first Wrap does its work.
    /// </summary>
    private float _wrappedSize = -1f;

    public Text()
    {
        // Labels let the finger through to the control they lie on, unless this is set again.
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";

    /// <summary>The lines as last drawn, after wrapping to the rectangle's width.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    internal override void Draw(IRenderer renderer, RectF r, Color multiply, float pixelsPerUnit)
    {
        var tint = Color * multiply;
        if (tint.A <= 0f || string.IsNullOrEmpty(Value))
        {
            return;
        }
        var size = MathF.Max(1f, FontSize * pixelsPerUnit);
        Wrap(renderer, r.Width, size);
        var lineHeight = size * 1.15f;
        var total = lineHeight * _lines.Count;
        // The alignment's number is read as row × 3 + column, so the order of TextAnchor's members
        // matters: 5 gives column 2, right, and row 1, middle.
        var col = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var y = row switch
        {
            0 => r.Y,
            1 => r.Y + ((r.Height - total) / 2f),
            _ => r.YMax - total,
        };
        foreach (var line in _lines)
        {
            var w = renderer.MeasureText(line, size).X;
            var x = col switch
            {
                0 => r.X,
                1 => r.X + ((r.Width - w) / 2f),
                _ => r.XMax - w,
            };
            renderer.DrawText(line, new Vector2(x, y), size, tint);
            y += lineHeight;
        }
    }

    private void Wrap(IRenderer renderer, float width, float size)
    {
        // Wrapping measures the text again for each added word, so the lines are kept while its
        // three inputs stay the same.
        if (_wrappedFor == Value && _wrappedWidth == width && _wrappedSize == size)
        {
            return;
        }
        _wrappedFor = Value;
        _wrappedWidth = width;
        _wrappedSize = size;
        _lines.Clear();
        foreach (var paragraph in Value.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // The length check lets a word wider than the rectangle stand on a line of its own
                // and keeps an empty line from being added before it.
                if (line.Length > 0 && renderer.MeasureText(candidate, size).X > width)
                {
                    _lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            // Adds the rest of the paragraph even when empty, so a blank line in the text keeps
            // its height.
            _lines.Add(line.ToString());
        }
    }
}
