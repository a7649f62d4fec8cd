using OrvGame.Storage;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Writes a bundle file. The same assets give the same bytes (fixed entry times, entries in the order added),
/// so a rebuilt bundle whose content did not change is recognisably the same.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(string Name, BundleEntryKind Kind, byte[] Data, SpriteImport? Sprite)> assets = new();
    private readonly List<string> dependencies = new();

    public BundleWriter(string bundleName)
    {
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>Adds an asset under its in-bundle name ("Assets/…").</summary>
    public BundleWriter Add(string name, BundleEntryKind kind, byte[] data, SpriteImport? sprite = null)
    {
        if (string.IsNullOrEmpty(name) || name == BundleFormat.IndexEntry)
            throw new ArgumentException("bad asset name: " + name, nameof(name));
        if (assets.Any(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException("asset added twice: " + name, nameof(name));
        assets.Add((name, kind, data, sprite));
        return this;
    }

    public BundleWriter Add(string name, BundleEntryKind kind, string text) => Add(name, kind, Encoding.UTF8.GetBytes(text));

    /// <summary>Records a bundle this one needs open (the manifest holds the full lists).</summary>
    public BundleWriter DependOn(string bundleName)
    {
        if (!dependencies.Contains(bundleName))
            dependencies.Add(bundleName);
        return this;
    }

    public byte[] ToBytes()
    {
        var index = new JsonObject
        {
            ["format"] = BundleFormat.Version,
            ["name"] = BundleName,
            ["dependencies"] = new JsonArray(dependencies.Select(d => (JsonNode)JsonValue.Create(d)!).ToArray()),
            ["assets"] = new JsonArray(assets.Select(a =>
            {
                var o = new JsonObject { ["name"] = a.Name, ["kind"] = a.Kind.ToString().ToLowerInvariant() };
                if (a.Sprite != null)
                    o["sprite"] = a.Sprite.ToJson();
                return (JsonNode)o;
            }).ToArray()),
        };
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Texts (the tables above all) and the index are read whole at every load and every open: inflating each
            // costs more than reading the bytes it saves. Images and sounds are packed already.
            Put(zip, BundleFormat.IndexEntry, Encoding.UTF8.GetBytes(index.ToJsonString(new JsonSerializerOptions { WriteIndented = true })), false);
            foreach (var a in assets)
                Put(zip, a.Name, a.Data, a.Kind is not (BundleEntryKind.Image or BundleEntryKind.Audio or BundleEntryKind.Text));
        }
        return memory.ToArray();
    }

    /// <summary>Writes the bundle to a file whole (<see cref="WholeFile"/>), so a reader never sees half a bundle.</summary>
    public void Write(string path)
    {
        var bytes = ToBytes();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        WholeFile.Write(path, bytes, durable: true);
    }

    /// <summary>
    /// The main bundle: its manifest lists every bundle with all the bundles it needs (direct and indirect, in
    /// the order they are to be opened) and the direct ones.
    /// </summary>
    public static BundleWriter MainBundle(string name, IEnumerable<BundleManifest.Record> bundles)
    {
        var list = new JsonArray();
        foreach (var b in bundles)
            list.Add(new JsonObject
            {
                ["name"] = b.Name,
                ["dependencies"] = new JsonArray(b.AllDependencies.Select(d => (JsonNode)JsonValue.Create(d)!).ToArray()),
                ["direct"] = new JsonArray(b.DirectDependencies.Select(d => (JsonNode)JsonValue.Create(d)!).ToArray()),
            });
        var manifest = new JsonObject { ["format"] = BundleFormat.Version, ["bundles"] = list };
        return new BundleWriter(name).Add(BundleFormat.ManifestName, BundleEntryKind.Manifest,
            manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static void Put(ZipArchive zip, string name, byte[] data, bool compress)
    {
        var entry = zip.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(data, 0, data.Length);
    }
}
