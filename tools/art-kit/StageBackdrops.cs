using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;

namespace OrvGame.ArtKit;

/// <summary>
/// The stage map's three backdrop pictures (sea of clouds, water, cave), tinted by each stage's fog colour. Portrait,
/// as the window is: the backdrop behind the globe shows the whole picture, the horizon a little above the middle,
/// behind the globe's top. The stage map names them as TGA files, so they are written as uncompressed 24-bit TGA.
/// </summary>
public static class StageBackdrops
{
    public const string Folder = "Source/UIImage/Scene/CJ11/";
    public const int Width = 256;
    public const int Height = 416;

    /// <summary>One unit of the pictures' strokes and shapes: they were drawn on a picture 160 wide.</summary>
    private const float U = Width / 160f;

    /// <summary>Where the horizon lies, from the top.</summary>
    private const float Horizon = Height * 0.46f;

    public static IEnumerable<KitFile> All() => new[]
    {
        new KitFile(Folder + "yunhai_bj.tga", Tga(c => Clouds(c, new SKColor(197, 157, 69)))),
        new KitFile(Folder + "shuimian_bj.tga", Tga(c => Water(c, new SKColor(227, 173, 152)))),
        new KitFile(Folder + "dongxue_bj.tga", Tga(c => Cave(c, new SKColor(212, 144, 255)))),
    };

    private static SKRect Whole => new(0, 0, Width, Height);

    // A sea of clouds: a pale sun high up, far peaks standing out of the cloud banks, the banks rolling nearer.
    private static void Clouds(SKCanvas c, SKColor fog)
    {
        c.DrawRect(Whole, Vertical(Whole, Mix(fog, SKColors.White, 0.55f), fog));
        c.DrawCircle(Width * 0.28f, Height * 0.16f, 26 * U, Fill(Mix(fog, SKColors.White, 0.5f).WithAlpha(120)));
        c.DrawCircle(Width * 0.28f, Height * 0.16f, 15 * U, Fill(Mix(ParchmentLight, SKColors.White, 0.4f)));
        foreach (var (x, h, w) in new[] { (0.18f, 46 * U, 34 * U), (0.42f, 64 * U, 40 * U), (0.7f, 52 * U, 36 * U), (0.9f, 38 * U, 28 * U) })
        {
            using var peak = Polygon(new SKPoint(Width * x - w, Horizon + 8 * U), new SKPoint(Width * x, Horizon + 8 * U - h), new SKPoint(Width * x + w, Horizon + 8 * U));
            c.DrawPath(peak, Fill(Mix(fog, Ink, 0.22f).WithAlpha(150)));
        }
        for (var band = 0; band < 6; band++)
        {
            var y = Horizon + band * 24 * U;
            var colour = Mix(ParchmentLight, fog, 0.45f - band * 0.07f).WithAlpha((byte)(170 + band * 14));
            for (var i = 0; i < 6; i++)
            {
                var x = Width * (((i * 37 + band * 23) % 100) / 100f) - 10 * U;
                var half = (26 + (i * 11 + band * 7) % 22 + band * 3) * U;
                c.DrawOval(new SKRect(x - half, y - (7 + band * 1.5f) * U, x + half, y + (7 + band * 1.5f) * U), Fill(colour));
            }
        }
    }

    // Still water at dusk: the sun low over the far shore, its light broken on the water below it.
    private static void Water(SKCanvas c, SKColor fog)
    {
        var sky = new SKRect(0, 0, Width, Horizon);
        c.DrawRect(sky, Vertical(sky, Mix(fog, Ink, 0.3f), Mix(fog, SKColors.White, 0.15f)));
        var water = new SKRect(0, Horizon, Width, Height);
        c.DrawRect(water, Vertical(water, Mix(fog, Jade, 0.45f), Mix(Jade, Ink, 0.6f)));
        var sunX = Width * 0.62f;
        c.DrawCircle(sunX, Horizon - 14 * U, 24 * U, Fill(Mix(Gold, fog, 0.55f).WithAlpha(110)));
        c.DrawCircle(sunX, Horizon - 14 * U, 14 * U, Fill(Mix(Gold, fog, 0.25f)));
        using var shore = Polygon(new SKPoint(0, Horizon), new SKPoint(0, Horizon - 10 * U), new SKPoint(Width * 0.18f, Horizon - 18 * U),
            new SKPoint(Width * 0.36f, Horizon - 6 * U), new SKPoint(Width * 0.5f, Horizon - 12 * U), new SKPoint(Width * 0.8f, Horizon - 3 * U),
            new SKPoint(Width, Horizon - 9 * U), new SKPoint(Width, Horizon));
        c.DrawPath(shore, Fill(Mix(fog, Ink, 0.45f)));
        using var glint = Stroke(Mix(Gold, SKColors.White, 0.45f).WithAlpha(150), 1.5f * U);
        for (var i = 0; i < 10; i++)
        {
            var y = Horizon + (6 + i * 9) * U;
            var half = (22 - i * 1.6f) * U;
            c.DrawLine(sunX - half, y, sunX + half, y, glint);
        }
    }

    // A cave: stone teeth hanging from the roof and rising from the floor round a glow deep inside.
    private static void Cave(SKCanvas c, SKColor fog)
    {
        c.DrawRect(Whole, Radial(new SKPoint(Width / 2f, Horizon), Width * 0.85f, Mix(fog, Ink, 0.25f), Ink));
        var rock = Fill(Mix(Ink, fog, 0.18f));
        for (var i = 0; i < 9; i++)
        {
            var x = Width * i / 8f;
            var length = Height * (0.12f + ((i * 7) % 5) * 0.045f);
            using var drip = Polygon(new SKPoint(x - 11 * U, 0), new SKPoint(x + 11 * U, 0), new SKPoint(x + 2 * U, length));
            c.DrawPath(drip, rock);
        }
        for (var i = 0; i < 8; i++)
        {
            var x = Width * (i + 0.5f) / 8f;
            var height = Height * (0.1f + ((i * 3) % 4) * 0.05f);
            using var tooth = Polygon(new SKPoint(x - 12 * U, Height), new SKPoint(x + 12 * U, Height), new SKPoint(x - U, Height - height));
            c.DrawPath(tooth, Fill(Mix(Ink, fog, 0.12f)));
        }
        foreach (var (x, y) in new[] { (0.22f, 0.55f), (0.74f, 0.5f), (0.4f, 0.64f), (0.63f, 0.7f) })
            c.DrawCircle(Width * x, Height * y, 2.2f * U, Fill(Mix(fog, SKColors.White, 0.6f)));
    }

    /// <summary>Draws opaque pixels and writes them as a 24-bit TGA (bottom row first, BGR).</summary>
    private static byte[] Tga(Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(Ink);
            draw(canvas);
        }
        var bytes = new byte[18 + Width * Height * 3];
        bytes[2] = 2;
        bytes[12] = Width & 0xff;
        bytes[13] = Width >> 8;
        bytes[14] = Height & 0xff;
        bytes[15] = Height >> 8;
        bytes[16] = 24;
        var i = 18;
        for (var y = Height - 1; y >= 0; y--)
            for (var x = 0; x < Width; x++)
            {
                var p = bitmap.GetPixel(x, y);
                bytes[i++] = p.Blue;
                bytes[i++] = p.Green;
                bytes[i++] = p.Red;
            }
        return bytes;
    }
}
