// The download: asking the player, fetching on a download list with MD5 checks, and asking again for what failed.
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using Zorvane.Core.Runtime.Http;

namespace Zorvane.Package.Runtime
{
    public partial class VersionControl
    {
        /// <summary>
        /// Works out what to fetch and asks the player; no fetch starts before the answer. From
        /// there startHttpListTask makes the cells and runs them, downloadAssetFinish notes each
        /// result, and downloadAssetsFinish installs or asks again.
        /// </summary>
        private void download()
        {
            // This is the field's own list when there is one, so the removals below also shape
            // what firstPassCells reads later.
            var missing = m_MissingAssets ?? new List<ABRecord>();
            var increased = m_IncreasedAssets ?? new List<ABRecord>();
            if (missing.Count == 0 && increased.Count == 0)
            {
                Logman.Log("没有资源需要下载！");
                CurrentStep = EStep.Finish;
                return;
            }
            CurrentStep = EStep.Download;
            RecordPoinWithLocal("Game_Start_Update", null);
            var launcher = CurrentRunType == ERunType.Launcher;
            if (launcher)
            {
                // A path in both lists is handled as increased only, otherwise it would be counted
                // and fetched twice. A removal record takes its path off the missing list as well.
                foreach (var record in increased)
                {
                    var index = missing.FindIndex(m => m.ABPath == record.ABPath);
                    if (index >= 0)
                        missing.RemoveAt(index);
                }
            }
            // Negative sizes count as 0, so they cannot lower the total.
            m_AssetsTotalSize = missing.Sum(r => Math.Max(0, r.BundleSize));
            if (launcher)
            {
                // Must be set before distinctFetches runs, which skips the names in it. Two
                // increased records of size 300 with one MD5, and a third whose file already
                // waits, add 300 in all.
                m_AlreadyAssets = verifiedWaitingFiles();
                foreach (var record in distinctFetches(increased))
                    m_AssetsTotalSize += record.BundleSize;
            }
            // Nothing to fetch, for instance when the increased files all wait verified or are
            // removals: the player is not asked.
            if (m_AssetsTotalSize <= 0)
            {
                moveAssets();
                return;
            }
            m_AssetsTotalSizeString = CommTools.CountSize(m_AssetsTotalSize);
            // The dialog may be answered after the run was reset; the captured id makes such a
            // late answer do nothing.
            var run = mRunId;
            Action start = () =>
            {
                if (run != mRunId)
                    return;
                Logman.Log("开始下载");
                // Passed as a method, not as a finished list, because making a cell deletes the
                // file at its save path.
                startHttpListTask(firstPassCells);
            };
            // The two texts take their values in different order: count, size, network for a
            // repair; network, size otherwise.
            if (CurrentRunType == ERunType.Repair)
                openConfirmPanel(Format(Text("REPAIR_ASSETS_TIPS"), missing.Count, m_AssetsTotalSizeString, NetworkText()), start, Text("UPDATE"), () =>
                {
                    if (run == mRunId)
                        Reset();
                }, Text("CANCEL"));
            else
                openConfirmPanel(Format(Text("DOWNLOAD_TIPS"), NetworkText(), m_AssetsTotalSizeString), start, Text("UPDATE"), Quit, Text("QUIT"));
        }

        // Increased records still to fetch: one per content (equal MD5s share one waiting file), none for
        // removals or for files already waiting and verified.
        private IEnumerable<ABRecord> distinctFetches(IEnumerable<ABRecord> increased)
        {
            // A new set for each enumeration, so the size sum in download and the cells in
            // firstPassCells come from the same choice.
            var seen = new HashSet<string>(m_AlreadyAssets ?? new List<string>());
            foreach (var record in increased)
            {
                // The size is tested first, so a removal does not enter its MD5 and block a live
                // record with the same one.
                if (record.BundleSize > 0 && seen.Add(record.MD5))
                    yield return record;
            }
        }

        // Files an earlier run left waiting count only when their content still matches their name.
        private static List<string> verifiedWaitingFiles()
        {
            var names = new List<string>();
            if (!Directory.Exists(m_TempDir))
                return names;
            foreach (var file in Directory.GetFiles(m_TempDir))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                // A waiting file is named by its MD5. A partial or damaged one does not match, is
                // deleted and is fetched again.
                if (FileMd5(file) == name)
                    names.Add(name);
                else
                    TryDelete(file);
            }
            return names;
        }

        /// <summary>
        /// Missing bundles are not merged by MD5 as increased ones are, since each has its own
        /// installed path to fill.
        /// </summary>
        private List<HttpTaskCell> firstPassCells()
        {
            var cells = new List<HttpTaskCell>();
            foreach (var record in m_MissingAssets ?? new List<ABRecord>())
                addCell(cells, record, true);
            if (CurrentRunType == ERunType.Launcher)
                foreach (var record in distinctFetches(m_IncreasedAssets ?? new List<ABRecord>()))
                    addCell(cells, record, false);
            return cells;
        }

        private void addCell(List<HttpTaskCell> cells, ABRecord record, bool isMissing)
        {
            var cell = getHttpTaskCellFromABRecord(record, isMissing);
            if (cell != null)
                cells.Add(cell);
        }

        private HttpTaskCell? getHttpTaskCellFromABRecord(ABRecord record, bool isMissing)
        {
            // Chooses the version folder of the URL. With base 1.2.0 and newest 1.2.7, a missing
            // bundle absent from the newest manifest comes from 1.2.0, while an increased one in a
            // launcher run comes from 1.2.7.
            var fromNewest = m_NewVersionInfos != null
                && (m_NewVersionInfos.PathMap.ContainsKey(record.ABPath) || (!isMissing && CurrentRunType == ERunType.Launcher));
            var version = fromNewest ? m_NewVersion : CommTools.AppBaseVersion;
            // Missing bundles and repairs are written straight to their installed place; other
            // increased ones wait under a separate path until moveAssets.
            var save = isMissing || CurrentRunType == ERunType.Repair ? installedPath(record.ABPath) : waitingPath(record);
            if (save == "")
            {
                Logman.LogError("VersionControl: refused bundle path " + record.ABPath);
                return null;
            }
            // For a missing or repaired bundle this is the installed file itself, so cells may be
            // made only once the player has agreed.
            TryDelete(save);
            var run = mRunId;
            return new HttpTaskCell
            {
                UrlList = m_CDNList.Select(cdn => PathHelper.Combine(cdn, PathHelper.PlatformDir + "/" + version + "/" + SearchHelper.AssetBundleFolder + "/" + record.ABPath)).ToList(),
                SavePath = save,
                MD5 = record.MD5,
                Param = new CellTag(record, isMissing),
                FinishedHandler = (cell, state) =>
                {
                    if (run == mRunId)
                        downloadAssetFinish(cell, state);
                },
                ErrorHandler = (cell, state, message, code) =>
                {
                    // Only logs: the cell stays in m_TaskCellDic, and that is what marks it as
                    // failed.
                    if (run == mRunId)
                        Logman.LogErrorFormat("文件下载失败:{0}", cell.MD5);
                },
            };
        }

        // The folders are made (through the data folder's owner) when the player agrees, as the folder may have been
        // lost while the dialog stood; a refusal downloads nothing.
        private void startHttpListTask(Func<List<HttpTaskCell>> makeCells)
        {
            m_DownloadTask?.abort();
            m_DownloadTask = null;
            try
            {
                Owner.MakeFolder(m_TempDir);
                Owner.MakeFolder(PathHelper.P_AssetBundlePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logman.LogError("VersionControl: the download folders cannot be made: " + e.Message);
                // No cell exists yet at this point, so the retry can begin again with the same
                // makeCells.
                installFailed(DiskFailureText.Reason(m_TempDir, e, folder: true), () => startHttpListTask(makeCells));
                return;
            }
            var cells = makeCells();
            // Holds the cells not yet fetched. It must be filled before the list task is made,
            // whose constructor may already run the handlers.
            m_TaskCellDic = new HashSet<HttpTaskCell>(cells);
            var run = mRunId;
            var ended = false;
            var list = new HttpListTask(cells, () =>
            {
                ended = true;
                if (run == mRunId)
                    downloadAssetsFinish();
            });
            // A list whose cells all ended at once has already reported from its constructor.
            if (!ended && run == mRunId)
                m_DownloadTask = list;
        }

        /// <summary>
        /// FinishState.None means success, and only then does the cell leave the set. A failed cell
        /// loses its file and stays for downloadAssetsFinish to find.
        /// </summary>
        private void downloadAssetFinish(HttpTaskCell cell, HttpListTask.FinishState state)
        {
            if (state != HttpListTask.FinishState.None)
            {
                TryDelete(cell.SavePath);
                Logman.LogErrorFormat("文件下载失败:{0},错误码:{1}", cell.MD5, state);
                return;
            }
            m_TaskCellDic?.Remove(cell);
        }

        /// <summary>
        /// Runs once the list has ended. An empty set means that each cell succeeded; otherwise the
        /// cells left are offered for another try.
        /// </summary>
        private void downloadAssetsFinish()
        {
            var left = m_TaskCellDic ?? new HashSet<HttpTaskCell>();
            if (left.Count == 0)
            {
                m_DownloadTask = null;
                if (CurrentRunType == ERunType.Repair)
                    finishRepair();
                else
                    moveAssets();
                return;
            }
            Logman.LogErrorFormat("有{0}个文件下载失败，需要重新下载", left.Count);
            var failed = left.ToList();
            m_DownloadTask?.abort();
            m_DownloadTask = null;
            askDownloadAgain(failed);
        }

        private void askDownloadAgain(List<HttpTaskCell> failed)
        {
            m_FailTaskCells = failed;
            // Counts the failed cells alone: two of sizes 300 and 200 show as 2 files and 500.
            m_AssetsTotalSize = failed.Sum(c => c.Param is CellTag t ? Math.Max(0, t.Record.BundleSize) : 0);
            m_AssetsTotalSizeString = CommTools.CountSize(m_AssetsTotalSize);
            CurrentStep = EStep.Download;
            var run = mRunId;
            openConfirmPanel(Format(Text("REDOWNLOAD_TIPS"), failed.Count, m_AssetsTotalSizeString, NetworkText()), () =>
            {
                if (run != mRunId || m_FailTaskCells == null)
                    return;
                Logman.Log("开始下载");
                // Fresh cells: a failed one may have left a partial file at its save path.
                var failedCells = m_FailTaskCells;
                // Rebuilding from the tag keeps IsMissing, so the URL and save path are chosen as
                // before. The local list is captured because a retry after a folder failure may
                // call this again later.
                startHttpListTask(() => failedCells.Select(c => c.Param is CellTag t ? getHttpTaskCellFromABRecord(t.Record, t.IsMissing) : null).OfType<HttpTaskCell>().ToList());
            }, Text("RETRY"), QuitUninstalled, Text("QUIT"));
        }

        /// <summary>What a download cell fetches, and whether it repairs a missing bundle in place.</summary>
        private sealed record CellTag(ABRecord Record, bool IsMissing);
    }
}
