using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.AssetBundle
{
    /// <summary>
    /// Reading and writing "VersionInfos.vis": one compact JSON object in a fixed key order. Downloaded
    /// manifests name files that are later written and deleted, so a record is refused unless its path stays
    /// inside the bundle folder and, for a live bundle, its MD5 (the name of its waiting file) is 32 lower-case
    /// hex digits. A size of 0 or less is a bundle deleted by a hot update; its MD5 names nothing.
    /// </summary>
    public sealed partial class VersionInfos
    {
        private static readonly UTF8Encoding Utf8NoBom = new UTF8Encoding(false);

        private static readonly JsonWriterOptions WriterOptions = new JsonWriterOptions
        {
            Indented = false,
            // Bundle names and kinds may be CJK: keep them readable instead of \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>The manifest shipped in the package, or null after a logged error.</summary>
        public static VersionInfos? GetVersionInfosFromStreamingAssets(bool init)
        {
            var path = PathHelper.Combine(PathHelper.StreamingPath, SearchHelper.VersionInfosPath);
            if (!TryReadText(path, out var text, out var error))
            {
                Logman.LogError("加载VersionInfos失败 " + error);
                return null;
            }
            var infos = AnalysisVersionInfos(text, init);
            if (infos == null)
                Logman.LogError("解析VersionInfos失败 " + path);
            return infos;
        }

        /// <summary>The manifest written by the last hot update, or null (silently) when there is none.</summary>
        public static VersionInfos? GetVersionInfosFromPersistentData(bool init)
        {
            var path = PathHelper.Combine(PathHelper.DataPath, SearchHelper.VersionInfosPath);
            return File.Exists(path) ? GetVersionInfos(path, true) : null;
        }

        public static VersionInfos? GetVersionInfos(string path, bool init)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                Logman.LogErrorFormat("{0} 文件不存在！", path ?? "");
                return null;
            }
            if (!TryReadText(path, out var text, out var error))
            {
                Logman.LogErrorFormat("{0} {1}!", path, error);
                return null;
            }
            var infos = AnalysisVersionInfos(text, init);
            if (infos == null)
                Logman.LogError("解析VersionInfos失败 " + path);
            return infos;
        }

        /// <summary>The manifest of a JSON text, or null after a logged error for empty, malformed or unsafe text.</summary>
        public static VersionInfos? AnalysisVersionInfos(string json, bool init)
        {
            if (string.IsNullOrEmpty(json))
            {
                Logman.LogError("Json为空!");
                return null;
            }
            VersionInfos infos;
            try
            {
                infos = Parse(json);
            }
            // The reader refuses a string it cannot unescape (a lone surrogate) with InvalidOperationException.
            catch (Exception e) when (e is JsonException || e is ManifestFormatException || e is InvalidOperationException)
            {
                Logman.LogError("VersionInfos: " + e.Message);
                Logman.LogError("转换失败!");
                return null;
            }
            if (init)
                infos.Init();
            return infos;
        }

        /// <summary>
        /// Writes the manifest as the whole new content of the file, through a temporary file in the same folder
        /// so a failed write leaves the old manifest in effect, through the data folder's owner
        /// (<see cref="Engine.DataFolderOwner.Current"/>). False after a logged error, a refusal of the owner included:
        /// the caller must not count the manifest as written. <paramref name="disk"/>: the disk's steps, the system's by default.
        /// </summary>
        public bool OutputVersionInfos(string path, OrvGame.Storage.IDiskSteps? disk = null) => OutputVersionInfos(path, out _, disk);

        /// <summary>
        /// <see cref="OutputVersionInfos(string, OrvGame.Storage.IDiskSteps?)"/>, with why it was not written (null when
        /// it was): the disk's failure, the folder's loss, or a record the reader would refuse.
        /// </summary>
        public bool OutputVersionInfos(string path, out Exception? failure, OrvGame.Storage.IDiskSteps? disk = null)
        {
            failure = null;
            if (m_Dirty)
            {
                m_ABRecords = RebuildRecordList();
                m_Dirty = false;
            }
            // Never write what the next start would refuse to read: the manifest in effect stays instead.
            var problem = FirstProblem();
            if (problem != null)
            {
                Logman.LogErrorFormat("输出版本信息文件{0}失败，{1}!", path, problem);
                failure = new InvalidDataException(problem);
                return false;
            }
            try
            {
                // Through the data folder's owner: a folder deleted or replaced under the game may be another's now.
                // The manifest in effect outlives a power cut: the folder is synced after the rename.
                var bytes = Utf8NoBom.GetBytes(ToJson());
                if (Engine.DataFolderOwner.Current.Write(path, stream => stream.Write(bytes), durable: true, disk: disk) is { } notSynced)
                    Logman.LogWarning("the folder of " + path + " could not be synced: " + notSynced);
                return true;
            }
            catch (OrvGame.Storage.FolderLostException e)
            {
                // The owner has logged it, and the player is told of the lost folder.
                failure = e;
                return false;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                Logman.LogErrorFormat("输出版本信息文件{0}失败，{1}!", path, e.Message);
                failure = e;
                return false;
            }
        }

        private string? FirstProblem()
        {
            if (m_MainAssetBundle != null && Problem(m_MainAssetBundle) is { } main)
                return "m_MainAssetBundle: " + main;
            foreach (var record in m_ABRecords)
                if (record != null && Problem(record) is { } problem)
                    return problem;
            return null;
        }

        /// <summary>The compact JSON of the manifest as it would be written (the record list as it stands).</summary>
        internal string ToJson()
        {
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, WriterOptions))
            {
                writer.WriteStartObject();
                writer.WriteString("m_Version", m_Version);
                writer.WriteString("m_Platform", m_Platform);
                writer.WriteStartArray("m_ABRecords");
                foreach (var record in m_ABRecords)
                    if (record != null)
                        WriteRecord(writer, record);
                writer.WriteEndArray();
                writer.WritePropertyName("m_MainAssetBundle");
                if (m_MainAssetBundle == null)
                    writer.WriteNullValue();
                else
                    WriteRecord(writer, m_MainAssetBundle);
                writer.WriteEndObject();
            }
            return Utf8NoBom.GetString(stream.ToArray());
        }

        private static void WriteRecord(Utf8JsonWriter writer, ABRecord record)
        {
            writer.WriteStartObject();
            writer.WriteString("m_ABPath", record.ABPath);
            writer.WriteString("m_Hash", record.Hash);
            writer.WriteString("m_MD5", record.MD5);
            writer.WriteStartArray("m_AssetKinds");
            foreach (var kind in record.AssetKinds)
                writer.WriteStringValue(kind);
            writer.WriteEndArray();
            writer.WriteNumber("m_BundleSize", record.BundleSize);
            writer.WriteNumber("m_InPackage", (int)record.InPackage);
            writer.WriteEndObject();
        }

        /// <summary>The list in its old order where records are still indexed, then the records added since.</summary>
        private List<ABRecord> RebuildRecordList()
        {
            var rebuilt = new List<ABRecord>(m_PathMap.Count);
            var written = new HashSet<string>();
            foreach (var old in m_ABRecords)
                if (old != null && m_PathMap.TryGetValue(old.ABPath, out var current) && written.Add(old.ABPath))
                    rebuilt.Add(current);
            foreach (var pair in m_PathMap)
                if (written.Add(pair.Key))
                    rebuilt.Add(pair.Value);
            return rebuilt;
        }

        private static VersionInfos Parse(string json)
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ManifestFormatException("the manifest is not a JSON object");
            var infos = new VersionInfos();
            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                switch (property.Name)
                {
                    case "m_Version":
                        infos.m_Version = ReadString(value, "m_Version") ?? DefaultVersion;
                        break;
                    case "m_Platform":
                        infos.m_Platform = ReadString(value, "m_Platform") ?? "";
                        break;
                    case "m_ABRecords":
                        infos.m_ABRecords = ReadRecords(value);
                        break;
                    case "m_MainAssetBundle":
                        infos.m_MainAssetBundle = value.ValueKind == JsonValueKind.Null ? null : ReadRecord(value, "m_MainAssetBundle");
                        break;
                }
            }
            return infos;
        }

        private static List<ABRecord> ReadRecords(JsonElement value)
        {
            var records = new List<ABRecord>();
            if (value.ValueKind == JsonValueKind.Null)
                return records;
            if (value.ValueKind != JsonValueKind.Array)
                throw new ManifestFormatException("m_ABRecords is not an array");
            var index = 0;
            foreach (var item in value.EnumerateArray())
                records.Add(ReadRecord(item, "m_ABRecords[" + index++ + "]"));
            return records;
        }

        private static ABRecord ReadRecord(JsonElement value, string where)
        {
            if (value.ValueKind != JsonValueKind.Object)
                throw new ManifestFormatException(where + " is not an object");
            string path = "", hash = "", md5 = "";
            long size = 0;
            var state = 0;
            var kinds = new List<string>();
            foreach (var property in value.EnumerateObject())
            {
                var item = property.Value;
                switch (property.Name)
                {
                    case "m_ABPath":
                        path = ReadString(item, where + ".m_ABPath") ?? "";
                        break;
                    case "m_Hash":
                        hash = ReadString(item, where + ".m_Hash") ?? "";
                        break;
                    case "m_MD5":
                        md5 = ReadString(item, where + ".m_MD5") ?? "";
                        break;
                    case "m_AssetKinds":
                        kinds = ReadKinds(item, where + ".m_AssetKinds");
                        break;
                    case "m_BundleSize":
                        if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt64(out size))
                            throw new ManifestFormatException(where + ".m_BundleSize is not a 64-bit integer");
                        break;
                    case "m_InPackage":
                        if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out state))
                            throw new ManifestFormatException(where + ".m_InPackage is not an integer");
                        break;
                }
            }
            var record = new ABRecord(path, hash, md5, size, kinds) { InPackage = (ABInPackageState)state };
            var problem = Problem(record);
            if (problem != null)
                throw new ManifestFormatException(where + ": " + problem);
            return record;
        }

        /// <summary>Why a record may not stand in a manifest file, or null when it may.</summary>
        private static string? Problem(ABRecord record)
        {
            if (!IsSafeBundlePath(record.ABPath))
                return "m_ABPath \"" + record.ABPath + "\" is not a relative path inside the bundle folder";
            // Only a live bundle's MD5 names a waiting file; a deleted one (size 0 or less) is never fetched,
            // so its MD5 is kept as it came, whatever it holds.
            if (record.BundleSize > 0 && !IsMD5(record.MD5))
                return record.ABPath + ": m_MD5 \"" + record.MD5 + "\" is not 32 lower-case hex digits";
            return null;
        }

        private static List<string> ReadKinds(JsonElement value, string where)
        {
            var kinds = new List<string>();
            if (value.ValueKind == JsonValueKind.Null)
                return kinds;
            if (value.ValueKind != JsonValueKind.Array)
                throw new ManifestFormatException(where + " is not an array");
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                    throw new ManifestFormatException(where + " holds a value that is not a string");
                kinds.Add(item.GetString()!);
            }
            return kinds;
        }

        /// <summary>The string, null for a JSON null (the field keeps its default), a format error otherwise.</summary>
        private static string? ReadString(JsonElement value, string where)
        {
            if (value.ValueKind == JsonValueKind.Null)
                return null;
            if (value.ValueKind != JsonValueKind.String)
                throw new ManifestFormatException(where + " is not a string");
            return value.GetString();
        }

        /// <summary>
        /// Forward slashes only, no empty, "." or ".." segment, no drive letter or other ':' and no control
        /// characters: the name can only resolve inside the folder it is joined to.
        /// </summary>
        internal static bool IsSafeBundlePath(string path)
        {
            if (string.IsNullOrEmpty(path))
                return false;
            foreach (var c in path)
                if (c == '\\' || c == ':' || char.IsControl(c))
                    return false;
            foreach (var segment in path.Split('/'))
                if (segment.Length == 0 || segment == "." || segment == "..")
                    return false;
            return !Path.IsPathRooted(path);
        }

        internal static bool IsMD5(string text)
        {
            if (text == null || text.Length != 32)
                return false;
            foreach (var c in text)
                if (!((c >= '0' && c <= '9') || (c >= 'a' && c <= 'f')))
                    return false;
            return true;
        }

        /// <summary>
        /// The most a manifest may hold: a line of some hundred bytes a bundle, so 16 MB is a hundred thousand bundles,
        /// far past any release; a larger file is no manifest the game wrote and is refused unread.
        /// </summary>
        public const long MaxFileBytes = 16 << 20;

        private static bool TryReadText(string path, out string text, out string error)
        {
            try
            {
                text = OrvGame.Storage.WholeFile.ReadText(path, MaxFileBytes);
                error = "";
                return true;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                text = "";
                error = e.Message;
                return false;
            }
        }


        private sealed class ManifestFormatException : Exception
        {
            public ManifestFormatException(string message) : base(message)
            {
            }
        }
    }
}
