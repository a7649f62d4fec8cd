/*
 * Turns a string into textured quads and reports the size it would like to the layout system.
 * Property setters go through Set, which marks the mesh dirty and asks for a layout rebuild;
 * measuring and placing wait until a preferred size, the layout or the mesh is asked for.
 * OnPopulateMesh takes the placed characters from TextLayout and has AddGlyphs fetch each glyph
 * from the font's atlas, which texts with the same font share. The layout and both preferred sizes
 * are kept beside the inputs they were built from, so no code clears them: a changed input fails
 * the comparison and forces a new build.
 */
using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A UI text: the string (with rich-text colour runs unless <see cref="supportRichText"/> is off), font, size,
/// colour, alignment, wrapping and overflow, line spacing. Builds one quad per visible glyph (top-left,
/// top-right, bottom-right, bottom-left) sampling its font's atlas; glyphs are rasterised at the canvas's pixel
/// scale so they stay sharp.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    [SerializeField] private string m_Text = "";
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool m_RichText = true;

    /// <summary>
    /// Static, so the missing font is logged once for all texts rather than on every mesh build.
    /// </summary>
    private static bool fontMissingLogged;
    private TextLayout? layout;
    private (string Text, RectF Rect, TextLayout.Settings Settings) layoutKey;

    // The preferred sizes the layout reads, kept for the text and settings they were measured for.
    private (string Text, TextLayout.Settings Settings)? preferredWidthKey;
    private float preferredWidthValue;
    private (string Text, float Width, TextLayout.Settings Settings)? preferredHeightKey;
    private float preferredHeightValue;

    public string text
    {
        get => m_Text;
        // Null is stored as an empty string, so code that reads the field after a set needs no
        // null check.
        set => Set(ref m_Text, value ?? "");
    }

    /// <summary>The font set on the text, else <see cref="Font.Default"/>.</summary>
    public Font? font
    {
        // A destroyed font counts as unset, so the text falls back to the default font, which can
        // itself be null.
        get => m_Font is { IsDestroyed: false } f ? f : Font.Default;
        set => Set(ref m_Font, value);
    }

    /// <summary>
    /// The clamp runs before the comparison in Set: assigning -5 to a text of size 0 changes
    /// nothing and triggers no rebuild.
    /// </summary>
    public int fontSize { get => m_FontSize; set => Set(ref m_FontSize, Math.Max(0, value)); }
    public float lineSpacing { get => m_LineSpacing; set => Set(ref m_LineSpacing, value); }
    public TextAnchor alignment { get => m_Alignment; set => Set(ref m_Alignment, value); }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => Set(ref m_HorizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => Set(ref m_VerticalOverflow, value); }
    public bool supportRichText { get => m_RichText; set => Set(ref m_RichText, value); }

    /// <summary>How many characters the text shows, rich-text tags not counted.</summary>
    public int CharacterCount => RichText.Parse(m_Text, m_RichText).Count;

    public override Texture2D? mainTexture => font?.Atlas.Texture;

    /// <summary>The text's layout in its current rectangle; null without a font.</summary>
    public TextLayout? GetLayout() => Layout(rectTransform?.rect ?? default, wrap: true);

    internal TextLayout.Settings? CurrentSettings => font is { } f ? Settings(f, wrap: true) : null;

    public float preferredWidth
    {
        get
        {
            if (font is not { } f)
                return 0;
            var settings = Settings(f, wrap: false);
            if (preferredWidthKey is not { } key || key.Text != m_Text || key.Settings != settings)
            {
                // Zero width is harmless here because wrap: false switches the horizontal mode to
                // Overflow; the huge height leaves vertical room for every line.
                preferredWidthValue = TextLayout.Build(m_Text, settings, new RectF(0, 0, 0, float.MaxValue)).Width;
                preferredWidthKey = (m_Text, settings);
            }
            return preferredWidthValue;
        }
    }

    public float preferredHeight
    {
        get
        {
            if (font is not { } f)
                return 0;
            // Height depends on the current width through wrapping, so the width belongs to the
            // key and must be settled before this is read.
            var width = rectTransform?.rect.Width ?? 0;
            var settings = Settings(f, wrap: true);
            if (preferredHeightKey is not { } key || key.Text != m_Text || key.Width != width || key.Settings != settings)
            {
                preferredHeightValue = TextLayout.Build(m_Text, settings, new RectF(0, 0, width, float.MaxValue)).Height;
                preferredHeightKey = (m_Text, width, settings);
            }
            return preferredHeightValue;
        }
    }

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    /// <summary>
    /// Nothing to prepare: the preferred sizes are measured when they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override float MeshScale => canvas?.scaleFactor ?? 1f;

    // Glyphs move when the atlas grows: rebuild then.
    protected override int MeshStamp => font?.Atlas.Generation ?? 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = font;
        if (f == null)
        {
            if (!fontMissingLogged)
            {
                fontMissingLogged = true;
                EngineLog.Error("a text has no font and there is no default font; texts are not drawn");
            }
            return;
        }
        var l = GetLayout();
        if (l == null)
            return;
        // A glyph added here may grow the atlas and move the glyphs placed before it: place them again.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Read before any glyph is added, so a difference afterwards means earlier quads hold
            // old texture coordinates. When the atlas doubles from 512 to 1024, a glyph at x = 256
            // goes from u = 0.5 to 0.25. The next pass finds the glyphs already added and normally
            // ends the loop.
            var generation = f.Atlas.Generation;
            vh.Clear();
            AddGlyphs(vh, l, f.Atlas);
            if (f.Atlas.Generation == generation)
                break;
        }
    }

    private void AddGlyphs(VertexHelper vh, TextLayout l, FontAtlas atlas)
    {
        var scale = canvas?.scaleFactor ?? 1f;
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns.
        Span<UIVertex> q = stackalloc UIVertex[4];
        foreach (var c in l.Chars)
        {
            // The size test also protects the division by c.Size below.
            if (c.Line < 0 || c.Codepoint is ' ' or '\n' or '\r' or '\t' or '\u3000' || c.Size <= 0)
                continue;
            // Atlas glyphs exist at whole pixel sizes only. Size 14 at scale 1.5 gives 21; size
            // 300 at scale 1 is held to 256, and its quad is stretched back to the full size.
            var pixels = Math.Clamp((int)MathF.Round(c.Size * scale), 1, 256);
            var g = atlas.Get(c.Codepoint, pixels);
            if (g.Width == 0 || g.Height == 0)
                continue;
            // Atlas pixels per layout unit, taken from the rounded size so that rounding and
            // clamping cancel out. With 21 pixels for size 14, k is 1.5 and a glyph 12 pixels wide
            // covers 8 units.
            var k = pixels / c.Size;
            var left = c.X + g.OffsetX / k;
            // Glyph offsets run down and layout y runs up, hence the subtraction: baseline 20,
            // OffsetY -10 and k = 1 put the top at 30.
            var top = c.Baseline - g.OffsetY / k;
            var right = left + g.Width / k;
            var bottom = top - g.Height / k;
            // Must be read after Get, which may have replaced the texture with a larger one.
            var tex = atlas.Texture;
            var u0 = (float)g.X / tex.Width;
            var v0 = (float)g.Y / tex.Height;
            var u1 = (float)(g.X + g.Width) / tex.Width;
            var v1 = (float)(g.Y + g.Height) / tex.Height;
            q[0] = new UIVertex(new Vector2(left, top), c.Color, new Vector2(u0, v0));
            q[1] = new UIVertex(new Vector2(right, top), c.Color, new Vector2(u1, v0));
            q[2] = new UIVertex(new Vector2(right, bottom), c.Color, new Vector2(u1, v1));
            q[3] = new UIVertex(new Vector2(left, bottom), c.Color, new Vector2(u0, v1));
            vh.AddUIVertexQuad(q);
        }
    }

    /// <summary>
    /// The colour is part of the settings, so a colour change also misses the caches and builds the
    /// layout again.
    /// </summary>
    private TextLayout.Settings Settings(Font f, bool wrap) => new(
        f, m_FontSize, m_LineSpacing, m_Alignment,
        wrap ? m_HorizontalOverflow : HorizontalWrapMode.Overflow,
        m_VerticalOverflow, m_RichText, Color32.From(color));

    private TextLayout? Layout(RectF rect, bool wrap)
    {
        if (font is not { } f)
            return null;
        var settings = Settings(f, wrap);
        if (layout != null && layoutKey.Text == m_Text && layoutKey.Rect == rect && layoutKey.Settings == settings)
            return layout;
        var built = TextLayout.Build(m_Text, settings, rect);
        // Only the layout for the text's own current rectangle is kept; one built without a
        // rectTransform is rebuilt on each call.
        if (wrap && rectTransform != null && rect == rectTransform.rect)
        {
            layout = built;
            layoutKey = (m_Text, rect, settings);
        }
        return built;
    }

    private void Set<T>(ref T field, T value)
    {
        // Setting an equal value stops here, so code may assign the same text every frame without
        // causing a rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        // The preferred size follows the text and its settings.
        if (rectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
