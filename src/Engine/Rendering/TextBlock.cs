using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// Lays a label's text into its rectangle. Labels carry no font size, so the text takes the largest size at which
/// its lines, wrapped at spaces to the width, fit the height and no line is wider than the box.
/// </summary>
internal sealed class TextBlock
{
    private const float MinSize = 2f;
    private const int SearchSteps = 10;

    private readonly List<(int Start, int Length)> _lines = new();

    public int LineCount => _lines.Count;

    public float Size { get; private set; }

    public (int Start, int Length) Line(int index) => _lines[index];

    /// <summary>Fits <paramref name="text"/> into width × height.</summary>
    public void Layout(string text, float width, float height, FontMetrics font, float lineSpacing)
    {
        int paragraphs = 1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                paragraphs++;
            }
        }
        // The common case, a line that fits at the full height, costs one wrap; otherwise a bisection on the ratio.
        float high = height / (paragraphs * lineSpacing);
        if (!Fits(text, high, width, height, font, lineSpacing))
        {
            float low = MinSize;
            for (int step = 0; step < SearchSteps; step++)
            {
                float mid = MathF.Sqrt(low * high);
                if (Fits(text, mid, width, height, font, lineSpacing))
                {
                    low = mid;
                }
                else
                {
                    high = mid;
                }
            }
            high = low;
            Fits(text, high, width, height, font, lineSpacing);
        }
        Size = high;
    }

    private bool Fits(string text, float size, float width, float height, FontMetrics font, float lineSpacing)
    {
        float widest = Wrap(text, width, font, size);
        return widest <= width && _lines.Count * size * lineSpacing <= height;
    }

    /// <summary>Wraps every paragraph and returns the widest line's width.</summary>
    private float Wrap(string text, float width, FontMetrics font, float size)
    {
        _lines.Clear();
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }
            WrapParagraph(text, start, end, width, font, size);
            start = end + 1;
        }
        float widest = 0f;
        for (int i = 0; i < _lines.Count; i++)
        {
            widest = Math.Max(widest, font.Measure(text.AsSpan(_lines[i].Start, _lines[i].Length), size));
        }
        return widest;
    }

    /// <summary>Greedy: each line takes words while they fit; a line always takes at least one word.</summary>
    private void WrapParagraph(string text, int start, int end, float width, FontMetrics font, float size)
    {
        int lineStart = start;
        int lineEnd = -1;
        int at = start;
        while (at < end)
        {
            int space = text.IndexOf(' ', at, end - at);
            int wordEnd = space < 0 ? end : space;
            if (lineEnd < 0 || font.Measure(text.AsSpan(lineStart, wordEnd - lineStart), size) <= width)
            {
                lineEnd = wordEnd;
            }
            else
            {
                _lines.Add((lineStart, lineEnd - lineStart));
                lineStart = at;
                lineEnd = wordEnd;
            }
            at = wordEnd + 1;
        }
        _lines.Add((lineStart, Math.Max(0, (lineEnd < 0 ? end : lineEnd) - lineStart)));
    }
}
