namespace Engine.Ui;

/// <summary>
/// The texture that holds a font's rasterised glyphs, white with the coverage in alpha. Glyphs are added on first
/// use at each pixel size (shelf packing); the texture grows when full, which moves every glyph's texture
/// coordinates, so texts compare <see cref="Generation"/> and rebuild. Main thread only.
/// </summary>
public sealed class FontAtlas
{
    private const int Padding = 1;
    private const int StartSize = 512;
    private const int MaxSize = 4096;

    private readonly Font font;
    private readonly Dictionary<(int Codepoint, int Size), Glyph> glyphs = new();
    private int shelfX = Padding, shelfY = Padding, shelfHeight;

    internal FontAtlas(Font font)
    {
        this.font = font;
        Texture = new Texture2D(StartSize, StartSize, name: font.Name + " atlas");
    }

    /// <summary>Where a glyph sits in the texture (pixels) and where its box sits relative to the pen (pixels, y down).</summary>
    public readonly record struct Glyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    /// <summary>The atlas texture; a new one replaces it when the atlas grows or is cleared.</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>Moves on whenever existing glyphs move (the texture grew or was cleared).</summary>
    public int Generation { get; private set; }

    public int GlyphCount => glyphs.Count;

    /// <summary>The glyph of a character at a pixel size, rasterised now if it is new.</summary>
    public Glyph Get(int codepoint, int pixelSize)
    {
        if (glyphs.TryGetValue((codepoint, pixelSize), out var g))
            return g;
        var (coverage, x0, y0, w, h) = font.Rasterise(codepoint, pixelSize);
        if (!Reserve(w, h, out var x, out var y))
        {
            // Full at the largest size: start over; texts rebuild and add back what they show.
            glyphs.Clear();
            Replace(new Texture2D(Texture.Width, Texture.Height, name: Texture.Name));
            shelfX = shelfY = Padding;
            shelfHeight = 0;
            Generation++;
            UiSystem.Changes.Visual++;
            Reserve(w, h, out x, out y);
        }
        var pixels = Texture.Pixels;
        for (var row = 0; row < h; row++)
        {
            for (var col = 0; col < w; col++)
            {
                var i = ((y + row) * Texture.Width + x + col) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = coverage[row * w + col];
            }
        }
        Texture.Apply();
        g = new Glyph(x, y, w, h, x0, y0);
        glyphs[(codepoint, pixelSize)] = g;
        return g;
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > MaxSize || h + 2 * Padding > MaxSize)
            return true; // Too big to keep: draw nothing for it.
        while (true)
        {
            if (shelfX + w + Padding > Texture.Width)
            {
                shelfX = Padding;
                shelfY += shelfHeight + Padding;
                shelfHeight = 0;
            }
            if (shelfY + h + Padding <= Texture.Height)
            {
                x = shelfX;
                y = shelfY;
                shelfX += w + Padding;
                shelfHeight = Math.Max(shelfHeight, h);
                return true;
            }
            if (Texture.Height >= MaxSize)
                return false;
            // Double both sides; glyphs keep their texels but their texture coordinates change.
            Grow();
        }
    }

    /// <summary>A texture twice the size with the glyphs kept at their texels (their texture coordinates change).</summary>
    private void Grow()
    {
        var old = Texture;
        var grown = new Texture2D(old.Width * 2, old.Height * 2, name: old.Name);
        for (var y = 0; y < old.Height; y++)
            Array.Copy(old.Pixels, y * old.Width * 4, grown.Pixels, y * grown.Width * 4, old.Width * 4);
        Replace(grown);
    }

    private void Replace(Texture2D next)
    {
        var old = Texture;
        Texture = next;
        Generation++;
        UiSystem.Changes.Visual++;
        // The window host frees the GPU copy of a destroyed texture.
        EngineObject.DestroyImmediate(old);
    }
}
