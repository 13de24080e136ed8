using System.Numerics;

namespace Ludo.Platform;

/// <summary>One line of laid-out text: a range of the string and its width.</summary>
public struct TextLine
{
    public int Start;
    public int Length;
    public float Width;
}

/// <summary>
/// Line breaking and placement shared by the text widget, the input field's caret, the immediate-mode GUI and the
/// desktop renderer, so that what is measured is what is drawn. A line is <see cref="LineSpacing"/> times the font
/// size apart from the next; the glyphs of one line fill one font size of height. Explicit newlines always break;
/// with wrapping on, lines break between words, and a word wider than the rectangle is cut between characters.
/// Nothing here allocates: lines go into a list the caller keeps.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.2f;

    public static float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Height of a block of <paramref name="lines"/> lines.</summary>
    public static float BlockHeight(int lines, float fontSize) => lines <= 0 ? 0 : fontSize + (lines - 1) * LineHeight(fontSize);

    /// <summary>Breaks <paramref name="text"/> into lines (the list is cleared first) and returns how many.</summary>
    public static int BreakLines(string text, float fontSize, bool bold, float maxWidth, bool wrap, List<TextLine> into,
        ITextMeasure measure)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        ArgumentNullException.ThrowIfNull(measure);
        int n = text.Length;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = n;
            int contentEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (!wrap || maxWidth <= 0) Add(into, text, start, contentEnd, fontSize, bold, measure);
            else WrapParagraph(text, start, contentEnd, fontSize, bold, maxWidth, into, measure);
            if (end >= n) break;
            start = end + 1;
        }
        return into.Count;
    }

    static void Add(List<TextLine> into, string text, int start, int end, float size, bool bold, ITextMeasure m) =>
        into.Add(new TextLine { Start = start, Length = end - start, Width = m.Measure(text.AsSpan(start, end - start), size, bold) });

    static void WrapParagraph(string text, int s, int e, float size, bool bold, float maxWidth, List<TextLine> into, ITextMeasure m)
    {
        if (s >= e) { into.Add(new TextLine { Start = s, Length = 0 }); return; }
        int lineStart = s;
        while (lineStart < e)
        {
            // Take whole words while they fit.
            int fitEnd = -1, fitNext = -1;
            float fitWidth = 0, width = 0;
            int j = lineStart;
            while (j < e)
            {
                int wordEnd = j;
                while (wordEnd < e && text[wordEnd] != ' ') wordEnd++;
                float w = width + m.Measure(text.AsSpan(j, wordEnd - j), size, bold);
                if (w > maxWidth) break;
                fitEnd = wordEnd; fitWidth = w;
                int next = wordEnd;
                while (next < e && text[next] == ' ') next++;
                width = w + m.Measure(text.AsSpan(wordEnd, next - wordEnd), size, bold);
                fitNext = next;
                j = next;
            }
            if (fitEnd > lineStart)
            {
                into.Add(new TextLine { Start = lineStart, Length = fitEnd - lineStart, Width = fitWidth });
                lineStart = fitNext;
                continue;
            }
            if (fitEnd == lineStart && fitNext > lineStart)
            {
                // Only spaces fitted before a word that does not: the spaces go, the word starts the line.
                lineStart = fitNext;
                continue;
            }
            // The word alone is wider than the line: cut it between characters, at least one per line.
            int k = lineStart + 1;
            float cw = m.Measure(text.AsSpan(lineStart, 1), size, bold);
            while (k < e && text[k] != ' ')
            {
                float nw = cw + m.Measure(text.AsSpan(k, 1), size, bold);
                if (nw > maxWidth) break;
                cw = nw; k++;
            }
            into.Add(new TextLine { Start = lineStart, Length = k - lineStart, Width = cw });
            while (k < e && text[k] == ' ') k++;
            lineStart = k;
        }
    }

    /// <summary>What ends a text cut to fit.</summary>
    public const string Ellipsis = "\u2026";

    /// <summary>How one line of text fits a width: the size it is drawn at, its width then, and where it is cut
    /// (the length of the start kept before the ellipsis), or −1 when it is not cut.</summary>
    public readonly record struct OneLineFit(float FontSize, float Width, int CutAt);

    /// <summary>Fits <paramref name="text"/> on one line of <paramref name="maxWidth"/>: at <paramref name="fontSize"/>
    /// when it fits; else shrunk as far as it needs, but not below <paramref name="minFontSize"/>; else, at that
    /// size, the longest start that fits with an ellipsis after it. Cuts fall only between text elements (grapheme
    /// clusters), so a letter keeps its combining marks and a surrogate pair or an emoji sequence stays whole; spaces
    /// before the ellipsis go. Allocates nothing.</summary>
    public static OneLineFit FitOneLine(string text, float fontSize, float minFontSize, bool bold, float maxWidth, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new OneLineFit(fontSize, 0, -1);
        minFontSize = Math.Clamp(minFontSize, 0.01f, fontSize);
        float full = measure.Measure(text, fontSize, bold);
        if (full <= maxWidth) return new OneLineFit(fontSize, full, -1);
        if (maxWidth <= 0) return new OneLineFit(minFontSize, 0, 0);

        // Width grows about in step with the size (not exactly: the font's own sizes differ a little), so shrink
        // and measure again until it fits or the smallest size is reached.
        float size = fontSize;
        float width = full;
        for (int i = 0; i < 4 && size > minFontSize; i++)
        {
            size = Math.Max(minFontSize, size * maxWidth / width * 0.995f);
            width = measure.Measure(text, size, bold);
            if (width <= maxWidth) return new OneLineFit(size, width, -1);
        }
        if (size > minFontSize)
        {
            size = minFontSize;
            width = measure.Measure(text, size, bold);
            if (width <= maxWidth) return new OneLineFit(size, width, -1);
        }

        float dots = measure.Measure(Ellipsis, size, bold);
        int keep = 0;
        float kept = dots;
        for (int end = 0; end < text.Length;)
        {
            end += System.Globalization.StringInfo.GetNextTextElementLength(text, end);
            int trimmed = end;
            while (trimmed > 0 && char.IsWhiteSpace(text[trimmed - 1])) trimmed--;
            float w = measure.Measure(text.AsSpan(0, trimmed), size, bold) + dots;
            if (w > maxWidth) break;
            keep = trimmed;
            kept = w;
        }
        return new OneLineFit(size, kept, keep);
    }

    /// <summary>Top-left corner of line <paramref name="index"/> of <paramref name="count"/> inside <paramref name="rect"/>
    /// (y down), placed by <paramref name="anchor"/>.</summary>
    public static Vector2 LineOrigin(Rect rect, TextAlignment anchor, float lineWidth, int index, int count, float fontSize)
    {
        float block = BlockHeight(count, fontSize);
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - block) * 0.5f,
            _ => rect.YMax - block,
        };
        float x = col switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - lineWidth) * 0.5f,
            _ => rect.XMax - lineWidth,
        };
        return new Vector2(x, y + index * LineHeight(fontSize));
    }

    /// <summary>The character boundary nearest to <paramref name="x"/>, measured from the start of <paramref name="text"/>.</summary>
    public static int IndexAtX(ReadOnlySpan<char> text, float fontSize, bool bold, float x, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        if (x <= 0) return 0;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            float cw = measure.Measure(text.Slice(i, 1), fontSize, bold);
            if (x < w + cw * 0.5f) return i;
            w += cw;
        }
        return text.Length;
    }
}
