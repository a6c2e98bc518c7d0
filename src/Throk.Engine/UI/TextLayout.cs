namespace Throk.Engine.UI;

/// <summary>One line of a laid-out label, placed in canvas units from the label's top-left corner.</summary>
public readonly record struct TextLine(string Text, float Left, float Top, float Width);

/// <summary>A label's text broken into lines at its chosen font size and aligned in its rectangle.</summary>
public sealed class TextLayout
{
    internal TextLayout(int fontSize, float lineHeight, IReadOnlyList<TextLine> lines)
    {
        FontSize = fontSize;
        LineHeight = lineHeight;
        Lines = lines;
    }

    public int FontSize { get; }

    public float LineHeight { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>
    /// Lays out <paramref name="text"/> in a box: lines break at newlines and, with
    /// <paramref name="wrap"/>, at blanks (a word wider than the box breaks between letters).
    /// With <paramref name="bestFit"/> the size is the largest whole size from
    /// <paramref name="minSize"/> to <paramref name="maxSize"/> at which the text fits without
    /// splitting a word, or the minimum when none does.
    /// </summary>
    public static TextLayout Build(string text, float width, float height, int fontSize, bool bestFit, int minSize, int maxSize,
        bool wrap, float lineSpacing, Alignment alignment, ITextMeasurer measurer)
    {
        var size = bestFit ? BestFitSize(text, width, height, minSize, maxSize, wrap, lineSpacing, measurer) : fontSize;
        var lineHeight = measurer.LineHeight(size) * lineSpacing;
        var raw = new List<string>();
        BreakLines(text, wrap ? width : float.PositiveInfinity, size, measurer, raw);

        var blockTop = (height - (raw.Count * lineHeight)) * alignment.FromTop();
        var lines = new TextLine[raw.Count];
        for (var i = 0; i < raw.Count; i++)
        {
            var lineWidth = measurer.MeasureWidth(raw[i], size);
            lines[i] = new TextLine(raw[i], (width - lineWidth) * alignment.Horizontal(), blockTop + (i * lineHeight), lineWidth);
        }

        return new TextLayout(size, lineHeight, lines);
    }

    private static int BestFitSize(string text, float width, float height, int minSize, int maxSize, bool wrap, float lineSpacing, ITextMeasurer measurer)
    {
        var low = Math.Max(1, Math.Min(minSize, maxSize));
        var high = Math.Max(low, maxSize);
        var lines = new List<string>();
        var words = text.Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        bool Fits(int size)
        {
            // A size at which a word must be split between letters does not fit.
            foreach (var word in words)
            {
                if (measurer.MeasureWidth(word, size) > width + 0.01f)
                {
                    return false;
                }
            }

            lines.Clear();
            BreakLines(text, wrap ? width : float.PositiveInfinity, size, measurer, lines);
            if (lines.Count * measurer.LineHeight(size) * lineSpacing > height + 0.01f)
            {
                return false;
            }

            foreach (var line in lines)
            {
                if (measurer.MeasureWidth(line, size) > width + 0.01f)
                {
                    return false;
                }
            }

            return true;
        }

        // Larger sizes never fit where a smaller one does not, so halve the range each time.
        var best = low;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            if (Fits(mid))
            {
                best = mid;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        return best;
    }

    private static void BreakLines(string text, float maxWidth, int size, ITextMeasurer measurer, List<string> lines)
    {
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth))
            {
                lines.Add(paragraph);
                continue;
            }

            var line = "";
            foreach (var part in paragraph.Split(' '))
            {
                var word = part;
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measurer.MeasureWidth(candidate, size) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line);
                }

                while (word.Length > 1 && measurer.MeasureWidth(word, size) > maxWidth)
                {
                    var fit = LongestFittingPrefix(word, maxWidth, size, measurer);
                    lines.Add(word[..fit]);
                    word = word[fit..];
                }

                line = word;
            }

            lines.Add(line);
        }
    }

    private static int LongestFittingPrefix(string word, float maxWidth, int size, ITextMeasurer measurer)
    {
        var count = 1;
        while (count < word.Length && measurer.MeasureWidth(word.AsSpan(0, count + 1), size) <= maxWidth)
        {
            count++;
        }

        return count;
    }
}
