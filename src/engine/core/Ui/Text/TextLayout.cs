using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Places the characters of a text in a rectangle: wraps lines (at spaces, and between CJK characters, which need
/// none), stacks them by the font's line height times the line spacing, drops the lines that do not fit when
/// truncating, and aligns lines and block. A vertical text (a column one character wide) draws its punctuation in
/// the upright forms. Positions are in the rectangle's space, y up.
/// </summary>
public sealed class TextLayout
{
    private const float Slack = 0.01f;

    /// <summary>One character: its place in the shown text, the pen position (left edge, baseline) and its run's look.</summary>
    public readonly record struct Placed(int Index, int Codepoint, float X, float Baseline, float Advance, float Size, Color32 Color, int Line);

    /// <summary>One laid-out line: the characters [Start, End) of the shown text, its left edge, baseline and width.</summary>
    public readonly record struct LineInfo(int Start, int End, float X, float Baseline, float Height, float Width);

    public readonly record struct Settings(
        Font Font,
        int FontSize,
        float LineSpacing,
        TextAnchor Alignment,
        HorizontalWrapMode HorizontalOverflow,
        VerticalWrapMode VerticalOverflow,
        bool RichText,
        Color32 Color);

    private TextLayout(List<Placed> chars, List<LineInfo> lines, float width, float height, int shown)
    {
        Chars = chars;
        Lines = lines;
        Width = width;
        Height = height;
        ShownCount = shown;
    }

    /// <summary>Every character of the shown text, in order, including those on truncated lines (they have Line -1).</summary>
    public IReadOnlyList<Placed> Chars { get; }

    public IReadOnlyList<LineInfo> Lines { get; }

    /// <summary>The widest line.</summary>
    public float Width { get; }

    /// <summary>The height of all lines, truncated or not.</summary>
    public float Height { get; }

    /// <summary>How many characters are on the lines that show.</summary>
    public int ShownCount { get; }

    public static TextLayout Build(string text, in Settings s, RectF rect)
    {
        var chars = RichText.Parse(text ?? "", s.RichText);
        var n = chars.Count;
        var font = s.Font;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? Math.Max(0, rect.Width) : float.PositiveInfinity;
        if (IsVertical(s, wrap))
            UprightPunctuation(chars);
        var sizes = new float[n];
        var advances = new float[n];
        var spaceAdvance = font.Advance(' ');
        for (var i = 0; i < n; i++)
        {
            var cp = chars[i].Codepoint;
            sizes[i] = chars[i].Size ?? s.FontSize;
            advances[i] = cp switch
            {
                '\n' or '\r' => 0,
                '\t' => spaceAdvance * 4 * sizes[i],
                _ => font.Advance(cp) * sizes[i],
            };
        }

        var ranges = BreakLines(chars, advances, wrap);

        // Stack the lines from the top.
        var lineTops = new float[ranges.Count];
        var lineHeights = new float[ranges.Count];
        var ascents = new float[ranges.Count];
        float total = 0;
        for (var l = 0; l < ranges.Count; l++)
        {
            var (start, end) = ranges[l];
            float size = s.FontSize;
            if (end > start)
            {
                size = 0;
                for (var i = start; i < end; i++)
                    size = Math.Max(size, sizes[i]);
            }
            lineTops[l] = total;
            lineHeights[l] = font.LineHeight * size * s.LineSpacing;
            ascents[l] = font.Ascent * size;
            total += lineHeights[l];
        }

        var shownLines = ranges.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            shownLines = 0;
            while (shownLines < ranges.Count && lineTops[shownLines] + lineHeights[shownLines] <= rect.Height + Slack)
                shownLines++;
        }
        var shownHeight = shownLines == 0 ? 0 : lineTops[shownLines - 1] + lineHeights[shownLines - 1];
        var (hAlign, vAlign) = ((int)s.Alignment % 3, (int)s.Alignment / 3);
        var blockTop = vAlign switch
        {
            1 => (rect.Height - shownHeight) / 2,
            2 => rect.Height - shownHeight,
            _ => 0,
        };

        var placed = new List<Placed>(n);
        var lines = new List<LineInfo>(shownLines);
        var lineOf = new int[n];
        Array.Fill(lineOf, -1);
        float widest = 0;
        for (var l = 0; l < ranges.Count; l++)
        {
            var (start, end) = ranges[l];
            var visibleEnd = end;
            while (visibleEnd > start && IsSpace(chars[visibleEnd - 1].Codepoint))
                visibleEnd--;
            float width = 0;
            for (var i = start; i < visibleEnd; i++)
                width += advances[i];
            widest = Math.Max(widest, width);
            if (l >= shownLines)
                continue;
            var x = rect.X + hAlign switch
            {
                1 => (rect.Width - width) / 2,
                2 => rect.Width - width,
                _ => 0,
            };
            var baseline = rect.YMax - (blockTop + lineTops[l] + ascents[l]);
            lines.Add(new LineInfo(start, end, x, baseline, lineHeights[l], width));
            for (var i = start; i < end; i++)
                lineOf[i] = l;
        }

        var shown = 0;
        var pen = new float[n];
        for (var l = 0; l < lines.Count; l++)
        {
            var x = lines[l].X;
            for (var i = lines[l].Start; i < lines[l].End; i++)
            {
                pen[i] = x;
                x += advances[i];
                shown++;
            }
        }
        for (var i = 0; i < n; i++)
        {
            var c = chars[i];
            var line = lineOf[i];
            // A tagged run takes its own colour; the text's alpha still fades it.
            var color = s.Color;
            if (c.Color is { } rc)
            {
                var run = Color32.From(rc);
                color = run with { A = (byte)(run.A * s.Color.A / 255) };
            }
            var baseline = line >= 0 ? lines[line].Baseline : 0;
            placed.Add(new Placed(i, c.Codepoint, pen[i], baseline, advances[i], sizes[i], color, line));
        }
        return new TextLayout(placed, lines, widest, total, shown);
    }

    /// <summary>
    /// A vertical text: wrapped in a box too narrow for two characters of its size side by side, so its CJK text
    /// stands one character a line, as a column.
    /// </summary>
    public static bool IsVertical(in Settings s, float wrap) => wrap < 2 * s.FontSize;

    // The punctuation of a column in the forms made for vertical text: a horizontal comma or stop sits low at the
    // left of its cell, under the character before it, where a reader of a column looks for the next character.
    private static readonly (int Flat, int Upright)[] VerticalForms =
    {
        ('，', 0xFE10), ('、', 0xFE11), ('。', 0xFE12), ('：', 0xFE13), ('；', 0xFE14), ('！', 0xFE15),
        ('？', 0xFE16), ('…', 0xFE19), ('（', 0xFE35), ('）', 0xFE36), ('《', 0xFE3D), ('》', 0xFE3E),
        ('「', 0xFE41), ('」', 0xFE42),
    };

    /// <summary>The upright form of a character in a vertical text; the character itself when it has none.</summary>
    public static int Upright(int codepoint)
    {
        foreach (var (flat, upright) in VerticalForms)
            if (codepoint == flat)
                return upright;
        return codepoint;
    }

    // One character for one, before the lines are broken: the upright forms need no break rule of their own.
    private static void UprightPunctuation(List<RichText.Char> chars)
    {
        for (var i = 0; i < chars.Count; i++)
        {
            var upright = Upright(chars[i].Codepoint);
            if (upright != chars[i].Codepoint)
                chars[i] = chars[i] with { Codepoint = upright };
        }
    }

    /// <summary>Splits the characters into lines, [start, end) each; a line feed ends its line and belongs to it.</summary>
    private static List<(int Start, int End)> BreakLines(List<RichText.Char> chars, float[] advances, float wrap)
    {
        var ranges = new List<(int, int)>();
        var start = 0;
        float width = 0;
        for (var k = 0; k < chars.Count; k++)
        {
            var cp = chars[k].Codepoint;
            if (cp == '\n')
            {
                ranges.Add((start, k + 1));
                start = k + 1;
                width = 0;
                continue;
            }
            // Spaces may hang past the edge; anything else that does not fit starts a new line.
            while (!IsSpace(cp) && k > start && width + advances[k] > wrap + Slack)
            {
                var at = LastBreak(chars, start, k);
                ranges.Add((start, at));
                start = at;
                width = 0;
                for (var i = start; i < k; i++)
                    width += advances[i];
            }
            width += advances[k];
        }
        ranges.Add((start, chars.Count));
        return ranges;
    }

    /// <summary>The last place in (start, k] where a line may break; k itself when there is none.</summary>
    private static int LastBreak(List<RichText.Char> chars, int start, int k)
    {
        for (var i = k; i > start; i--)
            if (CanBreakBefore(chars[i - 1].Codepoint, chars[i].Codepoint) && !InsideShortBrackets(chars, i))
                return i;
        return k;
    }

    private static bool CanBreakBefore(int prev, int cur)
    {
        if (IsSpace(cur) || IsNoLineStart(cur) || IsOpening(prev))
            return false;
        return IsSpace(prev) || IsCjk(prev) || IsCjk(cur);
    }

    // The most characters between a pair of brackets that are kept on one line, as a tag such as "（1级）" is.
    private const int ShortBrackets = 8;

    /// <summary>Whether a break before <paramref name="i"/> would fall inside a short bracketed run.</summary>
    private static bool InsideShortBrackets(List<RichText.Char> chars, int i)
    {
        var open = -1;
        for (var j = i - 1; j >= 0 && j >= i - ShortBrackets; j--)
        {
            if (IsClosing(chars[j].Codepoint))
                return false;
            if (IsOpening(chars[j].Codepoint))
            {
                open = j;
                break;
            }
        }
        if (open < 0)
            return false;
        for (var j = i; j < chars.Count && j <= open + ShortBrackets + 1; j++)
        {
            if (IsOpening(chars[j].Codepoint))
                return false;
            if (IsClosing(chars[j].Codepoint))
                return true;
        }
        return false;
    }

    private static bool IsOpening(int cp) => cp is '（' or '(' or '【' or '《' or '「' or '『' or '[';

    private static bool IsClosing(int cp) => cp is '）' or ')' or '】' or '》' or '」' or '』' or ']';

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or '\u3000';

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    // Closing punctuation stays with the character before it.
    private static bool IsNoLineStart(int cp) => cp is '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '》' or '】' or ',' or '.' or '!' or '?' or ';' or ':' or ')';

    /// <summary>The caret's place before the character at <paramref name="index"/> (or after the last): x, baseline, line height.</summary>
    public (float X, float Baseline, float Height) CaretAt(int index, in Settings s, RectF rect)
    {
        if (Lines.Count == 0)
        {
            var (h, v) = ((int)s.Alignment % 3, (int)s.Alignment / 3);
            var height = s.Font.LineHeight * s.FontSize * s.LineSpacing;
            var x = rect.X + h switch { 1 => rect.Width / 2, 2 => rect.Width, _ => 0 };
            var top = v switch { 1 => (rect.Height - height) / 2, 2 => rect.Height - height, _ => 0 };
            return (x, rect.YMax - top - s.Font.Ascent * s.FontSize, height);
        }
        if (index < Chars.Count && Chars[index].Line >= 0)
        {
            var c = Chars[index];
            return (c.X, c.Baseline, Lines[c.Line].Height);
        }
        var last = Lines[^1];
        var end = last.X;
        for (var i = last.Start; i < last.End; i++)
            end += Chars[i].Advance;
        return (end, last.Baseline, last.Height);
    }
}
