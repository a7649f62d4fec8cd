// The manifest request: fetching the newest manifest and comparing it with the one in effect.
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;

namespace Zorvane.Package.Runtime
{
    public partial class VersionControl
    {
        /// <summary>
        /// Asks for the manifest of m_NewVersion and returns at once; the answer arrives in
        /// getUpdateInfosFinish or getUpdateInfosError. It is also the retry action of
        /// showManifestError, so it can run several times within one run.
        /// </summary>
        private void getUpdateInfos()
        {
            // During this step Total is 1 and CurrentProgress 0, so progress stands at 0 of 1
            // until checkAssets starts the scan.
            CurrentStep = EStep.GetUpdateInfos;
            RecordPoinWithLocal("Game_Check_Update", "GetVersionInfos");
            if (CurrentRunType == ERunType.Repair)
                Logman.LogFormat("当前版本为 {0}！", m_NewVersion);
            else
                Logman.LogFormat("当前版本为 {0}，最新版本为 {1}，需要执行热更新！", CommTools.Version, m_NewVersion);
            // Built once per run: a retry queues the same task with the addresses it already has,
            // and Reset clears the field so the next run builds its own.
            if (m_GetVersionInfosTask == null)
            {
                var urls = new List<string>();
                foreach (var cdn in m_CDNList)
                {
                    var url = PathHelper.Combine(cdn, PathHelper.PlatformDir) + "/" + m_NewVersion + "/" + SearchHelper.VersionInfosPath;
                    Logman.Log("最新版本信息文件 URL : " + url);
                    urls.Add(url);
                }
                m_GetVersionInfosTask = runRequest(urls, getUpdateInfosFinish, getUpdateInfosError);
            }
            Zorvane.ThreadPool.Instance.AddTask(m_GetVersionInfosTask);
        }

        /// <summary>
        /// Returns true on every path, the value runRequest also gives for a stale run's answer:
        /// the answer is done with. A bad manifest is reported through showManifestError, not
        /// through the result.
        /// </summary>
        private bool getUpdateInfosFinish(string content)
        {
            Logman.Log("获取更新列表完成  time:" + DateTime.Now.ToString(CultureInfo.CurrentCulture));
            if (string.IsNullOrEmpty(content))
            {
                RecordPoinWithLocal("Game_Check_Update", "GetVersionInfoFailed");
                Logman.LogError("服务器返回版本信息为空，无法执行热更新操作！");
                showManifestError((int)EErrorCode.GetVersionInfoEmpty);
                return true;
            }
            var newest = VersionInfos.AnalysisVersionInfos(content, true);
            // The main record carries the bundles' dependencies: a manifest without it cannot be installed.
            if (newest == null || newest.MainAssetBundle == null)
            {
                RecordPoinWithLocal("Game_Check_Update", "AnalysisVersionInfosFailed");
                Logman.LogError("解析版本信息失败！" + content);
                showManifestError((int)EErrorCode.GetVersionInfoAnalysisError);
                return true;
            }
            // Must be set before the scan starts, because isMissing and sourceRecord look records
            // up in it.
            m_NewVersionInfos = newest;
            // Without a hotfix, or on a logout run, m_IncreasedAssets stays null: the newest
            // manifest then only serves the scan.
            if (m_isNeedHotfix && !mLogoutState)
            {
                var work = m_WorkVersionInfos;
                if (work == null)
                {
                    Logman.LogError("当前版本信息为空！");
                    return true;
                }
                // The comparison waits in the callback so that it sees the work manifest after
                // dropped bundles were restored or removed. If that manifest cannot be written,
                // neither it nor the scan runs until a retry succeeds.
                DeleteOldHotAssetCompare(work, newest, () =>
                {
                    m_IncreasedAssets = work.Compare(newest, m_NecessaryKinds) ?? new List<ABRecord>();
                    // Keeps the list non-empty even when Compare finds nothing, so moveAssets does
                    // not take its early way to Finish. The count logged below includes it: 2
                    // records from Compare give 3.
                    m_IncreasedAssets.Add(newest.MainAssetBundle);
                    Logman.LogFormat("版本 {0} 较当前版本 {1} 更新了 {2} 个资源", m_NewVersion, CommTools.Version, m_IncreasedAssets.Count);
                    checkAssets();
                });
                return true;
            }
            checkAssets();
            return true;
        }

        private void getUpdateInfosError(int state, string message, int statusCode)
        {
            RecordPoinWithLocal("Game_Check_Update", "GetVersionInfoFailed");
            Logman.LogErrorFormat("获取最新版本信息失败，{0}，{1}，{2}", state, message, statusCode);
            // State 2 with status 404 gives 210000 + 2 + 4040 = 214042.
            showManifestError((int)EErrorCode.GetVersionInfoHttpError + state + 10 * statusCode);
        }

        private void showManifestError(int code) => showRequestError("GET_VERSIONINFOS_FAILED", code, "用户重试", getUpdateInfos);

        /// <summary>
        /// Bundles an earlier hot update brought in that the newest manifest no longer holds go back to their
        /// shipped record, or leave the manifest when the package never had them; <paramref name="then"/> once the
        /// manifest naming that is written (or nothing changed).
        /// </summary>
        private void DeleteOldHotAssetCompare(VersionInfos? work, VersionInfos newest, Action then)
        {
            if (work == null)
            {
                Logman.Log("服务器版本信息为空！");
                then();
                return;
            }
            var handled = 0;
            // Loops over a copy, since DeleteABRecord changes the manifest during the loop.
            foreach (var record in work.ABRecords.ToList())
            {
                if (record == null || (int)record.InPackage <= 3 || newest.PathMap.ContainsKey(record.ABPath))
                    continue;
                // Acts only on the record PathMap holds for the path, so a second record of the
                // same path cannot delete the file or change the entry.
                if (!work.PathMap.TryGetValue(record.ABPath, out var present) || !ReferenceEquals(present, record))
                    continue;
                var installed = installedPath(record.ABPath);
                // A path that resolves to "" has no file to delete, yet its record is still
                // restored or removed below.
                if (installed != "" && File.Exists(installed))
                {
                    TryDelete(installed);
                    Logman.LogWarning("22222222222222222222222222222222222222 =  " + installed);
                }
                // Loaded at the first dropped bundle and kept until Reset, so runs that drop none
                // never read it here.
                m_StreamingVersionInfos ??= VersionInfos.GetVersionInfosFromStreamingAssets(true);
                if (m_StreamingVersionInfos != null && m_StreamingVersionInfos.PathMap.TryGetValue(record.ABPath, out var shipped))
                    record.SetRecord(shipped);
                else
                    work.DeleteABRecord(record.ABPath);
                handled++;
            }
            // With nothing handled the manifest is not rewritten and the callback runs
            // immediately.
            if (handled > 0)
                writeManifest(work, then);
            else
                then();
        }
    }
}
