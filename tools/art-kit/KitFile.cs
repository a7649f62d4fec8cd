using System.Globalization;
using System.Text;

namespace OrvGame.ArtKit;

/// <summary>One file the kit writes, by its path under content/.</summary>
public sealed record KitFile(string Path, byte[] Bytes)
{
    /// <summary>An image and, when it is sliced, its sprite settings beside it (border: left, bottom, right, top).</summary>
    public static IEnumerable<KitFile> Sprite(string path, byte[] png, (int Left, int Bottom, int Right, int Top)? border = null)
    {
        // The content builder names a bundle after the folder: a path without one names no asset.
        if (!path.Contains('/') || path.StartsWith('/') || path.Split('/').Contains(".."))
            throw new ArtKitException($"\"{path}\" is not an asset path under a folder (as \"Source/UIImage/Icon/Item/1001001\")");
        yield return new KitFile(path + ".png", png);
        if (border is { } b)
            yield return new KitFile(path + ".png.sprite.json", SpriteSettings(b.Left, b.Bottom, b.Right, b.Top));
    }

    public static byte[] SpriteSettings(int left, int bottom, int right, int top) => Encoding.UTF8.GetBytes(string.Format(
        CultureInfo.InvariantCulture, "{{ \"border\": [{0}, {1}, {2}, {3}], \"pivot\": [0.5, 0.5], \"pixelsPerUnit\": 100 }}\n", left, bottom, right, top));
}
