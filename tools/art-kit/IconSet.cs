using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace OrvGame.ArtKit;

/// <summary>
/// The vector icons of one icon-set JSON file (an "icons" object of name to {"body": SVG elements} on one view
/// box), drawn through Svg.Skia. A file or an icon that cannot be read stops the run with the file's name.
/// </summary>
public sealed class IconSet
{
    private readonly Dictionary<string, string> bodies;
    private readonly Dictionary<string, SKPicture> pictures = new(StringComparer.Ordinal);

    private IconSet(string file, Dictionary<string, string> bodies, int viewBox)
    {
        File = file;
        this.bodies = bodies;
        ViewBox = viewBox;
    }

    /// <summary>The file the icons were read from (named in every error).</summary>
    public string File { get; }

    /// <summary>Width and height of the square view box every icon is drawn on.</summary>
    public int ViewBox { get; }

    public IReadOnlyCollection<string> Names => bodies.Keys;

    public static IconSet Load(string file)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArtKitException(file + ": cannot be read: " + e.Message);
        }
        return Parse(bytes, file);
    }

    public static IconSet Parse(byte[] json, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("icons", out var icons) || icons.ValueKind != JsonValueKind.Object)
                throw new ArtKitException(file + ": not an icon set (no \"icons\" object)");
            var size = root.TryGetProperty("width", out var w) && w.TryGetInt32(out var width) && width > 0 ? width : 16;
            var bodies = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var icon in icons.EnumerateObject())
                if (icon.Value.ValueKind == JsonValueKind.Object && icon.Value.TryGetProperty("body", out var body) && body.ValueKind == JsonValueKind.String)
                    bodies[icon.Name] = body.GetString()!;
            return new IconSet(file, bodies, size);
        }
        catch (JsonException e)
        {
            throw new ArtKitException(file + ": not valid JSON (" + e.Message + ")");
        }
    }

    /// <summary>The icon as a picture on the view box; throws naming the file and the icon when it is missing or does not draw.</summary>
    public SKPicture Picture(string name)
    {
        if (pictures.TryGetValue(name, out var cached))
            return cached;
        if (!bodies.TryGetValue(name, out var body))
            throw new ArtKitException($"{File}: has no icon \"{name}\"");
        var svg = $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {ViewBox} {ViewBox}\" width=\"{ViewBox}\" height=\"{ViewBox}\">{body}</svg>";
        SKPicture? picture;
        try
        {
            var loaded = SKSvg.CreateFromSvg(svg);
            picture = loaded.Picture;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ArtKitException($"{File}: icon \"{name}\" cannot be decoded: {e.Message}");
        }
        if (picture == null || !DrawsAnything(picture))
            throw new ArtKitException($"{File}: icon \"{name}\" cannot be decoded: it draws nothing");
        pictures[name] = picture;
        return picture;
    }

    /// <summary>Whether the picture leaves any pixel on a small transparent surface.</summary>
    private bool DrawsAnything(SKPicture picture)
    {
        const int probe = 64;
        using var bitmap = new SKBitmap(new SKImageInfo(probe, probe, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var scale = SKMatrix.CreateScale((float)probe / ViewBox, (float)probe / ViewBox);
            canvas.DrawPicture(picture, in scale);
        }
        return bitmap.Pixels.Any(p => p.Alpha > 0);
    }
}

/// <summary>A stop of the tool with the reason, which names the file at fault.</summary>
public sealed class ArtKitException(string message) : Exception(message);
