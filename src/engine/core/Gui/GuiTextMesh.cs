using System.Numerics;
using Engine.Ui;

namespace Engine.Gui;

/// <summary>
/// A label's glyphs as screen quads (top-left origin, y down) with their place in the font atlas, laid out on one
/// line by the UI's text layout; for a text field also the caret, and the shift that keeps the text's end in view.
/// </summary>
public sealed class GuiTextMesh
{
    public readonly record struct Quad(Rect Screen, Vector2 Uv0, Vector2 Uv1);

    public List<Quad> Quads { get; } = new();

    /// <summary>The caret of a text field's label, or null.</summary>
    public Rect? Caret { get; private set; }

    /// <summary>Behind a selected field's text: from its first character to its caret, or null.</summary>
    public Rect? Selection { get; private set; }

    /// <summary>Whether the text is drawn cut to the label's rectangle (a text field's text wider than its box).</summary>
    public bool Clipped { get; private set; }

    public Texture2D? Texture { get; private set; }

    /// <summary>Places the label's glyphs; placed again when the atlas grew meanwhile and moved them.</summary>
    public void Build(GuiLabel label, Font font)
    {
        var settings = new TextLayout.Settings(font, label.FontSize, 1, label.Alignment, HorizontalWrapMode.Overflow,
            VerticalWrapMode.Overflow, false, Color32.From(label.Color));
        var rect = new RectF(0, 0, label.Position.width, label.Position.height);
        var layout = TextLayout.Build(label.Text, settings, rect);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var generation = font.Atlas.Generation;
            Place(label, layout, settings, rect, font.Atlas);
            if (font.Atlas.Generation == generation)
                break;
        }
    }

    private void Place(GuiLabel label, TextLayout layout, in TextLayout.Settings settings, RectF rect, FontAtlas atlas)
    {
        Quads.Clear();
        Caret = null;
        Selection = null;
        Clipped = false;
        var shift = 0f;
        if (label.Caret)
        {
            var (x, baseline, height) = layout.CaretAt(layout.Chars.Count, settings, rect);
            if (x > rect.Width)
            {
                shift = rect.Width - x - 1;
                Clipped = true;
            }
            var top = baseline + settings.Font.Ascent * label.FontSize;
            Caret = new Rect(label.Position.x + x + shift, label.Position.y + rect.Height - top, 2, height);
            if (label.Selected && layout.Chars.Count > 0)
            {
                var first = Math.Max(0, layout.CaretAt(0, settings, rect).X + shift);
                Selection = new Rect(label.Position.x + first, Caret.Value.y, x + shift - first, height);
            }
        }
        var pixels = Math.Clamp(label.FontSize, 1, 256);
        foreach (var c in layout.Chars)
        {
            if (c.Line < 0 || c.Codepoint is ' ' or '\t' or '\u3000' || c.Size <= 0)
                continue;
            var g = atlas.Get(c.Codepoint, pixels);
            if (g.Width == 0 || g.Height == 0)
                continue;
            var k = pixels / c.Size;
            var left = label.Position.x + shift + c.X + g.OffsetX / k;
            var top = label.Position.y + rect.Height - (c.Baseline - g.OffsetY / k);
            var tex = atlas.Texture;
            Quads.Add(new Quad(new Rect(left, top, g.Width / k, g.Height / k),
                new Vector2((float)g.X / tex.Width, (float)g.Y / tex.Height),
                new Vector2((float)(g.X + g.Width) / tex.Width, (float)(g.Y + g.Height) / tex.Height)));
        }
        Texture = atlas.Texture;
    }
}
