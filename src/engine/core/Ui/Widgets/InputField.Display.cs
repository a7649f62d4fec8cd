namespace Engine.Ui;

// What the label shows: the text or its mask scrolled to keep the caret in view; where the caret and the
// selection are drawn; the caret placed where the pointer pressed.
public sealed partial class InputField
{
    /// <summary>
    /// The selection's rectangles, one a line, in the label's rectangle space, over the part of the text the label
    /// shows; false while the field is not focused or nothing is selected.
    /// </summary>
    public bool TryGetSelection(List<RectF> rects)
    {
        rects.Clear();
        if (!isFocused || !HasSelection || m_TextComponent is not { } label || label.CurrentSettings is not { } settings || label.rectTransform is not { } rt)
            return false;
        var layout = label.GetLayout();
        if (layout == null)
            return false;
        var shown = label.text.Length;
        var from = Math.Clamp(Math.Min(anchor, caret) - drawStart, 0, shown);
        var to = Math.Clamp(Math.Max(anchor, caret) - drawStart, 0, shown);
        var line = -1;
        float left = 0, right = 0;
        foreach (var c in layout.Chars)
        {
            if (c.Index < from || c.Index >= to || c.Line < 0)
                continue;
            if (c.Line != line)
            {
                AddLine();
                (line, left, right) = (c.Line, c.X, c.X + c.Advance);
            }
            left = Math.Min(left, c.X);
            right = Math.Max(right, c.X + c.Advance);
        }
        AddLine();

        void AddLine()
        {
            if (line < 0)
                return;
            var info = layout.Lines[line];
            var top = info.Baseline + settings.Font.Ascent * settings.FontSize;
            rects.Add(new RectF(left, top - info.Height, right - left, info.Height));
        }
        return rects.Count > 0;
    }

    /// <summary>Where the caret shows, in the label's rectangle space; false while it blinks off or has no label.</summary>
    public bool TryGetCaret(out RectF rect)
    {
        rect = default;
        if (!isFocused || m_TextComponent is not { } label || label.CurrentSettings is not { } settings || label.rectTransform is not { } rt)
            return false;
        var period = caretBlinkRate > 0 ? 1f / caretBlinkRate : 0;
        if (period > 0 && (UnscaledNow - blinkStart) % period > period / 2)
            return false;
        var layout = label.GetLayout();
        if (layout == null)
            return false;
        var (x, baseline, height) = layout.CaretAt(Math.Max(0, caret - drawStart), settings, rt.rect);
        var top = baseline + settings.Font.Ascent * settings.FontSize;
        rect = new RectF(x - caretWidth / 2, top - height, caretWidth, height);
        return true;
    }

    /// <summary>Shows the text (or the placeholder) and scrolls a long one-line text so the caret stays in view.</summary>
    private void UpdateLabel()
    {
        var display = DisplayText;
        if (m_Placeholder != null)
            m_Placeholder.Enabled = m_Text.Length == 0;
        if (m_TextComponent is not { } label)
            return;
        drawStart = Math.Min(drawStart, display.Length);
        if (!multiLine && label.font is { } font && label.rectTransform is { } rt && rt.rect.Width > 0)
        {
            var width = rt.rect.Width;
            if (caret < drawStart)
                drawStart = caret;
            while (drawStart < caret && Width(font, display, drawStart, caret, label.fontSize) > width)
                drawStart++;
            // Use room on the left when text was removed.
            while (drawStart > 0 && Width(font, display, drawStart - 1, display.Length, label.fontSize) <= width)
                drawStart--;
            var end = drawStart;
            while (end < display.Length && Width(font, display, drawStart, end + 1, label.fontSize) <= width)
                end++;
            label.text = display[drawStart..end];
            return;
        }
        drawStart = 0;
        label.text = display;
    }

    private static float Width(Font font, string s, int from, int to, int size)
    {
        float w = 0;
        for (var i = from; i < to; i++)
            w += font.Advance(s[i]) * size;
        return w;
    }

    private void PlaceCaretAt(System.Numerics.Vector2 screen)
    {
        if (m_TextComponent is not { } label || label.rectTransform is not { } rt || label.canvas is not { } cv || label.GetLayout() is not { } layout)
            return;
        var local = rt.InverseTransformPoint(cv.ScreenToWorld(screen));
        var best = layout.Chars.Count;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= layout.Chars.Count; i++)
        {
            var x = i < layout.Chars.Count ? layout.Chars[i].X : layout.Chars.Count > 0 ? layout.Chars[^1].X + layout.Chars[^1].Advance : rt.rect.X;
            var d = MathF.Abs(x - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        caret = anchor = Math.Clamp(drawStart + best, 0, m_Text.Length);
        blinkStart = UnscaledNow;
        UpdateLabel();
    }
}
