// Installing: the waiting update's files once all are sound, or the repair's manifest; the manifest goes last.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime.Http;

namespace Zorvane.Package.Runtime
{
    public partial class VersionControl
    {
        // The written manifest names what is installed: repaired files by the record they were checked against,
        // spared hot-updated ones by theirs, so the next repair finds them sound.
        private void finishRepair()
        {
            var work = m_WorkVersionInfos!;
            foreach (var record in (m_MissingAssets ?? new List<ABRecord>()).Concat(m_KeptAssets ?? new List<ABRecord>()))
            {
                if (work.PathMap.TryGetValue(record.ABPath, out var own) && !ReferenceEquals(own, record))
                    own.SetRecord(record);
            }
            work.OutputVersionInfos(ManifestInEffectPath);
            RepairedCount = m_MissingAssets?.Count ?? 0;
            CurrentStep = EStep.Finish;
            CurrentVersionInfos = work;
        }

        private void moveAssets()
        {
            var increased = m_IncreasedAssets;
            if (increased == null || increased.Count == 0)
            {
                CurrentStep = EStep.Finish;
                return;
            }
            // Nothing is deleted or replaced until every waiting file is there and sound.
            var unsound = increased.Where(r => r.BundleSize > 0 && FileMd5(waitingPath(r)) != r.MD5).ToList();
            if (unsound.Count > 0)
            {
                foreach (var record in unsound)
                {
                    Logman.LogErrorFormat("下载的文件不存在,文件名:{0}", record.ABPath);
                    TryDelete(waitingPath(record));
                }
                m_AlreadyAssets = verifiedWaitingFiles();
                var cells = new List<HttpTaskCell>();
                foreach (var record in distinctFetches(unsound))
                    addCell(cells, record, false);
                askDownloadAgain(cells);
                return;
            }
            Logman.Log("移动文件！");
            CurrentStep = EStep.MoveFile;
            foreach (var record in increased)
            {
                var installed = installedPath(record.ABPath);
                if (installed == "")
                    continue;
                if (record.BundleSize <= 0)
                {
                    TryDelete(installed);
                    continue;
                }
                var folder = Path.GetDirectoryName(installed);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                // Copied, not moved: two bundles of equal content share one waiting file.
                var waiting = waitingPath(record);
                var notSynced = OrvGame.Storage.WholeFile.Write(installed, target =>
                {
                    using var source = new FileStream(waiting, FileMode.Open, FileAccess.Read, FileShare.Read);
                    source.CopyTo(target);
                }, durable: true);
                if (notSynced != null)
                    Logman.LogWarning("VersionControl: the folder of " + installed + " could not be synced: " + notSynced);
            }
            var current = CurrentVersionInfos ?? m_WorkVersionInfos!;
            current.UpdateVersionInfos(m_NewVersionInfos!.WithRecordsOnly(increased.Where(r => !ReferenceEquals(r, m_NewVersionInfos.MainAssetBundle))));
            current.OutputVersionInfos(ManifestInEffectPath);
            CurrentVersionInfos = current;
            try
            {
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logman.LogWarning("VersionControl: download folder not removed: " + e.Message);
            }
            CurrentStep = EStep.Reboot;
            RecordPoinWithLocal("Game_End_Update", null);
        }
    }
}
