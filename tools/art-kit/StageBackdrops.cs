using SkiaSharp;
using static OrvGame.ArtKit.Painter;
using static OrvGame.ArtKit.Palette;

namespace OrvGame.ArtKit;

/// <summary>
/// The stage map's three backdrop pictures (sea of clouds, water, cave), tinted by each stage's fog colour.
/// The stage map names them as TGA files, so they are written as uncompressed 24-bit TGA.
/// </summary>
public static class StageBackdrops
{
    public const string Folder = "Source/UIImage/Scene/CJ11/";
    public const int Width = 256;
    public const int Height = 128;

    public static IEnumerable<KitFile> All() => new[]
    {
        new KitFile(Folder + "yunhai_bj.tga", Tga(c => Clouds(c, new SKColor(197, 157, 69)))),
        new KitFile(Folder + "shuimian_bj.tga", Tga(c => Water(c, new SKColor(227, 173, 152)))),
        new KitFile(Folder + "dongxue_bj.tga", Tga(c => Cave(c, new SKColor(212, 144, 255)))),
    };

    private static SKRect Whole => new(0, 0, Width, Height);

    private static void Clouds(SKCanvas c, SKColor fog)
    {
        c.DrawRect(Whole, Vertical(Whole, Mix(fog, SKColors.White, 0.35f), fog));
        for (var band = 0; band < 4; band++)
        {
            var y = Height * (0.35f + band * 0.17f);
            for (var i = 0; i < 9; i++)
            {
                var x = Width * ((i * 29 + band * 17) % 100) / 100f;
                var half = 18 + (i * 13 + band * 7) % 26;
                c.DrawOval(new SKRect(x - half, y - 6 - band, x + half, y + 6 + band), Fill(Mix(ParchmentLight, fog, band * 0.15f).WithAlpha(200)));
            }
        }
    }

    private static void Water(SKCanvas c, SKColor fog)
    {
        var sky = new SKRect(0, 0, Width, Height * 0.55f);
        c.DrawRect(sky, Vertical(sky, Mix(fog, Ink, 0.35f), fog));
        var water = new SKRect(0, sky.Bottom, Width, Height);
        c.DrawRect(water, Vertical(water, Mix(fog, Jade, 0.4f), Mix(Jade, Ink, 0.6f)));
        c.DrawCircle(Width * 0.7f, sky.Bottom - 10, 16, Fill(Mix(Gold, fog, 0.3f)));
        using var glint = Stroke(Mix(fog, SKColors.White, 0.5f).WithAlpha(160), 1.5f);
        for (var i = 0; i < 8; i++)
        {
            var y = sky.Bottom + 6 + i * 7;
            var half = 30 - i * 3;
            c.DrawLine(Width * 0.7f - half, y, Width * 0.7f + half, y, glint);
        }
    }

    private static void Cave(SKCanvas c, SKColor fog)
    {
        c.DrawRect(Whole, Radial(new SKPoint(Width / 2f, Height * 0.6f), Width * 0.6f, Mix(fog, Ink, 0.3f), Ink));
        for (var i = 0; i < 12; i++)
        {
            var x = Width * i / 11f;
            var length = Height * (0.15f + ((i * 7) % 5) * 0.06f);
            using var drip = Polygon(new SKPoint(x - 10, 0), new SKPoint(x + 10, 0), new SKPoint(x, length));
            c.DrawPath(drip, Fill(Mix(Ink, fog, 0.15f)));
        }
        c.DrawRect(new SKRect(0, Height * 0.85f, Width, Height), Fill(Mix(Ink, fog, 0.1f)));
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
