using OrvGame.Storage;
using System.Text;
using System.Text.Json;
using Engine;
using Zorvane;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.ContentBuilder;

/// <summary>
/// The bundle manifest "VersionInfos.vis" of a packed folder: every bundle with its MD5, size and kinds, the main
/// bundle as the main record, in the layout the client reads. Kinds come from the rules file ".bundlekinds" in
/// the content folder: lines "prefix kind", the first prefix of a bundle name that matches wins; a bundle no line
/// names is "Default".
/// </summary>
public static class ShippedManifest
{
    public const string RulesFile = ".bundlekinds";

    /// <summary>The version of the shipped manifest: the application's own.</summary>
    public static string AppVersion => new HostOptions().Version;

    public sealed record Rule(string Prefix, string Kind);

    public static List<Rule> ReadRules(string contentFolder, List<ContentProblem> errors)
    {
        var rules = new List<Rule>();
        var path = Path.Combine(contentFolder, RulesFile);
        if (!File.Exists(path))
            return rules;
        var number = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2)
            {
                errors.Add(new ContentProblem(path, "line " + number + ": a rule is a bundle name prefix and a kind"));
                continue;
            }
            rules.Add(new Rule(parts[0].ToLowerInvariant(), parts[1]));
        }
        return rules;
    }

    public static string KindOf(string bundle, IEnumerable<Rule> rules) =>
        rules.FirstOrDefault(r => bundle.StartsWith(r.Prefix, StringComparison.Ordinal))?.Kind ?? AssetKindDefind.Default;

    /// <summary>Writes the manifest of the bundles under <paramref name="bundleRoot"/> to <paramref name="target"/>; answers whether it changed.</summary>
    public static bool Write(string bundleRoot, string target, string version, IReadOnlyList<Rule> rules, IEnumerable<string> bundles)
    {
        var text = Build(bundleRoot, version, rules, bundles);
        if (File.Exists(target) && File.ReadAllText(target) == text)
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        WholeFile.Write(target, new UTF8Encoding(false).GetBytes(text), durable: true);
        return true;
    }

    public static string Build(string bundleRoot, string version, IReadOnlyList<Rule> rules, IEnumerable<string> bundles)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("m_Version", version);
            json.WriteString("m_Platform", PathHelper.PlatformDir);
            json.WriteStartArray("m_ABRecords");
            foreach (var bundle in bundles.Order(StringComparer.Ordinal))
                Record(json, bundleRoot, bundle, KindOf(bundle, rules));
            json.WriteEndArray();
            json.WritePropertyName("m_MainAssetBundle");
            Record(json, bundleRoot, ContentBuild.MainBundleName, null);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Record(Utf8JsonWriter json, string bundleRoot, string bundle, string? kind)
    {
        var bytes = File.ReadAllBytes(Path.Combine(bundleRoot, bundle));
        var md5 = EncryptUtil.CalculateMD5(bytes)!;
        json.WriteStartObject();
        json.WriteString("m_ABPath", bundle);
        json.WriteString("m_Hash", md5);
        json.WriteString("m_MD5", md5);
        json.WriteStartArray("m_AssetKinds");
        if (kind != null)
            json.WriteStringValue(kind);
        json.WriteEndArray();
        json.WriteNumber("m_BundleSize", bytes.LongLength);
        json.WriteNumber("m_InPackage", (int)ABInPackageState.InPackage);
        json.WriteEndObject();
    }

    /// <summary>
    /// A release for the version service: the packed bundles copied to RELEASE/android/VERSION/AssetBundles/ and
    /// their manifest of that version beside them.
    /// </summary>
    public static string WriteRelease(string packedFolder, string releaseFolder, string version, IReadOnlyList<Rule> rules, IEnumerable<string> bundles)
    {
        var folder = Path.Combine(releaseFolder, PathHelper.PlatformDir, version);
        var bundleRoot = Path.Combine(folder, ContentBuild.BundlesFolder);
        if (Directory.Exists(bundleRoot))
            Directory.Delete(bundleRoot, recursive: true);
        var source = Path.Combine(packedFolder, ContentBuild.BundlesFolder);
        var names = bundles.ToList();
        foreach (var name in names.Append(ContentBuild.MainBundleName))
        {
            var to = Path.Combine(bundleRoot, name);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(source, name), to, overwrite: true);
        }
        Write(bundleRoot, Path.Combine(folder, SearchHelper.VersionInfosPath), version, rules, names);
        return folder;
    }

    /// <summary>A release version: dotted whole numbers, as the client compares them.</summary>
    public static bool IsVersion(string text) =>
        text.Split('.') is { Length: >= 3 } parts && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
}
