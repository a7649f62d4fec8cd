// The scan for missing or damaged bundles, a slice of records a frame on a repair run.
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;

namespace Zorvane.Package.Runtime
{
    public partial class VersionControl
    {
        private void checkAssets()
        {
            m_CurrentProgress = 0;
            CurrentStep = EStep.CheckAssets;
            RecordPoinWithLocal("Game_Check_Update", "CheckAssets");
            Logman.Log("检查资源");
        }

        private void scanFrame()
        {
            var work = m_WorkVersionInfos;
            if (work == null)
                return;
            var records = work.ABRecords;
            var examined = 0;
            var repair = CurrentRunType == ERunType.Repair;
            while (m_CurrentProgress < records.Count)
            {
                var record = records[(int)m_CurrentProgress];
                m_CurrentProgress++;
                examined++;
                if (record != null && isMissing(record, repair))
                    (m_MissingAssets ??= new List<ABRecord>()).Add(sourceRecord(record));
                if (repair && examined >= m_RepairAssetCountPreFrame)
                {
                    if (m_CurrentProgress < records.Count)
                        return;
                    break;
                }
            }
            if (m_MissingAssets is { Count: > 0 })
                Logman.LogFormat("缺少 {0} 个资源", m_MissingAssets.Count);
            download();
        }

        private bool isMissing(ABRecord record, bool repair)
        {
            // A bundle a hot update deleted has nothing to fetch.
            if (record.BundleSize <= 0)
                return false;
            var installed = installedPath(record.ABPath);
            if (installed == "")
                return false;
            if (repair)
            {
                if (File.Exists(installed))
                {
                    var md5 = FileMd5(installed);
                    if (md5 == record.MD5)
                        return false;
                    // A bundle a hot update installed is sound when it matches the manifest in effect (or the
                    // newest one); the manifest this run writes keeps that record.
                    var sound = CurrentVersionInfos != null && CurrentVersionInfos.PathMap.TryGetValue(record.ABPath, out var inEffect) && inEffect.MD5 == md5 ? inEffect
                        : m_NewVersionInfos != null && m_NewVersionInfos.PathMap.TryGetValue(record.ABPath, out var newest) && newest.MD5 == md5 ? newest
                        : null;
                    if (sound != null)
                        (m_KeptAssets ??= new List<ABRecord>()).Add(sound);
                    return sound == null;
                }
                return m_NewVersionInfos != null && m_NewVersionInfos.PathMap.ContainsKey(record.ABPath);
            }
            if (!IsNecessary(record))
                return false;
            // Missing when neither the downloaded nor the packaged copy is there.
            return !File.Exists(installed) && !File.Exists(PathHelper.S_AssetBundlePath + "/" + record.ABPath);
        }

        private static bool IsNecessary(ABRecord record) => record.AssetKinds.Any(m_NecessaryKinds.Contains);

        // The record a download of this path is checked against: the newest manifest's when the file comes from
        // the newest version's folder, else the scanned one (the base version's folder).
        private ABRecord sourceRecord(ABRecord record) =>
            m_NewVersionInfos != null && m_NewVersionInfos.PathMap.TryGetValue(record.ABPath, out var newest) ? newest : record;
    }
}
