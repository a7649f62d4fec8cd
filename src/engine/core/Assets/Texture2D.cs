namespace Engine;

/// <summary>
/// An image in CPU memory: RGBA, 8 bits per channel, rows from the top. The window host uploads it to the GPU
/// the first time it is drawn and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture has a positive size");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> after the pixels changed.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255);
        Pixels[i + 1] = (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255);
        Pixels[i + 2] = (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255);
        Pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255);
    }

    public void Apply()
    {
        Version++;
        Edits++;
    }

    /// <summary>Moves on at every <see cref="Apply"/> of any texture, so a kept picture knows to draw again.</summary>
    internal static int Edits;

    /// <summary>A 1x1 white texture, the default of images without a sprite.</summary>
    public static Texture2D CreateWhite() => new(1, 1, new byte[] { 255, 255, 255, 255 }, "white");
}
