/*
 * Answers which bundles exist and what each one needs, from records held in memory. Parse turns
 * the manifest's JSON text into records and hands them to the constructor, which keeps them as a
 * list for order and count and in a dictionary for lookup by name. Dependency lists are taken as
 * given, neither computed nor checked against the listed names.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>The main bundle's list of every bundle and the bundles each one needs.</summary>
public sealed class BundleManifest : EngineObject
{
    private readonly List<Record> records;
    private readonly Dictionary<string, Record> byName;

    /// <summary>One bundle: all it needs (direct and indirect, in opening order) and what it needs directly.</summary>
    public sealed record Record(string Name, IReadOnlyList<string> AllDependencies, IReadOnlyList<string> DirectDependencies);

    public BundleManifest(IEnumerable<Record> bundles)
    {
        Name = BundleFormat.ManifestName;
        records = bundles.ToList();
        byName = new Dictionary<string, Record>(StringComparer.Ordinal);
        // A repeated name keeps its later record for lookups while the list keeps both: A, B, A
        // gives a Count of 3 but two keys.
        foreach (var r in records)
            byName[r.Name] = r;
    }

    public int Count => records.Count;

    public string[] GetAllAssetBundles() => records.Select(r => r.Name).ToArray();

    /// <summary>Every bundle the named one needs; empty for a bundle with none or one the manifest does not list.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        byName.TryGetValue(bundleName, out var r) ? r.AllDependencies.ToArray() : Array.Empty<string>();

    public string[] GetDirectDependencies(string bundleName) =>
        byName.TryGetValue(bundleName, out var r) ? r.DirectDependencies.ToArray() : Array.Empty<string>();

    /// <summary>
    /// Tells an unlisted bundle from one without dependencies; both give empty arrays above. Case
    /// matters.
    /// </summary>
    public bool Contains(string bundleName) => byName.ContainsKey(bundleName);

    public static BundleManifest Parse(string json, string source)
    {
        try
        {
            var root = JsonTree.Parse(json, JsonTree.Strict) as JsonObject ?? throw new FormatException(source + ": the manifest is not a JSON object");
            var list = root["bundles"] as JsonArray ?? throw new FormatException(source + ": the manifest has no bundle list");
            var records = new List<Record>();
            foreach (var node in list)
            {
                var name = node?["name"]?.GetValue<string>();
                if (string.IsNullOrEmpty(name))
                    throw new FormatException(source + ": a manifest record without a name");
                records.Add(new Record(name, Names(node!["dependencies"]), Names(node!["direct"])));
            }
            return new BundleManifest(records);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A value of the wrong type, such as a number as name, ends here; the FormatExceptions
            // thrown above pass the filter unchanged.
            throw new FormatException(source + ": bad manifest (" + e.Message + ")");
        }

        // A missing or non-array value means no dependencies; a null element becomes an empty
        // name.
        static string[] Names(JsonNode? node) =>
            node is JsonArray a ? a.Select(n => n?.GetValue<string>() ?? "").ToArray() : Array.Empty<string>();
    }
}
