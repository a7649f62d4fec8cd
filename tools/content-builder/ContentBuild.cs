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
        var errors = new List<ContentProblem>();
        var warnings = new List<ContentProblem>();
        ContentBuildReport Failed() => new(Array.Empty<string>(), Array.Empty<string>(), Array.Empty<string>(), false,
            Array.Empty<string>(), errors, warnings);

        if (!Directory.Exists(options.Content))
        {
            errors.Add(new ContentProblem(options.Content, "the content folder does not exist"));
            return Failed();
        }
        var tool = ToolToken();
        var previous = BuildState.Load(options.State, tool);
        var state = new BuildState { Tool = tool };

        var assets = new List<ContentFile>();
        var resources = new List<(string Rel, string Full)>();
        var settings = new Dictionary<string, (string Rel, string Full)>(StringComparer.OrdinalIgnoreCase);
        foreach (var full in Directory.EnumerateFiles(options.Content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(options.Content, full).Replace('\\', '/');
            if (rel.Split('/').Any(part => part.StartsWith('.')))
                continue;
            if (rel.StartsWith(ResourcesFolder + "/", StringComparison.Ordinal))
            {
                resources.Add((rel.Substring(ResourcesFolder.Length + 1), full));
                continue;
            }
            if (rel.EndsWith(BundleFormat.SpriteSettingsSuffix, StringComparison.OrdinalIgnoreCase))
            {
                settings[rel.Substring(0, rel.Length - BundleFormat.SpriteSettingsSuffix.Length)] = (rel, full);
                continue;
            }
            var bundle = PathHelper.GetBundleNameByAssetPath(rel, true);
            if (bundle.Length == 0)
            {
                errors.Add(new ContentProblem(full, "an asset needs a folder: its bundle is named after the folder"));
                continue;
            }
            assets.Add(new ContentFile(rel, full, BundleFormat.KindOfExtension(Path.GetExtension(rel)), bundle));
        }

        // Read what changed (size or time differ from the last run) and check it as the engine would.
        var byPath = new Dictionary<string, ContentFile>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in assets)
        {
            if (!byPath.TryAdd(file.Rel, file))
            {
                errors.Add(new ContentProblem(file.Full, "another file differs from this one only in case: " + byPath[file.Rel].Rel));
                continue;
            }
            file.Record = Record(file.Rel, file.Full, previous, errors, bytes => ContentChecks.Check(file.Rel, file.Kind, bytes));
            var noExtension = Path.ChangeExtension(file.Rel, null);
            if (noExtension != file.Rel)
                byPath.TryAdd(noExtension, file);
            if (file.Record != null)
                state.Files[file.Rel] = file.Record;
        }
        foreach (var (image, (rel, full)) in settings)
        {
            if (!byPath.TryGetValue(image, out var owner) || owner.Rel != image || owner.Kind != BundleEntryKind.Image)
            {
                errors.Add(new ContentProblem(full, "sprite settings without the image " + image + " beside them"));
                continue;
            }
            var sidecar = new ContentFile(rel, full, BundleEntryKind.Text, owner.Bundle);
            sidecar.Record = Record(rel, full, previous, errors, bytes =>
            {
                ContentChecks.SpriteSettings(bytes, rel);
                return new ContentChecks.Result(Array.Empty<string>(), "");
            });
            if (sidecar.Record != null)
                state.Files[rel] = sidecar.Record;
            owner.Settings = sidecar;
        }

        // Shader names must be unique: the registry keeps the first of a name.
        foreach (var group in assets.Where(a => a.Kind == BundleEntryKind.Shader && a.Record is { ShaderName.Length: > 0 })
                     .GroupBy(a => a.Record!.ShaderName).Where(g => g.Count() > 1))
            foreach (var file in group.Skip(1))
                errors.Add(new ContentProblem(file.Full, $"shader name \"{group.Key}\" is taken by {group.First().Rel}"));

        // Dependencies: the bundles of the assets each file refers to.
        var direct = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var file in assets)
        {
            if (!direct.ContainsKey(file.Bundle))
                direct[file.Bundle] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var reference in file.Record?.References ?? new List<string>())
            {
                if (!byPath.TryGetValue(AssetNames.AssetPath(reference), out var found))
                    errors.Add(new ContentProblem(file.Full, $"refers to the asset \"{reference}\", which is not in the content folder"));
                else if (found.Bundle != file.Bundle)
                    direct[file.Bundle].Add(found.Bundle);
            }
        }
        var checkedResources = CheckResources(resources, errors);
        if (errors.Count > 0)
            return Failed();

        var records = new List<BundleManifest.Record>();
        foreach (var (bundle, deps) in direct)
        {
            var all = AllDependencies(bundle, direct, out var cyclic);
            if (cyclic)
                warnings.Add(new ContentProblem(Path.Combine(options.Content, bundle), "bundle " + bundle + " depends on itself through " + string.Join(", ", all) + "; such bundles never close"));
            records.Add(new BundleManifest.Record(bundle, all, deps.ToArray()));
        }

        // Pack the bundles whose files or dependencies changed.
        var bundleRoot = Path.Combine(options.Out, BundlesFolder);
        var rebuilt = new List<string>();
        foreach (var record in records)
        {
            var files = assets.Where(a => a.Bundle == record.Name).OrderBy(a => a.Rel, StringComparer.Ordinal).ToList();
            var signature = Signature(files, record.DirectDependencies);
            state.Bundles[record.Name] = signature;
            var target = Path.Combine(bundleRoot, record.Name);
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

        var removed = RemoveStaleBundles(bundleRoot, records.Select(r => r.Name).ToHashSet(StringComparer.Ordinal));
        var mainWritten = WriteIfChanged(Path.Combine(bundleRoot, MainBundleName), BundleWriter.MainBundle(MainBundleName, records).ToBytes());
        var copied = CopyResources(checkedResources, Path.Combine(options.Out, ResourcesFolder));
        state.Save(options.State);
        return new ContentBuildReport(records.Select(r => r.Name).ToArray(), rebuilt, removed, mainWritten, copied, errors, warnings);
    }

    /// <summary>The record of a file: the last run's when size and time are unchanged, else read and checked now (null on an error).</summary>
    private static BuildState.FileRecord? Record(string rel, string full, BuildState previous, List<ContentProblem> errors,
        Func<byte[], ContentChecks.Result> check)
    {
        var info = new FileInfo(full);
        if (previous.Files.TryGetValue(rel, out var old) && old.Size == info.Length && old.Time == info.LastWriteTimeUtc.Ticks)
            return old;
        try
        {
            var bytes = File.ReadAllBytes(full);
            var result = check(bytes);
            return new BuildState.FileRecord
            {
                Size = info.Length,
                Time = info.LastWriteTimeUtc.Ticks,
                Hash = Convert.ToHexString(SHA256.HashData(bytes)),
                References = result.References.ToList(),
                ShaderName = result.ShaderName,
            };
        }
        catch (FormatException e)
        {
            errors.Add(new ContentProblem(full, e.Message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentProblem(full, "cannot be read: " + e.Message));
        }
        return null;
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

    private static List<(string Rel, byte[] Bytes)> CheckResources(List<(string Rel, string Full)> resources, List<ContentProblem> errors)
    {
        var result = new List<(string, byte[])>();
        foreach (var (rel, full) in resources)
        {
            try
            {
                var bytes = File.ReadAllBytes(full);
                ContentChecks.Check(rel, BundleFormat.KindOfExtension(Path.GetExtension(rel)), bytes);
                result.Add((rel, bytes));
            }
            catch (FormatException e)
            {
                errors.Add(new ContentProblem(full, e.Message));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(new ContentProblem(full, "cannot be read: " + e.Message));
            }
        }
        return result;
    }

    /// <summary>Copies the loose resources that differ and removes the ones no longer in the content folder.</summary>
    private static List<string> CopyResources(List<(string Rel, byte[] Bytes)> resources, string root)
    {
        var written = new List<string>();
        foreach (var (rel, bytes) in resources)
            if (WriteIfChanged(Path.Combine(root, rel), bytes))
                written.Add(rel);
        if (Directory.Exists(root))
        {
            var keep = resources.Select(r => r.Rel).ToHashSet(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList())
                if (!keep.Contains(Path.GetRelativePath(root, file).Replace('\\', '/')))
                    File.Delete(file);
            RemoveEmptyFolders(root);
        }
        return written;
    }

    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }

    private static void RemoveEmptyFolders(string root)
    {
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
            if (!Directory.EnumerateFileSystemEntries(dir).Any())
                Directory.Delete(dir);
    }

    /// <summary>Changes with the builder's and the engine's code, so a new format packs everything again.</summary>
    private static string ToolToken() => string.Join(",", new[] { typeof(ContentBuild), typeof(BundleWriter), typeof(PathHelper) }
        .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));
}
