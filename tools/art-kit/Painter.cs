using SkiaSharp;

namespace OrvGame.ArtKit;

/// <summary>Drawing helpers shared by the kit's elements: one surface per image, encoded as PNG.</summary>
public static class Painter
{
    /// <summary>Draws on a transparent RGBA surface of the size and returns the PNG bytes.</summary>
    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new ArtKitException($"cannot make a {width}x{height} surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), new[] { top, bottom }, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, new[] { inner, outer }, SKShaderTileMode.Clamp),
    };

    /// <summary>A rounded rectangle filled, then outlined inside its edge.</summary>
    public static void Box(SKCanvas c, SKRect r, float radius, SKPaint fill, SKColor? line = null, float lineWidth = 0)
    {
        c.DrawRoundRect(r, radius, radius, fill);
        if (line is { } l && lineWidth > 0)
        {
            var inset = r;
            inset.Inflate(-lineWidth / 2, -lineWidth / 2);
            using var stroke = Stroke(l, lineWidth);
            c.DrawRoundRect(inset, Math.Max(0, radius - lineWidth / 2), Math.Max(0, radius - lineWidth / 2), stroke);
        }
    }

    /// <summary>The small gold lozenges that mark a frame's corners; they sit inside the sliced border.</summary>
    public static void CornerMarks(SKCanvas c, SKRect r, float inset, float size, SKColor color)
    {
        using var paint = Fill(color);
        foreach (var (x, y) in new[] { (r.Left + inset, r.Top + inset), (r.Right - inset, r.Top + inset), (r.Left + inset, r.Bottom - inset), (r.Right - inset, r.Bottom - inset) })
        {
            using var path = Polygon(new SKPoint(x, y - size), new SKPoint(x + size, y), new SKPoint(x, y + size), new SKPoint(x - size, y));
            c.DrawPath(path, paint);
        }
    }

    /// <summary>A closed path through the points.</summary>
    public static SKPath Polygon(params SKPoint[] points)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(points[0]);
        foreach (var p in points.Skip(1))
            b.LineTo(p);
        b.Close();
        return b.Detach();
    }

    /// <summary>A picture drawn in one colour, scaled from its square view box into the rectangle.</summary>
    public static void Tinted(SKCanvas c, SKPicture picture, int viewBox, SKRect into, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.SrcIn) };
        var m = SKMatrix.CreateScale(into.Width / viewBox, into.Height / viewBox);
        m = m.PostConcat(SKMatrix.CreateTranslation(into.Left, into.Top));
        c.DrawPicture(picture, in m, paint);
    }

    /// <summary>Text centred on a point, in the first face that has every character of it.</summary>
    public static void CentredText(SKCanvas c, string text, IReadOnlyList<SKTypeface> faces, float size, SKPoint centre, SKPaint paint)
    {
        SKFont? font = null;
        foreach (var face in faces)
        {
            var candidate = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = false };
            if (candidate.ContainsGlyphs(text))
            {
                font = candidate;
                break;
            }
            candidate.Dispose();
        }
        if (font == null)
            throw new ArtKitException($"no face of the kit has every character of \"{text}\"");
        using (font)
        {
            var width = font.MeasureText(text);
            var metrics = font.Metrics;
            var baseline = centre.Y - (metrics.Ascent + metrics.Descent) / 2;
            c.DrawText(text, centre.X - width / 2, baseline, SKTextAlign.Left, font, paint);
        }
    }
}
