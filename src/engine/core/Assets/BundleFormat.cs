using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>How an entry of a bundle is stored, which decides what it can be loaded as.</summary>
public enum BundleEntryKind
{
    Template,
    Scene,
    Image,
    Text,
    Binary,
    Audio,
    Shader,
    Material,
    Mesh,
    Manifest,
}

/// <summary>Import settings of an image loaded as a sprite: the unstretched border (left, bottom, right, top), pivot and scale.</summary>
public sealed record SpriteImport(Vector4 Border, Vector2 Pivot, float PixelsPerUnit = 100f)
{
    public static readonly SpriteImport Default = new(Vector4.Zero, new Vector2(0.5f, 0.5f));

    public JsonObject ToJson() => new()
    {
        ["border"] = new JsonArray(Border.X, Border.Y, Border.Z, Border.W),
        ["pivot"] = new JsonArray(Pivot.X, Pivot.Y),
        ["pixelsPerUnit"] = PixelsPerUnit,
    };

    /// <summary>Reads <c>{"border": [l, b, r, t], "pivot": [x, y], "pixelsPerUnit": n}</c>; missing parts keep their defaults.</summary>
    public static SpriteImport FromJson(JsonNode? node, string source)
    {
        if (node == null)
            return Default;
        if (node is not JsonObject o)
            throw new FormatException(source + ": sprite settings are a JSON object");
        try
        {
            var b = Numbers(o["border"], 4, source, "border") ?? new float[4];
            var p = Numbers(o["pivot"], 2, source, "pivot") ?? new[] { 0.5f, 0.5f };
            var ppu = 100f;
            if (o["pixelsPerUnit"] is JsonNode n && !ContentNumbers.TryFloat(n, out ppu))
                throw new FormatException(source + ": pixelsPerUnit is not a finite number");
            if (b.Any(x => x < 0) || ppu <= 0)
                throw new FormatException(source + ": border values and pixelsPerUnit must not be negative");
            return new SpriteImport(new Vector4(b[0], b[1], b[2], b[3]), new Vector2(p[0], p[1]), ppu);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException(source + ": " + e.Message);
        }
    }

    private static float[]? Numbers(JsonNode? node, int count, string source, string key)
    {
        if (node == null)
            return null;
        if (node is not JsonArray a || a.Count != count)
            throw new FormatException($"{source}: {key} needs {count} numbers");
        var numbers = new float[count];
        for (var i = 0; i < count; i++)
            if (!ContentNumbers.TryFloat(a[i], out numbers[i]))
                throw new FormatException($"{source}: {key} needs {count} finite numbers");
        return numbers;
    }
}

/// <summary>
/// The bundle file format: a zip archive holding "bundle.json" (format, bundle name, direct dependencies, and
/// one record per asset: name, kind, entry, sprite settings) and one entry per asset under its own name.
/// The main bundle also holds the manifest, an entry named "AssetBundleManifest".
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;
    public const string IndexEntry = "bundle.json";
    public const string ManifestName = "AssetBundleManifest";

    /// <summary>Suffix of the file beside an image that holds its sprite settings (not an asset itself).</summary>
    public const string SpriteSettingsSuffix = ".sprite.json";

    public const string TemplateExtension = ".template";
    public const string SceneExtension = ".scene";
    public const string ShaderExtension = ".shader";
    public const string MaterialExtension = ".mat";

    /// <summary>The entry kind the engine stores a file of this extension as.</summary>
    public static BundleEntryKind KindOfExtension(string extension) => extension.ToLowerInvariant() switch
    {
        TemplateExtension => BundleEntryKind.Template,
        SceneExtension => BundleEntryKind.Scene,
        ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" or ".gif" => BundleEntryKind.Image,
        ".txt" or ".json" or ".csv" or ".xml" or ".md" or ".glsl" => BundleEntryKind.Text,
        ".wav" or ".ogg" or ".mp3" => BundleEntryKind.Audio,
        ShaderExtension => BundleEntryKind.Shader,
        MaterialExtension => BundleEntryKind.Material,
        ".obj" => BundleEntryKind.Mesh,
        _ => BundleEntryKind.Binary,
    };

    /// <summary>Whether an entry of this kind can be loaded as the asked kind.</summary>
    public static bool CanLoadAs(BundleEntryKind entry, AssetKind wanted) => wanted switch
    {
        AssetKind.Any => true,
        AssetKind.Template => entry == BundleEntryKind.Template,
        AssetKind.Sprite or AssetKind.Texture => entry == BundleEntryKind.Image,
        AssetKind.Text => entry is BundleEntryKind.Text or BundleEntryKind.Binary,
        AssetKind.AudioClip => entry == BundleEntryKind.Audio,
        AssetKind.Shader => entry == BundleEntryKind.Shader,
        AssetKind.Material => entry == BundleEntryKind.Material,
        AssetKind.Mesh => entry == BundleEntryKind.Mesh,
        AssetKind.Scene => entry == BundleEntryKind.Scene,
        _ => false,
    };

    /// <summary>What an entry is loaded as when no kind is asked.</summary>
    public static AssetKind DefaultKind(BundleEntryKind entry) => entry switch
    {
        BundleEntryKind.Template => AssetKind.Template,
        BundleEntryKind.Scene => AssetKind.Scene,
        BundleEntryKind.Image => AssetKind.Texture,
        BundleEntryKind.Audio => AssetKind.AudioClip,
        BundleEntryKind.Shader => AssetKind.Shader,
        BundleEntryKind.Material => AssetKind.Material,
        BundleEntryKind.Mesh => AssetKind.Mesh,
        BundleEntryKind.Manifest => AssetKind.Any,
        _ => AssetKind.Text,
    };
}
