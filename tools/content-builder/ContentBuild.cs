using OrvGame.Storage;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Zorvane.Core.Runtime;

namespace OrvGame.ContentBuilder;

/// <summary>
/// Packs the content folder: every folder's files become one bundle named after the lower-cased folder
/// (plus the bundle extension), the main bundle "AssetBundles" holds the manifest with each bundle's
/// dependencies (a file that refers to an asset of another folder makes its bundle depend on that folder's),
/// and content/Resources/ is copied loose. Only bundles whose files changed are packed again; a file that
/// cannot be read stops the run before anything is written.
/// </summary>
public static class ContentBuild
{
    public const string ResourcesFolder = PackagedResources.FolderName;
    public const string BundlesFolder = SearchHelper.AssetBundleFolder;
    public const string MainBundleName = SearchHelper.AssetBundleFolder;

    private sealed class ContentFile(string rel, string full, BundleEntryKind kind, string bundle)
    {
        public string Rel { get; } = rel;
        public string Full { get; } = full;
        public BundleEntryKind Kind { get; } = kind;
        public string Bundle { get; } = bundle;
        public BuildState.FileRecord? Record { get; set; }
        public ContentFile? Settings { get; set; }
    }

    public static ContentBuildReport Run(ContentBuildOptions options)
    {
        if (!Directory.Exists(options.Content))
            return Failed(new[] { new ContentProblem(options.Content, "the content folder does not exist") }, Array.Empty<ContentProblem>());
        var build = new Pass(options);
        var scan = build.Scan();
        var byPath = build.Check(scan.Assets);
        build.AttachSpriteSettings(scan.Settings, byPath);
        build.CheckShaderNames(scan.Assets);
        var direct = build.Dependencies(scan.Assets, byPath);
        var resources = build.CheckResources(scan.Resources);
        var kinds = ShippedManifest.ReadRules(options.Content, build.Errors);
        if (build.Errors.Count > 0)
            return Failed(build.Errors, build.Warnings);
        var records = build.Manifest(direct);
        var packed = build.Pack(records, scan.Assets, resources);
        var removed = build.CleanUp(records, resources);
        var bundleNames = records.Select(r => r.Name).ToList();
        ShippedManifest.Write(Path.Combine(options.Out, BundlesFolder), Path.Combine(options.Out, SearchHelper.VersionInfosPath),
            ShippedManifest.AppVersion, kinds, bundleNames);
        if (options.Release != null)
            ShippedManifest.WriteRelease(options.Out, options.Release, options.ReleaseVersion, kinds, bundleNames);
        return new ContentBuildReport(records.Select(r => r.Name).ToArray(), packed.Rebuilt, removed, packed.MainWritten,
            packed.ResourcesWritten, build.Errors, build.Warnings);
    }

    private static ContentBuildReport Failed(IReadOnlyList<ContentProblem> errors, IReadOnlyList<ContentProblem> warnings) =>
        new(Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>(), false, Array.Empty<string>(), errors, warnings);

    private sealed record Scanned(List<ContentFile> Assets, List<(string Rel, string Full)> Resources,
        Dictionary<string, (string Rel, string Full)> Settings);

    private sealed record Packed(List<string> Rebuilt, bool MainWritten, List<string> ResourcesWritten);

    /// <summary>One run: the phases in the order <see cref="Run"/> calls them, sharing the problems found and the build state.</summary>
    private sealed class Pass(ContentBuildOptions options)
    {
        private readonly BuildState previous = BuildState.Load(options.State, Tool);
        private readonly BuildState state = new() { Tool = Tool };

        public List<ContentProblem> Errors { get; } = new();
        public List<ContentProblem> Warnings { get; } = new();

        private string BundleRoot => Path.Combine(options.Out, BundlesFolder);
        private string ResourcesRoot => Path.Combine(options.Out, ResourcesFolder);

        /// <summary>Sorts the content folder's files into assets (by bundle), loose resources and sprite settings; hidden files are skipped.</summary>
        public Scanned Scan()
        {
            var scanned = new Scanned(new(), new(), new(StringComparer.OrdinalIgnoreCase));
            foreach (var full in Directory.EnumerateFiles(options.Content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(options.Content, full).Replace('\\', '/');
                if (rel.Split('/').Any(part => part.StartsWith('.')))
                    continue;
                if (rel.StartsWith(ResourcesFolder + "/", StringComparison.Ordinal))
                {
                    scanned.Resources.Add((rel.Substring(ResourcesFolder.Length + 1), full));
                    continue;
                }
                if (rel.EndsWith(BundleFormat.SpriteSettingsSuffix, StringComparison.OrdinalIgnoreCase))
                {
                    scanned.Settings[rel.Substring(0, rel.Length - BundleFormat.SpriteSettingsSuffix.Length)] = (rel, full);
                    continue;
                }
                var bundle = PathHelper.GetBundleNameByAssetPath(rel, true);
                if (bundle.Length == 0)
                {
                    Errors.Add(new ContentProblem(full, "an asset needs a folder: its bundle is named after the folder"));
                    continue;
                }
                scanned.Assets.Add(new ContentFile(rel, full, BundleFormat.KindOfExtension(Path.GetExtension(rel)), bundle));
            }
            return scanned;
        }

        /// <summary>
        /// Reads what changed (size or time differ from the last run) and checks it as the engine would. Answers the
        /// assets by path, with and without extension, in any case.
        /// </summary>
        public Dictionary<string, ContentFile> Check(List<ContentFile> assets)
        {
            var byPath = new Dictionary<string, ContentFile>(StringComparer.OrdinalIgnoreCase);
            foreach (var file in assets)
            {
                if (!byPath.TryAdd(file.Rel, file))
                {
                    Errors.Add(new ContentProblem(file.Full, "another file differs from this one only in case: " + byPath[file.Rel].Rel));
                    continue;
                }
                file.Record = Record(file.Rel, file.Full, bytes => ContentChecks.Check(file.Rel, file.Kind, bytes));
                var noExtension = Path.ChangeExtension(file.Rel, null);
                if (noExtension != file.Rel)
                    byPath.TryAdd(noExtension, file);
                if (file.Record != null)
                    state.Files[file.Rel] = file.Record;
            }
            return byPath;
        }

        /// <summary>Gives each image the sprite settings beside it; settings without their image are an error.</summary>
        public void AttachSpriteSettings(Dictionary<string, (string Rel, string Full)> settings, Dictionary<string, ContentFile> byPath)
        {
            foreach (var (image, (rel, full)) in settings)
            {
                if (!byPath.TryGetValue(image, out var owner) || owner.Rel != image || owner.Kind != BundleEntryKind.Image)
                {
                    Errors.Add(new ContentProblem(full, "sprite settings without the image " + image + " beside them"));
                    continue;
                }
                var sidecar = new ContentFile(rel, full, BundleEntryKind.Text, owner.Bundle);
                sidecar.Record = Record(rel, full, bytes =>
                {
                    ContentChecks.SpriteSettings(bytes, rel);
                    return new ContentChecks.Result(Array.Empty<string>(), "");
                });
                if (sidecar.Record != null)
                    state.Files[rel] = sidecar.Record;
                owner.Settings = sidecar;
            }
        }

        /// <summary>Shader names must be unique: the registry keeps the first of a name.</summary>
        public void CheckShaderNames(List<ContentFile> assets)
        {
            foreach (var group in assets.Where(a => a.Kind == BundleEntryKind.Shader && a.Record is { ShaderName.Length: > 0 })
                         .GroupBy(a => a.Record!.ShaderName).Where(g => g.Count() > 1))
                foreach (var file in group.Skip(1))
                    Errors.Add(new ContentProblem(file.Full, $"shader name \"{group.Key}\" is taken by {group.First().Rel}"));
        }

        /// <summary>Each bundle's direct dependencies: the bundles of the assets its files refer to.</summary>
        public SortedDictionary<string, SortedSet<string>> Dependencies(List<ContentFile> assets, Dictionary<string, ContentFile> byPath)
        {
            var direct = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
            foreach (var file in assets)
            {
                if (!direct.ContainsKey(file.Bundle))
                    direct[file.Bundle] = new SortedSet<string>(StringComparer.Ordinal);
                foreach (var reference in file.Record?.References ?? new List<string>())
                {
                    if (!byPath.TryGetValue(AssetNames.AssetPath(reference), out var found))
                        Errors.Add(new ContentProblem(file.Full, $"refers to the asset \"{reference}\", which is not in the content folder"));
                    else if (found.Bundle != file.Bundle)
                        direct[file.Bundle].Add(found.Bundle);
                }
            }
            return direct;
        }

        /// <summary>Reads and checks every loose resource.</summary>
        public List<(string Rel, byte[] Bytes)> CheckResources(List<(string Rel, string Full)> resources)
        {
            var result = new List<(string, byte[])>();
            foreach (var (rel, full) in resources)
            {
                var bytes = Checked(full, b =>
                {
                    ContentChecks.Check(rel, BundleFormat.KindOfExtension(Path.GetExtension(rel)), b);
                    return b;
                });
                if (bytes != null)
                    result.Add((rel, bytes));
            }
            return result;
        }

        /// <summary>The manifest's records: every bundle with all it needs; a bundle that needs itself is warned of.</summary>
        public List<BundleManifest.Record> Manifest(SortedDictionary<string, SortedSet<string>> direct)
        {
            var records = new List<BundleManifest.Record>();
            foreach (var (bundle, deps) in direct)
            {
                var all = AllDependencies(bundle, direct, out var cyclic);
                if (cyclic)
                    Warnings.Add(new ContentProblem(Path.Combine(options.Content, bundle), "bundle " + bundle + " depends on itself through " + string.Join(", ", all) + "; such bundles never close"));
                records.Add(new BundleManifest.Record(bundle, all, deps.ToArray()));
            }
            return records;
        }

        /// <summary>Writes the bundles whose files or dependencies changed, the main bundle and the loose resources that differ.</summary>
        public Packed Pack(List<BundleManifest.Record> records, List<ContentFile> assets, List<(string Rel, byte[] Bytes)> resources)
        {
            var rebuilt = new List<string>();
            foreach (var record in records)
            {
                var files = assets.Where(a => a.Bundle == record.Name).OrderBy(a => a.Rel, StringComparer.Ordinal).ToList();
                var signature = Signature(files, record.DirectDependencies);
                state.Bundles[record.Name] = signature;
                var target = Path.Combine(BundleRoot, record.Name);
                if (previous.Bundles.TryGetValue(record.Name, out var old) && old == signature && File.Exists(target))
                    continue;
                var writer = new BundleWriter(record.Name);
                foreach (var d in record.DirectDependencies)
                    writer.DependOn(d);
                foreach (var file in files)
                {
                    var sprite = file.Kind != BundleEntryKind.Image ? null
                        : file.Settings == null ? SpriteImport.Default
                        : ContentChecks.SpriteSettings(File.ReadAllBytes(file.Settings.Full), file.Settings.Rel);
                    writer.Add(AssetNames.InBundleName(file.Rel), file.Kind, File.ReadAllBytes(file.Full), sprite);
                }
                writer.Write(target);
                rebuilt.Add(record.Name);
            }
            var mainWritten = WriteIfChanged(Path.Combine(BundleRoot, MainBundleName), BundleWriter.MainBundle(MainBundleName, records).ToBytes());
            var copied = new List<string>();
            foreach (var (rel, bytes) in resources)
                if (WriteIfChanged(Path.Combine(ResourcesRoot, rel), bytes))
                    copied.Add(rel);
            return new Packed(rebuilt, mainWritten, copied);
        }

        /// <summary>Removes the bundles and resources no longer in the content folder and saves the build state; answers the bundles removed.</summary>
        public List<string> CleanUp(List<BundleManifest.Record> records, List<(string Rel, byte[] Bytes)> resources)
        {
            var removed = RemoveStaleBundles(BundleRoot, records.Select(r => r.Name).ToHashSet(StringComparer.Ordinal));
            RemoveStaleResources(ResourcesRoot, resources.Select(r => r.Rel).ToHashSet(StringComparer.Ordinal));
            state.Save(options.State);
            return removed;
        }

        /// <summary>The record of a file: the last run's when size and time are unchanged, else read and checked now (null on an error).</summary>
        private BuildState.FileRecord? Record(string rel, string full, Func<byte[], ContentChecks.Result> check)
        {
            var info = new FileInfo(full);
            if (previous.Files.TryGetValue(rel, out var old) && old.Size == info.Length && old.Time == info.LastWriteTimeUtc.Ticks)
                return old;
            return Checked(full, bytes =>
            {
                var result = check(bytes);
                return new BuildState.FileRecord
                {
                    Size = info.Length,
                    Time = info.LastWriteTimeUtc.Ticks,
                    Hash = Convert.ToHexString(SHA256.HashData(bytes)),
                    References = result.References.ToList(),
                    ShaderName = result.ShaderName,
                };
            });
        }

        /// <summary>Reads a file and checks it; a file that cannot be read or fails its check is its error, and null.</summary>
        private T? Checked<T>(string full, Func<byte[], T> check) where T : class
        {
            try
            {
                return check(File.ReadAllBytes(full));
            }
            catch (FormatException e)
            {
                Errors.Add(new ContentProblem(full, e.Message));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Errors.Add(new ContentProblem(full, "cannot be read: " + e.Message));
            }
            return null;
        }
    }

    /// <summary>Every bundle one needs, direct ones first in name order, each followed by what it needs; true in <paramref name="cyclic"/> when it needs itself.</summary>
    private static string[] AllDependencies(string bundle, IReadOnlyDictionary<string, SortedSet<string>> direct, out bool cyclic)
    {
        var all = new List<string>();
        var selfReached = false;
        Visit(bundle);
        cyclic = selfReached;
        return all.ToArray();

        void Visit(string from)
        {
            if (!direct.TryGetValue(from, out var deps))
                return;
            foreach (var d in deps)
            {
                if (d == bundle)
                {
                    selfReached = true;
                    continue;
                }
                if (all.Contains(d))
                    continue;
                all.Add(d);
                Visit(d);
            }
        }
    }

    private static string Signature(IEnumerable<ContentFile> files, IEnumerable<string> deps)
    {
        var text = new StringBuilder();
        foreach (var f in files)
            text.Append(f.Rel).Append('\t').Append(f.Kind).Append('\t').Append(f.Record?.Hash).Append('\t').Append(f.Settings?.Record?.Hash).Append('\n');
        text.Append("deps:").Append(string.Join(",", deps));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static List<string> RemoveStaleBundles(string root, HashSet<string> keep)
    {
        var removed = new List<string>();
        if (!Directory.Exists(root))
            return removed;
        foreach (var file in Directory.EnumerateFiles(root, "*" + AppConst.AssetBundleExtName, SearchOption.AllDirectories).ToList())
        {
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (keep.Contains(name))
                continue;
            File.Delete(file);
            removed.Add(name);
        }
        RemoveEmptyFolders(root);
        return removed;
    }

    private static void RemoveStaleResources(string root, HashSet<string> keep)
    {
        if (!Directory.Exists(root))
            return;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList())
            if (!keep.Contains(Path.GetRelativePath(root, file).Replace('\\', '/')))
                File.Delete(file);
        RemoveEmptyFolders(root);
    }

    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The shipped manifest and the release's files: what a power cut must not take.
        WholeFile.Write(path, bytes, durable: true);
        return true;
    }

    private static void RemoveEmptyFolders(string root)
    {
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
            if (!Directory.EnumerateFileSystemEntries(dir).Any())
                Directory.Delete(dir);
    }

    /// <summary>
    /// Changes with the builder's, the engine's, the client's and the fight's code, so a new format packs everything
    /// again. Naming the fight's type also loads its assembly, whose components the scene files carry.
    /// </summary>
    private static readonly string Tool = ToolToken();

    private static string ToolToken() => string.Join(",", new[] { typeof(ContentBuild), typeof(BundleWriter), typeof(PathHelper), typeof(OrvGame.Fight.FightStage) }
        .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));
}
