namespace Engine;

/// <summary>
/// An image in CPU memory: RGBA, 8 bits per channel, rows from the top. The window host uploads it to the GPU
/// the first time it is drawn and again whenever <see cref="Version"/> changes. A texture that can read its pixels
/// again from where it was loaded (a bundle's) lets the host drop the CPU copy once it is on the GPU
/// (<see cref="ReleasePixels"/>); whoever asks for <see cref="Pixels"/> after that gets them read again, and kept.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture has a positive size");
        Width = width;
        Height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }

    private byte[]? pixels;
    private Func<byte[]>? reread;
    private bool kept;

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels => pixels ?? Reread();

    /// <summary>
    /// Drops the CPU copy of pixels that can be read again from where they were loaded and were never changed (no
    /// <see cref="Apply"/>, no read since a drop); true when it was dropped.
    /// </summary>
    public bool ReleasePixels()
    {
        if (pixels == null || reread == null || kept || Version != 0)
            return false;
        pixels = null;
        return true;
    }

    /// <summary>Whether the CPU copy is held now.</summary>
    public bool HoldsPixels => pixels != null;

    /// <summary>Names where the pixels can be read again (a function of the same pixels, as loaded).</summary>
    internal void ReadAgainWith(Func<byte[]> read) => reread = read;

    /// <summary>The pixels can no longer be read again (their source closes): they are read now and kept.</summary>
    internal void KeepPixels()
    {
        _ = Pixels;
        reread = null;
    }

    /// <summary>
    /// The pixels for an upload to the GPU: a dropped copy is read again for it but not held again (the host drops
    /// it once more after the upload).
    /// </summary>
    internal byte[] PixelsToUpload() => pixels ?? Reread(keep: false);

    private byte[] Reread(bool keep = true)
    {
        byte[]? again = null;
        try
        {
            again = reread?.Invoke();
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidDataException or ObjectDisposedException)
        {
            EngineLog.Error("texture " + Name + ": its pixels cannot be read again (" + e.Message + ")");
        }
        if (again == null || again.Length != Width * Height * 4)
        {
            if (again != null)
                EngineLog.Error("texture " + Name + ": its pixels read again do not match its size");
            again = new byte[Width * Height * 4];
        }
        if (!keep)
            return again;
        // Asked for once after a drop, the copy is wanted: it stays.
        kept = true;
        return pixels = again;
    }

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

    /// <summary>
    /// Moves on at every unload of unused assets: the window host then gives back the GPU copies of textures not drawn
    /// in the frame after it (uploaded again when drawn again).
    /// </summary>
    internal static int UnusedAssetsUnloads;

    /// <summary>A 1x1 white texture, the default of images without a sprite.</summary>
    public static Texture2D CreateWhite() => new(1, 1, new byte[] { 255, 255, 255, 255 }, "white");
}
