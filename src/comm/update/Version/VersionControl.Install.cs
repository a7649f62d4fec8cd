// Installing: the waiting update's files once all are sound, or the repair's manifest; the manifest goes last.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Launch.Runtime;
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
            writeManifest(work, () =>
            {
                RepairedCount = m_MissingAssets?.Count ?? 0;
                CurrentStep = EStep.Finish;
                CurrentVersionInfos = work;
            });
        }

        /// <summary>The first line of the dialog of an update whose files could not be installed.</summary>
        public const string INSTALL_FAILED = "更新无法安装：";

        // The manifest names what is installed: one that could not be written leaves nothing installed, so the run
        // stops there, asks for no restart, and tells the player; RETRY writes it again.
        private void writeManifest(VersionInfos infos, Action then)
        {
            if (infos.OutputVersionInfos(ManifestInEffectPath, out var failure))
                then();
            else
                installFailed(DiskFailureText.Reason(ManifestInEffectPath, failure!, folder: false), () => writeManifest(infos, then));
        }

        // A lost data folder has its own dialog, which ends the game; any other failure asks to retry or quit.
        private void installFailed(string reason, Action retry)
        {
            if (Owner.LostReason != null)
                return;
            var run = mRunId;
            openConfirmPanel(INSTALL_FAILED + reason, () =>
            {
                if (run == mRunId)
                    retry();
            }, Text("RETRY"), QuitUninstalled, Text("QUIT"));
        }

        // The waiting files of an update the player gave up are not kept.
        private void QuitUninstalled()
        {
            RemoveWaitingFiles();
            Quit();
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
            var written = "";
            try
            {
                foreach (var record in increased)
                {
                    var installed = installedPath(record.ABPath);
                    if (installed == "")
                        continue;
                    written = installed;
                    if (record.BundleSize <= 0)
                    {
                        if (File.Exists(installed))
                            Owner.Delete(installed);
                        continue;
                    }
                    // Copied, not moved: two bundles of equal content share one waiting file.
                    var waiting = waitingPath(record);
                    var notSynced = Owner.Write(installed, target =>
                    {
                        using var source = new FileStream(waiting, FileMode.Open, FileAccess.Read, FileShare.Read);
                        source.CopyTo(target);
                    }, durable: true, makeFolders: true);
                    if (notSynced != null)
                        Logman.LogWarning("VersionControl: the folder of " + installed + " could not be synced: " + notSynced);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logman.LogError("VersionControl: " + written + " not installed: " + e.Message);
                installFailed(DiskFailureText.Reason(written, e, folder: false), moveAssets);
                return;
            }
            var current = CurrentVersionInfos ?? m_WorkVersionInfos!;
            current.UpdateVersionInfos(m_NewVersionInfos!.WithRecordsOnly(increased.Where(r => !ReferenceEquals(r, m_NewVersionInfos.MainAssetBundle))));
            writeManifest(current, () =>
            {
                CurrentVersionInfos = current;
                try
                {
                    Owner.DeleteFolder(m_TempDir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Logman.LogWarning("VersionControl: download folder not removed: " + e.Message);
                }
                CurrentStep = EStep.Reboot;
                RecordPoinWithLocal("Game_End_Update", null);
            });
        }
    }
}
