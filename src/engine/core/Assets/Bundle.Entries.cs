using System.IO.Compression;
using System.Text.Json.Nodes;
using Engine.Rendering;
using Engine.Ui;

namespace Engine;

public sealed partial class Bundle
{
    private sealed class Entry(string name, BundleEntryKind kind, ZipArchiveEntry data, SpriteImport sprite)
    {
        public string Name { get; } = name;
        public BundleEntryKind Kind { get; } = kind;
        public ZipArchiveEntry Data { get; } = data;
        public SpriteImport Sprite { get; } = sprite;
    }

    private void AddEntry(JsonNode? node, ZipArchive zip)
    {
        var name = node?["name"]?.GetValue<string>();
        var kindText = node?["kind"]?.GetValue<string>();
        if (string.IsNullOrEmpty(name) || !Enum.TryParse<BundleEntryKind>(kindText, ignoreCase: true, out var kind))
            throw new FormatException("an index record needs a name and a known kind: " + node?.ToJsonString());
        var data = zip.GetEntry(name) ?? throw new FormatException("the index names " + name + " but the archive lacks it");
        var entry = new Entry(name, kind, data, SpriteImport.FromJson(node!["sprite"], name));
        entries.Add(entry);
        AddName(name, entry);
        var dot = name.LastIndexOf('.');
        if (dot > name.LastIndexOf('/') + 1)
            AddName(name.Substring(0, dot), entry);
    }

    private void AddName(string key, Entry entry)
    {
        if (!byName.TryGetValue(key, out var list))
            byName[key] = list = new List<Entry>(1);
        list.Add(entry);
    }

    private byte[] ReadBytes(Entry entry) => ReadBytes(entry.Data, archiveLength);

    /// <summary>Deflate makes at most 1032 bytes of each byte it keeps.</summary>
    private const long MaxInflation = 1032;

    /// <summary>
    /// An entry's bytes. The archive knows the entry's size: one array of it, no growing copies. An entry that
    /// inflates to a size other than the one its record gives is damaged, and so is a record whose size is more
    /// than its stored bytes (at most the archive's) can inflate to: a damaged size never makes a huge array.
    /// </summary>
    private static byte[] ReadBytes(ZipArchiveEntry data, long archiveLength)
    {
        var length = data.Length;
        if (length > Array.MaxLength || length > Math.Min(data.CompressedLength, archiveLength) * MaxInflation)
            throw new InvalidDataException($"{data.FullName} claims {length} bytes, more than its {data.CompressedLength} stored bytes can hold");
        using var stream = data.Open();
        var bytes = length == 0 ? Array.Empty<byte>() : new byte[length];
        stream.ReadExactly(bytes);
        if (stream.ReadByte() >= 0)
            throw new InvalidDataException(data.FullName + " holds more than its record gives");
        return bytes;
    }

    // Where an asset comes from, for messages: made only for the kinds whose readers name it.
    private string Source(Entry entry) => BundleName + ":" + entry.Name;

    /// <summary>The asset of an entry as a kind, decoded at its first load; null, with an error naming why, when it cannot be read.</summary>
    private EngineObject? Produce(Entry entry, AssetKind wanted)
    {
        var kind = wanted == AssetKind.Any ? BundleFormat.DefaultKind(entry.Kind) : wanted;
        if (loaded.TryGetValue((entry, kind), out var cached) && !cached.IsDestroyed)
            return cached;
        var fileName = Path.GetFileNameWithoutExtension(entry.Name);
        EngineObject? asset;
        try
        {
            asset = kind switch
            {
                AssetKind.Sprite => MakeSprite(entry, fileName),
                AssetKind.Texture => DecodeTexture(entry, fileName, Source(entry)),
                AssetKind.Text => new TextAsset(ReadBytes(entry), fileName),
                AssetKind.Template => ReadTemplate(entry, Source(entry)),
                AssetKind.Scene => new SceneAsset(entry.Name, TextAsset.DecodeUtf8(ReadBytes(entry))),
                AssetKind.AudioClip => AssetDecoders.DecodeAudio(ReadBytes(entry), Path.GetExtension(entry.Name), fileName, Source(entry)),
                AssetKind.Shader => ShaderFile.Parse(TextAsset.DecodeUtf8(ReadBytes(entry)), Source(entry)),
                AssetKind.Material => MaterialFile.Parse(TextAsset.DecodeUtf8(ReadBytes(entry)), Source(entry), fileName, Resolve),
                AssetKind.Mesh => AssetDecoders.DecodeObj(TextAsset.DecodeUtf8(ReadBytes(entry)), fileName, Source(entry)),
                _ when entry.Kind == BundleEntryKind.Manifest => BundleManifest.Parse(TextAsset.DecodeUtf8(ReadBytes(entry)), Source(entry)),
                _ => null,
            };
        }
        catch (Exception e) when (e is FormatException or TemplateFormatException or InvalidDataException or IOException or ArgumentException)
        {
            EngineLog.Error("asset cannot be read: " + e.Message);
            return null;
        }
        if (asset != null)
            loaded[(entry, kind)] = asset;
        return asset;
    }

    // The pixels can be read again from the open bundle, so the host may drop them once they are on the GPU.
    private Texture2D DecodeTexture(Entry entry, string name, string source)
    {
        // The entry's name says its format: bytes of another format are a damaged image, never read as that one.
        var extension = Path.GetExtension(entry.Name);
        var texture = AssetDecoders.DecodeImage(ReadBytes(entry), extension, name, source);
        texture.ReadAgainWith(() => AssetDecoders.DecodeImage(ReadBytes(entry), extension, name, source).Pixels);
        return texture;
    }

    private Sprite? MakeSprite(Entry entry, string name)
    {
        if (Produce(entry, AssetKind.Texture) is not Texture2D texture)
            return null;
        var s = entry.Sprite;
        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), s.Border, s.Pivot, s.PixelsPerUnit, name);
    }

    private SceneObject ReadTemplate(Entry entry, string source)
    {
        var json = TextAsset.DecodeUtf8(ReadBytes(entry));
        return TemplateSerializer.Read(json, source, ResolveReference);
    }

    /// <summary>Answers an asset reference of a template or scene of this bundle from the open bundles, this one first.</summary>
    internal EngineObject? ResolveReference(string path, string kindName) =>
        AssetKinds.Parse(kindName) is { } kind ? Resolve(path, kind) : null;
}
