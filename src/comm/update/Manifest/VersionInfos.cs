using System.Collections.Generic;
using System.IO;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.AssetBundle
{
    /// <summary>
    /// The bundle manifest: content version, platform, one record per bundle and the main bundle's record,
    /// indexed by path and by asset kind. The record list goes stale while the index is edited and is
    /// rebuilt when the manifest is written.
    /// </summary>
    public sealed partial class VersionInfos
    {
        public const string DefaultVersion = "1.0.0";

        private string m_Version = DefaultVersion;
        private string m_Platform = "";
        private List<ABRecord> m_ABRecords = new List<ABRecord>();
        private ABRecord? m_MainAssetBundle;

        private readonly Dictionary<string, ABRecord> m_PathMap = new Dictionary<string, ABRecord>();
        private readonly Dictionary<string, List<ABRecord>> m_KindMap = new Dictionary<string, List<ABRecord>>();
        private bool m_Indexed;
        private bool m_Dirty;

        public string Version => m_Version;
        public string Platform => m_Platform;
        public IReadOnlyList<ABRecord> ABRecords => m_ABRecords;
        public ABRecord? MainAssetBundle => m_MainAssetBundle;

        /// <summary>Records by bundle path; built on first use when <see cref="Init"/> was not called.</summary>
        public IReadOnlyDictionary<string, ABRecord> PathMap
        {
            get
            {
                Init();
                return m_PathMap;
            }
        }

        /// <summary>Records by asset kind; records without kinds stand under "".</summary>
        public IReadOnlyDictionary<string, List<ABRecord>> KindMap
        {
            get
            {
                Init();
                return m_KindMap;
            }
        }

        /// <summary>
        /// Indexes the record list once. A later record with a path already indexed is logged and left out of
        /// the index (it stays in the list until the list is next rebuilt).
        /// </summary>
        public void Init()
        {
            if (m_Indexed)
                return;
            m_Indexed = true;
            foreach (var record in m_ABRecords)
            {
                if (record == null)
                    continue;
                if (m_PathMap.ContainsKey(record.ABPath))
                {
                    Logman.LogErrorFormat("存在相同路径的AB包！{0}", record.ABPath);
                    continue;
                }
                AddToIndex(record);
            }
        }

        public void AddABRecord(ABRecord record, bool force = false, bool mainAssetBundle = false)
        {
            if (record == null)
            {
                Logman.LogError("ABRecord 为空!");
                return;
            }
            if (mainAssetBundle)
            {
                m_MainAssetBundle = record;
                return;
            }
            Init();
            if (m_PathMap.TryGetValue(record.ABPath, out var old))
            {
                if (!force)
                {
                    Logman.LogError("存在相同路径的AB包！");
                    return;
                }
                RemoveFromIndex(old);
            }
            AddToIndex(record);
            m_Dirty = true;
        }

        public void DeleteABRecord(string path)
        {
            Init();
            if (path == null || !m_PathMap.TryGetValue(path, out var old))
                return;
            RemoveFromIndex(old);
            m_Dirty = true;
        }

        /// <summary>
        /// Merges a newer manifest: its version, its main record and every record, each flagged with what the
        /// update did to it. The records are taken over, not copied: the newer manifest's records are this one's
        /// afterwards, flags included (the version check merges a manifest made for the merge). A newer manifest
        /// without a main record (the dependency data) is refused and nothing changes.
        /// </summary>
        public bool UpdateVersionInfos(VersionInfos newer)
        {
            if (newer == null)
            {
                Logman.LogError("服务器版本信息为空！");
                return false;
            }
            if (newer.m_MainAssetBundle == null)
            {
                Logman.LogError("ABRecord 为空!");
                Logman.LogError("VersionInfos: the newer manifest has no main bundle record, merge refused");
                return false;
            }
            Init();
            m_Version = newer.m_Version;
            AddABRecord(newer.m_MainAssetBundle, true, true);
            foreach (var record in new List<ABRecord>(newer.CurrentRecords()))
            {
                var deleted = record.BundleSize <= 0;
                if (m_PathMap.TryGetValue(record.ABPath, out var old))
                    record.InPackage = old.InPackage | (deleted ? ABInPackageState.Delete : ABInPackageState.Change);
                else
                    record.InPackage = deleted ? ABInPackageState.Delete : ABInPackageState.Add;
                AddABRecord(record, true);
            }
            return true;
        }

        /// <summary>
        /// A manifest of this one's version, platform and main record holding only the given records (copied),
        /// so a merge can take the records that were really fetched and nothing else.
        /// </summary>
        public VersionInfos WithRecordsOnly(IEnumerable<ABRecord> records)
        {
            var part = new VersionInfos
            {
                m_Version = m_Version,
                m_Platform = m_Platform,
                m_MainAssetBundle = m_MainAssetBundle?.Copy(),
            };
            foreach (var record in records)
                if (record != null)
                    part.AddABRecord(record.Copy(), true);
            return part;
        }

        /// <summary>
        /// The records of the newer manifest to fetch (new or changed hash) or to remove (size 0), in its order.
        /// With kinds, only records of one of those kinds; without, all but the records of the kind "Static" alone.
        /// </summary>
        public List<ABRecord>? Compare(VersionInfos newer, List<string>? kinds)
        {
            if (newer == null)
            {
                Logman.LogError("服务器版本信息为空！");
                return null;
            }
            var result = new List<ABRecord>();
            foreach (var record in newer.CurrentRecords())
            {
                if (!IsOfKinds(record, kinds))
                    continue;
                if (!PathMap.TryGetValue(record.ABPath, out var own) || record.BundleSize <= 0 || own.Hash != record.Hash)
                    result.Add(record);
            }
            return result;
        }

        /// <summary>The records of the newer manifest whose path this one does not hold.</summary>
        public List<ABRecord>? GetAddAssets(VersionInfos newer)
        {
            if (newer == null)
            {
                Logman.LogError("服务器版本信息为空！");
                return null;
            }
            var result = new List<ABRecord>();
            foreach (var record in newer.CurrentRecords())
                if (!PathMap.ContainsKey(record.ABPath))
                    result.Add(record);
            return result;
        }

        /// <summary>The records of p that s lacks, ships in the package, or holds with another hash.</summary>
        public static List<ABRecord>? ObsoleteAssetCompare(VersionInfos p, VersionInfos? s)
        {
            if (p == null)
            {
                Logman.LogError("服务器版本信息为空！");
                return null;
            }
            var result = new List<ABRecord>();
            foreach (var record in p.CurrentRecords())
            {
                if (s == null || !s.PathMap.TryGetValue(record.ABPath, out var other)
                    || (other.InPackage & ABInPackageState.InPackage) != 0 || other.Hash != record.Hash)
                    result.Add(record);
            }
            return result;
        }

        /// <summary>Bundles of the given kinds found in neither bundle folder; null when none is missing.</summary>
        public List<ABRecord>? GetMissingAssetsByKinds(List<string>? kinds)
        {
            if (kinds == null)
            {
                Logman.LogError("资源种类为空！");
                return null;
            }
            List<ABRecord>? result = null;
            foreach (var record in CurrentRecords())
                if (IsOfKinds(record, kinds) && IsMissing(record))
                    (result ??= new List<ABRecord>()).Add(record);
            return result;
        }

        /// <summary>Bundles of one kind found in neither bundle folder; null when none is missing.</summary>
        public List<ABRecord>? GetMissingAssetsByKind(string kind)
        {
            if (kind == null || !KindMap.TryGetValue(kind, out var records))
            {
                Logman.LogErrorFormat("未找到 {0} 种类资源", kind ?? "");
                return null;
            }
            List<ABRecord>? result = null;
            foreach (var record in records)
                if (IsMissing(record))
                    (result ??= new List<ABRecord>()).Add(record);
            return result;
        }

        /// <summary>
        /// True when the folder holds the main bundle and every indexed bundle, each with its recorded MD5 when
        /// asked. Serves the bundle build; the version path has no effect.
        /// </summary>
        public bool VerifyBaseVersionAB(string versionPath, string bundlePath, bool verifyMD5)
        {
            if (string.IsNullOrEmpty(bundlePath))
            {
                Logman.LogError("AB包路径为空");
                return false;
            }
            if (!Directory.Exists(bundlePath))
            {
                Logman.LogErrorFormat("基础版本AB包目录 {0} 不存在，本次打包将会构建完整包！", bundlePath);
                return false;
            }
            if (m_MainAssetBundle == null)
            {
                Logman.LogError("ABRecord 为空!");
                return false;
            }
            if (!VerifyFile(bundlePath, m_MainAssetBundle, verifyMD5))
                return false;
            foreach (var record in PathMap.Values)
                if (!VerifyFile(bundlePath, record, verifyMD5))
                    return false;
            return true;
        }

        private static bool VerifyFile(string bundlePath, ABRecord record, bool verifyMD5)
        {
            var file = PathHelper.Combine(bundlePath, record.ABPath);
            if (!File.Exists(file))
            {
                Logman.LogError("VersionInfos: base bundle missing: " + file);
                return false;
            }
            if (verifyMD5 && EncryptUtil.CalculateMD5(file) != record.MD5)
            {
                Logman.LogError("VersionInfos: base bundle MD5 differs: " + file);
                return false;
            }
            return true;
        }

        /// <summary>
        /// The records as they stand now, one per path: the index while it is ahead of the list, else the list
        /// without the duplicates the index left out.
        /// </summary>
        private IEnumerable<ABRecord> CurrentRecords()
        {
            if (m_Dirty)
                return m_PathMap.Values;
            return DistinctListRecords();
        }

        private IEnumerable<ABRecord> DistinctListRecords()
        {
            var seen = new HashSet<string>();
            foreach (var record in m_ABRecords)
                if (record != null && seen.Add(record.ABPath))
                    yield return record;
        }

        /// <summary>Without a kinds list every record counts except one whose only kind is "Static".</summary>
        private static bool IsOfKinds(ABRecord record, List<string>? kinds)
        {
            if (kinds == null)
                return !(record.AssetKinds.Count == 1 && record.AssetKinds[0] == AssetKindDefind.Static);
            foreach (var kind in record.AssetKinds)
                if (kinds.Contains(kind))
                    return true;
            return false;
        }

        /// <summary>A live bundle with neither a downloaded nor a packaged file; a deleted one is never missing.</summary>
        private static bool IsMissing(ABRecord record)
        {
            if (record.BundleSize <= 0)
                return false;
            var file = PathHelper.GetBundlePathByBundleName(record.ABPath, false);
            return string.IsNullOrEmpty(file) || !File.Exists(file);
        }

        private void AddToIndex(ABRecord record)
        {
            m_PathMap[record.ABPath] = record;
            if (record.AssetKinds.Count == 0)
            {
                KindList("").Add(record);
                return;
            }
            foreach (var kind in record.AssetKinds)
                KindList(kind).Add(record);
        }

        private void RemoveFromIndex(ABRecord record)
        {
            m_PathMap.Remove(record.ABPath);
            // Every list, not only those of its kinds: SetRecord may have changed the kinds since indexing.
            foreach (var list in m_KindMap.Values)
                list.RemoveAll(r => ReferenceEquals(r, record));
        }

        private List<ABRecord> KindList(string kind)
        {
            if (!m_KindMap.TryGetValue(kind, out var list))
            {
                list = new List<ABRecord>();
                m_KindMap[kind] = list;
            }
            return list;
        }
    }
}
