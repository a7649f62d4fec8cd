using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// An open bundle file. Assets are decoded when first loaded and the same object is handed out on every later
/// load; <see cref="Unload"/> with true destroys them all. Open bundles are known to each other, so a template
/// that refers to a sprite of another open bundle gets that sprite. Main thread only.
/// </summary>
public sealed partial class Bundle : EngineObject
{
    private static readonly List<Bundle> Open = new();

    private readonly ZipArchive archive;
    private readonly long archiveLength;
    private readonly List<Entry> entries = new();
    private readonly Dictionary<string, List<Entry>> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(Entry, AssetKind), EngineObject> loaded = new();

    static Bundle()
    {
        EngineRuntime.Resetting += UnloadAllBundles;
    }

    private Bundle(string path, string bundleName, ZipArchive archive, long archiveLength, IReadOnlyList<string> dependencies)
    {
        this.archiveLength = archiveLength;
        FilePath = path;
        BundleName = bundleName;
        Name = bundleName;
        this.archive = archive;
        Dependencies = dependencies;
    }

    /// <summary>The bundle's name as its index gives it (the manifest's name for it).</summary>
    public string BundleName { get; }

    public string FilePath { get; }

    /// <summary>The bundles this one refers to directly (the manifest holds the indirect ones too).</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public bool IsLoaded { get; private set; } = true;

    /// <summary>Raised after a bundle closed (its assets are destroyed by then when it closed with them), so that a host can free what it made of them.</summary>
    public static event Action<Bundle>? Closed;

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<Bundle> GetAllLoadedBundles() => Open.ToArray();

    /// <summary>
    /// Opens a bundle file. Null when the file is missing (a warning), is not a bundle or is damaged (an error
    /// naming the reason), or a bundle of the same name is open already.
    /// </summary>
    public static Bundle? LoadFromFile(string path)
    {
        // The file stays open and its assets are read from it as they load: an open bundle does not hold its file
        // in memory. Replacing the file (an update renames a new one in) leaves the open one reading the old.
        Stream file;
        FileStream? opened = null;
        try
        {
            opened = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
            file = new BundleFile(opened);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            opened?.Dispose();
            EngineLog.Warning("bundle file cannot be read: " + path + " (" + e.Message + ")");
            return null;
        }
        return OpenArchive(file, path);
    }

    /// <summary>Opens a bundle held in memory; <paramref name="source"/> names it in messages.</summary>
    public static Bundle? LoadFromMemory(byte[] bytes, string source) => OpenArchive(new MemoryStream(bytes, writable: false), source);

    // The archive owns the stream from here: it is closed with the bundle, or at once when the bundle cannot open.
    private static Bundle? OpenArchive(Stream stream, string source)
    {
        ZipArchive? archive = null;
        try
        {
            var length = stream.Length;
            archive = new ZipArchive(stream, ZipArchiveMode.Read);
            var indexEntry = archive.GetEntry(BundleFormat.IndexEntry) ?? throw new FormatException("no " + BundleFormat.IndexEntry);
            var index = JsonTree.Parse(ReadBytes(indexEntry, length), JsonTree.Strict) as JsonObject ?? throw new FormatException("the index is not a JSON object");
            if (!ContentNumbers.TryInt(index["format"], out var format) || format != BundleFormat.Version)
                throw new FormatException("format " + format + " is not " + BundleFormat.Version);
            var name = index["name"]?.GetValue<string>();
            if (string.IsNullOrEmpty(name))
                throw new FormatException("the index names no bundle");
            if (Open.Any(b => b.BundleName == name))
            {
                EngineLog.Error("bundle " + name + " is open already; " + source + " not opened");
                archive.Dispose();
                return null;
            }
            var dependencies = (index["dependencies"] as JsonArray)?.Select(n => n?.GetValue<string>() ?? "").ToArray() ?? Array.Empty<string>();
            var bundle = new Bundle(source, name, archive, length, dependencies);
            foreach (var node in index["assets"] as JsonArray ?? new JsonArray())
                bundle.AddEntry(node, archive);
            Open.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or JsonException or InvalidOperationException or IOException)
        {
            if (archive != null)
                archive.Dispose();
            else
                stream.Dispose();
            EngineLog.Error("not a readable bundle: " + source + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>The in-bundle names of all assets, as packed.</summary>
    public string[] GetAllAssetNames() => entries.Select(e => e.Name).ToArray();

    /// <summary>Whether the bundle holds an asset of that name (with or without its extension, any case).</summary>
    public bool Contains(string name) => byName.ContainsKey(name);

    /// <summary>The asset of that name that can be loaded as <paramref name="type"/> (null: any), or null.</summary>
    public EngineObject? LoadAsset(string name, Type? type = null) => LoadAsset(name, AssetKinds.Of(type), type);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// Starts loading an asset; the request completes in a later frame with the asset, or with null when there is
    /// no such asset or the bundle was closed meanwhile. Null (and an error) when the bundle is closed already.
    /// </summary>
    public BundleRequest? LoadAssetAsync(string name, Type? type = null)
    {
        if (!IsLoaded)
        {
            EngineLog.Error("bundle " + BundleName + " is closed; cannot load " + name);
            return null;
        }
        var request = new BundleRequest(this, name, type);
        AsyncOperations.Start(request);
        return request;
    }

    /// <summary>Every asset that can be loaded as <paramref name="type"/>, in packing order.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        if (!IsLoaded)
            return Array.Empty<EngineObject>();
        var kind = AssetKinds.Of(type);
        var found = new List<EngineObject>();
        foreach (var entry in entries)
            if (entry.Kind != BundleEntryKind.Manifest && BundleFormat.CanLoadAs(entry.Kind, kind)
                && Produce(entry, kind) is { } asset && (type == null || type.IsInstanceOfType(asset)))
                found.Add(asset);
        return found.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
            return;
        IsLoaded = false;
        Open.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var asset in loaded.Values)
                DestroyAsset(asset);
        else
            // Textures that live on read their pixels from the archive closing now.
            foreach (var asset in loaded.Values)
                if (asset is Texture2D texture)
                    texture.KeepPixels();
        loaded.Clear();
        archive.Dispose();
        IsDestroyed = true;
        try
        {
            Closed?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Closes every open bundle with its assets (a new or ended runtime does so).</summary>
    public static void UnloadAllBundles()
    {
        foreach (var bundle in Open.ToArray())
            bundle.Unload(true);
    }

    /// <summary>Finds an asset by its asset path in the open bundles, this one first; used for references inside assets.</summary>
    internal EngineObject? Resolve(string assetPath, AssetKind kind)
    {
        var name = AssetNames.InBundleName(assetPath);
        if (IsLoaded && LoadAsset(name, kind, null) is { } own)
            return own;
        foreach (var other in Open.ToArray())
            if (!ReferenceEquals(other, this) && other.Contains(name) && other.LoadAsset(name, kind, null) is { } found)
                return found;
        return null;
    }

    /// <summary>Finds an asset by its asset path in any open bundle.</summary>
    public static EngineObject? FindInOpenBundles(string assetPath, AssetKind kind)
    {
        var name = AssetNames.InBundleName(assetPath);
        foreach (var bundle in Open.ToArray())
            if (bundle.Contains(name) && bundle.LoadAsset(name, kind, null) is { } found)
                return found;
        return null;
    }

    private EngineObject? LoadAsset(string name, AssetKind kind, Type? type)
    {
        if (!IsLoaded)
        {
            EngineLog.Error("bundle " + BundleName + " is closed; cannot load " + name);
            return null;
        }
        if (string.IsNullOrEmpty(name) || !byName.TryGetValue(name, out var candidates))
            return null;
        foreach (var entry in candidates)
        {
            if (!BundleFormat.CanLoadAs(entry.Kind, kind))
                continue;
            var asset = Produce(entry, kind);
            if (asset is SceneObject so && type != null && typeof(Component).IsAssignableFrom(type))
                asset = so.GetComponent(type);
            if (asset != null && (type == null || type.IsInstanceOfType(asset)))
                return asset;
        }
        return null;
    }

    private static void DestroyAsset(EngineObject asset)
    {
        if (asset is SceneObject so)
            DestroyImmediate(so);
        else
            asset.IsDestroyed = true;
    }

    public override string ToString() => BundleName + " (Bundle)";
}
