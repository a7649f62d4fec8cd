namespace Engine.Ui;

/// <summary>
/// An image in CPU memory: RGBA, 8 bits a channel, rows from the top. The window host uploads it to the GPU the
/// first time it is drawn and again whenever <see cref="Version"/> moves on (after <see cref="Apply"/>).
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture has a positive size");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps RGBA pixels (rows from the top); the array is taken, not copied.</summary>
    public Texture2D(int width, int height, byte[] rgba, string name = "") : this(width, height, name)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        pixels = rgba;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Smooth (bilinear) sampling; false samples the nearest texel.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>Moves on at every <see cref="Apply"/>, so a GPU copy knows it is stale.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The RGBA bytes, rows from the top. Call <see cref="Apply"/> after writing to them.</summary>
    public byte[] Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var c = Color32.From(color);
        var i = (y * Width + x) * 4;
        pixels[i] = c.R;
        pixels[i + 1] = c.G;
        pixels[i + 2] = c.B;
        pixels[i + 3] = c.A;
    }

    /// <summary>Fills every texel with one colour.</summary>
    public void Fill(Color color)
    {
        var c = Color32.From(color);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.R;
            pixels[i + 1] = c.G;
            pixels[i + 2] = c.B;
            pixels[i + 3] = c.A;
        }
    }

    /// <summary>Grows the texture, keeping the texels it has at the top-left.</summary>
    internal void Resize(int width, int height)
    {
        var grown = new byte[width * height * 4];
        for (var y = 0; y < Math.Min(height, Height); y++)
            Array.Copy(pixels, y * Width * 4, grown, y * width * 4, Math.Min(width, Width) * 4);
        pixels = grown;
        Width = width;
        Height = height;
        Apply();
    }

    /// <summary>Marks the pixels changed so the window host uploads them again.</summary>
    public void Apply() => Version++;

    private static Texture2D? white;

    /// <summary>A 4x4 opaque white texture, drawn for graphics without a sprite.</summary>
    public static Texture2D White => white ??= MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(4, 4, "White");
        t.Fill(Color.White);
        return t;
    }
}
