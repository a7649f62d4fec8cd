/*
 * Builds manifest JSON by plain string concatenation, so key order and the absence of whitespace
 * are fixed and a text can be compared byte for byte with a written file. Record texts go into
 * ManifestJson, and Read parses and indexes the result; Rec skips the text and makes a record
 * object directly. Nothing is escaped on the way, so a quote or backslash must arrive already
 * escaped for JSON.
 */
using System.Text;
using Zorvane.Asset.AssetBundle;

namespace OrvGame.Client.Tests.Update.Manifest;

/// <summary>Manifest texts in the file's own compact layout, and records for building manifests in code.</summary>
internal static class ManifestFixture
{
    public static string Md5(char c) => new string(c, 32);

    public static string Record(string path, string hash = "h1", string? md5 = null, long size = 100, int state = 2, params string[] kinds)
    {
        var text = new StringBuilder();
        text.Append("{\"m_ABPath\":\"").Append(path).Append("\",\"m_Hash\":\"").Append(hash)
            .Append("\",\"m_MD5\":\"").Append(md5 ?? Md5('a')).Append("\",\"m_AssetKinds\":[");
        text.Append(string.Join(",", kinds.Select(k => "\"" + k + "\"")));
        text.Append("],\"m_BundleSize\":").Append(size).Append(",\"m_InPackage\":").Append(state).Append('}');
        return text.ToString();
    }

    /// <summary>
    /// The main record's hash carries the version, so "1.0.5" gives "main-1.0.5" and a test can
    /// tell which manifest supplied it.
    /// </summary>
    public static string ManifestJson(string version, params string[] records) =>
        "{\"m_Version\":\"" + version + "\",\"m_Platform\":\"android\",\"m_ABRecords\":[" + string.Join(",", records)
        + "],\"m_MainAssetBundle\":" + Record("AssetBundles", "main-" + version, Md5('f'), 10, 2) + "}";

    public static VersionInfos Read(string json)
    {
        var infos = VersionInfos.AnalysisVersionInfos(json, true);
        Assert.NotNull(infos);
        return infos;
    }

    public static ABRecord Rec(string path, string hash = "h1", long size = 100, params string[] kinds) =>
        new(path, hash, Md5('b'), size, kinds);

    public static string[] Paths(IEnumerable<ABRecord>? records) => records?.Select(r => r.ABPath).ToArray() ?? Array.Empty<string>();
}
