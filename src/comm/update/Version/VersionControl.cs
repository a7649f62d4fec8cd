using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using Engine;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using Zorvane.Core.Runtime.Http;
using PlainTask = Zorvane.HttpTask;

namespace Zorvane.Package.Runtime
{
    /// <summary>
    /// Keeps the installed bundles in step with the content servers: asks the version service, fetches the newest
    /// manifest when needed, scans for missing or damaged bundles, asks the player, downloads with MD5 checks,
    /// installs verified files only and ends asking for a restart. Everything runs on the main thread; only the
    /// requests run on the worker pool. A run's late handlers are ignored once the run was reset.
    /// </summary>
    public partial class VersionControl : ComponentSingleton<VersionControl>
    {
        public enum ERunType
        {
            None = 0,
            Launcher = 1,
            Repair = 2,
            LauncherWithLogout = 3,
        }

        public enum EStep
        {
            None = 0,
            GetVersion = 1,
            GetUpdateInfos = 2,
            CheckAssets = 3,
            Download = 4,
            MoveFile = 5,
            Finish = 6,
            Reboot = 7,
        }

        public enum EErrorCode
        {
            GetVersionEmpty = 100001,
            GetVersionJsonError = 100002,
            GetVersionVersionEmpty = 100003,
            GetVersionCDNListEmpty = 100004,
            GetVersionVersionLengthNotMatch = 100005,
            GetVersionVersionAnalysisError = 100006,
            GetVersionHttpError = 110000,
            GetVersionInfoEmpty = 200001,
            GetVersionInfoAnalysisError = 200002,
            GetVersionInfoHttpError = 210000,
        }

        public static class VersionJsonFieldName
        {
            public const string OP = "op";
            public const string Error = "err";
            public const string Version = "version";
            public const string CDNList = "cdnlist";
        }

        public const string TempDirName = "DownloadAssetTemp";
        public const int m_RepairAssetCountPreFrame = 20;
        public const int VersionRequestAttempts = 3;

        public static string m_TempDir => PathHelper.DataPath + "/" + TempDirName + "/";

        public static readonly List<string> m_NecessaryKinds = new List<string>();

        /// <summary>Answers whether the network is a local one; a desktop always is.</summary>
        public static Func<bool> IsLocalNetwork = () => true;

        static VersionControl()
        {
            RuntimeStatics.Register(() =>
            {
                m_NecessaryKinds.Clear();
                IsLocalNetwork = () => true;
            });
        }

        public string ChannelId = "";

        public VersionInfos? CurrentVersionInfos { get; set; }
        public ERunType CurrentRunType { get; set; }
        public EStep CurrentStep { get; set; }

        private bool mLogoutState;
        private long m_CurrentProgress = 1;
        private List<string> m_CDNList = new List<string>();
        private string m_NewVersion = "";
        private PlainTask? m_GetVersionTask;
        private PlainTask? m_GetVersionInfosTask;
        private VersionInfos? m_WorkVersionInfos;
        private VersionInfos? m_StreamingVersionInfos;
        private VersionInfos? m_NewVersionInfos;
        private long m_AssetsTotalSize;
        private string m_AssetsTotalSizeString = "";
        private HttpListTask? m_DownloadTask;
        private List<HttpTaskCell>? m_FailTaskCells;
        private List<ABRecord>? m_MissingAssets;
        private List<string>? m_AlreadyAssets;
        // Cells of the current pass not yet downloaded and verified; one entry per cell, so two bundles of equal
        // content are each accounted for.
        private HashSet<HttpTaskCell>? m_TaskCellDic;
        private bool m_isNeedHotfix;
        private List<ABRecord>? m_IncreasedAssets;
        // Installed bundles a repair run found sound by another record than the shipped one.
        private List<ABRecord>? m_KeptAssets;
        // Each run (and each Reset) takes a new number; handlers of an older one change nothing.
        private int mRunId;

        public long CurrentProgress => CurrentStep switch
        {
            EStep.CheckAssets => m_CurrentProgress,
            EStep.Download => m_DownloadTask?.TotalSize ?? 0,
            _ => 0,
        };

        public long Total => CurrentStep switch
        {
            EStep.CheckAssets => m_WorkVersionInfos?.ABRecords.Count ?? 0,
            EStep.Download => m_AssetsTotalSize,
            EStep.Finish => 0,
            _ => 1,
        };

        /// <summary>A download list is running (the player has agreed to the download).</summary>
        public bool IsDownloading => m_DownloadTask != null;

        /// <summary>Bundles the last repair run downloaded and installed; 0 until one has.</summary>
        public int RepairedCount { get; private set; }

        /// <summary>The size still to download, as short text ("" before the download step).</summary>
        public string TotalSizeText => m_AssetsTotalSizeString;

        /// <summary>The manifest in effect: the one written by the last update, else the shipped one.</summary>
        public void Initialize(bool forcePackage)
        {
            CurrentVersionInfos = forcePackage ? null : VersionInfos.GetVersionInfosFromPersistentData(true);
            if (CurrentVersionInfos == null)
                CurrentVersionInfos = VersionInfos.GetVersionInfosFromStreamingAssets(true);
            CommTools.Version = CurrentVersionInfos?.Version ?? "";
        }

        public void Run(ERunType type)
        {
            if (type == ERunType.None)
                return;
            if (CurrentRunType != ERunType.None)
            {
                Logman.LogError("版本控制当前正在工作，请等待工作结束！");
                return;
            }
            var work = type == ERunType.Repair ? VersionInfos.GetVersionInfosFromStreamingAssets(true) : CurrentVersionInfos;
            if (work == null)
            {
                // The scan needs a manifest; without one there is nothing to check, and the caller goes on.
                Logman.LogError("VersionControl: no manifest to check, the " + type + " run is not started");
                return;
            }
            mRunId++;
            RepairedCount = 0;
            mLogoutState = type == ERunType.LauncherWithLogout;
            CurrentRunType = mLogoutState ? ERunType.Launcher : type;
            m_WorkVersionInfos = work;
            foreach (var kind in new[] { AssetKindDefind.Default, AssetKindDefind.Launcher, AssetKindDefind.Static, GameLanguage.Instance.CurrentLanguage })
            {
                if (!string.IsNullOrEmpty(kind) && !m_NecessaryKinds.Contains(kind))
                    m_NecessaryKinds.Add(kind);
            }
            getVersion();
        }

        /// <summary>Ends the run without touching files; a running download list is stopped.</summary>
        public void Reset()
        {
            mRunId++;
            m_DownloadTask?.abort();
            CurrentRunType = ERunType.None;
            CurrentStep = EStep.None;
            m_AssetsTotalSize = 0;
            m_CurrentProgress = 1;
            m_NewVersion = "";
            m_AssetsTotalSizeString = "";
            m_GetVersionTask = null;
            m_GetVersionInfosTask = null;
            m_WorkVersionInfos = null;
            m_StreamingVersionInfos = null;
            m_NewVersionInfos = null;
            m_DownloadTask = null;
            m_FailTaskCells = null;
            m_MissingAssets = null;
            m_AlreadyAssets = null;
            m_TaskCellDic = null;
            m_IncreasedAssets = null;
            m_KeptAssets = null;
            m_isNeedHotfix = false;
            m_CDNList = new List<string>();
        }

        protected override void Update()
        {
            if (CurrentStep == EStep.CheckAssets)
                scanFrame();
        }

        protected override void onDestroy() => m_DownloadTask?.abort();

        // ---- version request ----

        private void getVersion()
        {
            m_isNeedHotfix = false;
            CurrentStep = EStep.GetVersion;
            RecordPoinWithLocal("Game_Check_Update", "GetVersion");
            Logman.Log("当前版本号为 : " + CommTools.Version);
            if (m_GetVersionTask == null)
            {
                var url = UpdateSwitches.VersionUrl ?? Config.Instance.GetString("HotUpdateURL");
                var channel = string.IsNullOrEmpty(ChannelId) ? Config.Instance.GetString("ChannelId") : ChannelId;
                var run = mRunId;
                m_GetVersionTask = new PlainTask
                {
                    UrlList = new List<string> { url },
                    Param = FormBody(("channelId", channel), ("groupId", Config.Instance.GetString("GroupId")), ("AppVersion", Device.Version)),
                    ParamIsJson = false,
                    RetryMax = VersionRequestAttempts,
                    FinishedHandler = (task, state, content, code) => run != mRunId || getVersionFinish(content),
                    ErrorHandler = (task, state, message, code) =>
                    {
                        if (run == mRunId)
                            getVersionError(state, message, code);
                    },
                };
                Logman.Log("获取热更新地址以及最新版本号 URL : " + url);
            }
            Zorvane.ThreadPool.Instance.AddTask(m_GetVersionTask);
        }

        /// <summary>A form body with every value URL-encoded, so no value can add or change a field.</summary>
        public static string FormBody(params (string Key, string Value)[] fields) =>
            string.Join("&", fields.Select(f => f.Key + "=" + WebUtility.UrlEncode(f.Value ?? "")));

        private bool getVersionFinish(string content)
        {
            if (string.IsNullOrEmpty(content))
            {
                RecordPoinWithLocal("Game_Check_Update", "GetVersionFailed");
                versionFailed("服务器返回版本信息为空，无法执行热更新操作！", EErrorCode.GetVersionEmpty);
                return true;
            }
            Logman.Log("服务器返回版本信息 : " + content);
            var json = JSON.Parse(content);
            if (json == null || !(json.IsObject || json.IsArray))
            {
                versionFailed("服务器数据解析Json出错！", EErrorCode.GetVersionJsonError);
                return true;
            }
            var version = json[VersionJsonFieldName.Version];
            if (version == null || string.IsNullOrEmpty(version.Value))
            {
                versionFailed("版本号数据为空，请检查服务器！", EErrorCode.GetVersionVersionEmpty);
                return true;
            }
            m_NewVersion = version.Value;
            var cdns = json[VersionJsonFieldName.CDNList];
            var list = cdns != null && cdns.IsArray ? cdns.Children.Select(c => c.Value).ToList() : new List<string>();
            if (list.Count == 0 || !list.All(IsHttpBase))
            {
                versionFailed("CDN主机列表为空，请检查服务器！", EErrorCode.GetVersionCDNListEmpty);
                return true;
            }
            m_CDNList = list;

            var server = m_NewVersion.Split('.');
            var client = CommTools.Version.Split('.');
            if (server.Length != client.Length)
            {
                versionFailed("服务器和客户端的版本号长度不一致", EErrorCode.GetVersionVersionLengthNotMatch);
                return true;
            }
            if (!TryParts(server, out var s) || !TryParts(client, out var c) || s.Length < 2)
            {
                versionFailed("版本号异常", EErrorCode.GetVersionVersionAnalysisError);
                return true;
            }
            if (s[0] != c[0] || s[1] != c[1])
            {
                if (s[0] > c[0] || (s[0] == c[0] && s[1] > c[1]))
                    openConfirmPanel(Text("UPDATE_APP"), Quit, Text("QUIT"), null, null);
                else
                    CurrentStep = EStep.Finish;
                return true;
            }
            if (s.Length < 3)
            {
                versionFailed("版本号异常", EErrorCode.GetVersionVersionAnalysisError);
                return true;
            }
            if (CurrentRunType == ERunType.Launcher && HotUpdateOn && c[2] < s[2])
                m_isNeedHotfix = true;
            var basePart = CommTools.AppBaseVersion.Split('.');
            if (basePart.Length > 2 && int.TryParse(basePart[2], NumberStyles.None, CultureInfo.InvariantCulture, out var basePatch) && basePatch >= s[2])
                checkAssets();
            else
                getUpdateInfos();
            return true;
        }

        /// <summary>The configuration's "HotUpdate" switch (absent means off), or a version service named on the command line.</summary>
        public static bool HotUpdateOn => UpdateSwitches.VersionUrl != null || (Config.Instance.data?["HotUpdate"]?.AsBool ?? false);

        private static bool TryParts(string[] parts, out int[] values)
        {
            values = new int[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
                    return false;
            }
            return true;
        }

        /// <summary>A content server base: an absolute http or https address.</summary>
        public static bool IsHttpBase(string? text) =>
            Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

        private void versionFailed(string error, EErrorCode code)
        {
            Logman.LogError(error);
            showVersionError((int)code);
        }

        private void getVersionError(int state, string message, int statusCode)
        {
            RecordPoinWithLocal("Game_Check_Update", "GetVersionFailed");
            Logman.LogErrorFormat("获取最新版本号失败，{0}，{1}，{2}", state, message, statusCode);
            showVersionError((int)EErrorCode.GetVersionHttpError + state + 10 * statusCode);
        }

        private void showVersionError(int code) => showRequestError("GET_VERSION_FAILED", code, "尝试重新获取版本号", getVersion);

        // An error dialog of a request: RETRY sends the request again (unless the run was reset), QUIT quits.
        private void showRequestError(string textId, int code, string retryLog, Action retry)
        {
            var run = mRunId;
            openConfirmPanel(Text(textId) + "\n" + code, () =>
            {
                if (run != mRunId)
                    return;
                Logman.Log(retryLog);
                retry();
            }, Text("RETRY"), Quit, Text("QUIT"));
        }

        // ---- manifest request ----

        private void getUpdateInfos()
        {
            CurrentStep = EStep.GetUpdateInfos;
            RecordPoinWithLocal("Game_Check_Update", "GetVersionInfos");
            if (CurrentRunType == ERunType.Repair)
                Logman.LogFormat("当前版本为 {0}！", m_NewVersion);
            else
                Logman.LogFormat("当前版本为 {0}，最新版本为 {1}，需要执行热更新！", CommTools.Version, m_NewVersion);
            if (m_GetVersionInfosTask == null)
            {
                var urls = new List<string>();
                foreach (var cdn in m_CDNList)
                {
                    var url = PathHelper.Combine(cdn, PathHelper.PlatformDir) + "/" + m_NewVersion + "/" + SearchHelper.VersionInfosPath;
                    Logman.Log("最新版本信息文件 URL : " + url);
                    urls.Add(url);
                }
                var run = mRunId;
                m_GetVersionInfosTask = new PlainTask
                {
                    UrlList = urls,
                    RetryMax = VersionRequestAttempts,
                    FinishedHandler = (task, state, content, code) => run != mRunId || getUpdateInfosFinish(content),
                    ErrorHandler = (task, state, message, code) =>
                    {
                        if (run == mRunId)
                            getUpdateInfosError(state, message, code);
                    },
                };
            }
            Zorvane.ThreadPool.Instance.AddTask(m_GetVersionInfosTask);
        }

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
            m_NewVersionInfos = newest;
            if (m_isNeedHotfix && !mLogoutState)
            {
                var work = m_WorkVersionInfos;
                if (work == null)
                {
                    Logman.LogError("当前版本信息为空！");
                    return true;
                }
                DeleteOldHotAssetCompare(work, newest);
                m_IncreasedAssets = work.Compare(newest, m_NecessaryKinds) ?? new List<ABRecord>();
                m_IncreasedAssets.Add(newest.MainAssetBundle);
                Logman.LogFormat("版本 {0} 较当前版本 {1} 更新了 {2} 个资源", m_NewVersion, CommTools.Version, m_IncreasedAssets.Count);
            }
            checkAssets();
            return true;
        }

        private void getUpdateInfosError(int state, string message, int statusCode)
        {
            RecordPoinWithLocal("Game_Check_Update", "GetVersionInfoFailed");
            Logman.LogErrorFormat("获取最新版本信息失败，{0}，{1}，{2}", state, message, statusCode);
            showManifestError((int)EErrorCode.GetVersionInfoHttpError + state + 10 * statusCode);
        }

        private void showManifestError(int code) => showRequestError("GET_VERSIONINFOS_FAILED", code, "用户重试", getUpdateInfos);

        /// <summary>
        /// Bundles an earlier hot update brought in that the newest manifest no longer holds go back to their
        /// shipped record, or leave the manifest when the package never had them.
        /// </summary>
        private void DeleteOldHotAssetCompare(VersionInfos? work, VersionInfos newest)
        {
            if (work == null)
            {
                Logman.Log("服务器版本信息为空！");
                return;
            }
            var handled = 0;
            foreach (var record in work.ABRecords.ToList())
            {
                if (record == null || (int)record.InPackage <= 3 || newest.PathMap.ContainsKey(record.ABPath))
                    continue;
                if (!work.PathMap.TryGetValue(record.ABPath, out var present) || !ReferenceEquals(present, record))
                    continue;
                var installed = installedPath(record.ABPath);
                if (installed != "" && File.Exists(installed))
                {
                    File.Delete(installed);
                    Logman.LogWarning("22222222222222222222222222222222222222 =  " + installed);
                }
                m_StreamingVersionInfos ??= VersionInfos.GetVersionInfosFromStreamingAssets(true);
                if (m_StreamingVersionInfos != null && m_StreamingVersionInfos.PathMap.TryGetValue(record.ABPath, out var shipped))
                    record.SetRecord(shipped);
                else
                    work.DeleteABRecord(record.ABPath);
                handled++;
            }
            if (handled > 0)
                work.OutputVersionInfos(ManifestInEffectPath);
        }

        // ---- scan ----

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

        // ---- download ----

        private void download()
        {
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
            Directory.CreateDirectory(m_TempDir);
            Directory.CreateDirectory(PathHelper.P_AssetBundlePath);
            var launcher = CurrentRunType == ERunType.Launcher;
            if (launcher)
            {
                foreach (var record in increased)
                {
                    var index = missing.FindIndex(m => m.ABPath == record.ABPath);
                    if (index >= 0)
                        missing.RemoveAt(index);
                }
            }
            m_AssetsTotalSize = missing.Sum(r => Math.Max(0, r.BundleSize));
            if (launcher)
            {
                m_AlreadyAssets = verifiedWaitingFiles();
                foreach (var record in distinctFetches(increased))
                    m_AssetsTotalSize += record.BundleSize;
            }
            if (m_AssetsTotalSize <= 0)
            {
                moveAssets();
                return;
            }
            m_AssetsTotalSizeString = CommTools.CountSize(m_AssetsTotalSize);
            var run = mRunId;
            Action start = () =>
            {
                if (run != mRunId)
                    return;
                Logman.Log("开始下载");
                startHttpListTask(firstPassCells());
            };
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
            var seen = new HashSet<string>(m_AlreadyAssets ?? new List<string>());
            foreach (var record in increased)
            {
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
                if (FileMd5(file) == name)
                    names.Add(name);
                else
                    TryDelete(file);
            }
            return names;
        }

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
            var fromNewest = m_NewVersionInfos != null
                && (m_NewVersionInfos.PathMap.ContainsKey(record.ABPath) || (!isMissing && CurrentRunType == ERunType.Launcher));
            var version = fromNewest ? m_NewVersion : CommTools.AppBaseVersion;
            var save = isMissing || CurrentRunType == ERunType.Repair ? installedPath(record.ABPath) : waitingPath(record);
            if (save == "")
            {
                Logman.LogError("VersionControl: refused bundle path " + record.ABPath);
                return null;
            }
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
                    if (run == mRunId)
                        Logman.LogErrorFormat("文件下载失败:{0}", cell.MD5);
                },
            };
        }

        private void startHttpListTask(List<HttpTaskCell> cells)
        {
            m_DownloadTask?.abort();
            m_DownloadTask = null;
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
                startHttpListTask(m_FailTaskCells.Select(c => c.Param is CellTag t ? getHttpTaskCellFromABRecord(t.Record, t.IsMissing) : null).OfType<HttpTaskCell>().ToList());
            }, Text("RETRY"), Quit, Text("QUIT"));
        }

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

        // ---- install ----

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
                var staged = installed + ".new";
                File.Copy(waitingPath(record), staged, overwrite: true);
                File.Move(staged, installed, overwrite: true);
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

        // ---- helpers ----

        /// <summary>What a download cell fetches, and whether it repairs a missing bundle in place.</summary>
        private sealed record CellTag(ABRecord Record, bool IsMissing);

        public static string ManifestInEffectPath => PathHelper.Combine(PathHelper.DataPath, SearchHelper.VersionInfosPath);

        private static string installedPath(string abPath) => HttpTaskCell.SavePathIn(PathHelper.P_AssetBundlePath, abPath);

        private static string waitingPath(ABRecord record) => m_TempDir + record.MD5;

        private static string FileMd5(string path)
        {
            try
            {
                return File.Exists(path) ? EncryptUtil.CalculateMD5(path) ?? "" : "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "";
            }
        }

        private static void TryDelete(string path)
        {
            try
            {
                if (!string.IsNullOrEmpty(path) && File.Exists(path))
                    File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logman.LogWarning("VersionControl: " + e.Message);
            }
        }

        private static string Text(string id) => LauncherMultiLanguage.Instance.GetText(id);

        private static string NetworkText() => Text(IsLocalNetwork() ? "WIFI_NETWORK" : "CELLULAR_NETWORK");

        // A text with bad format places is shown as it stands rather than failing the run.
        private static string Format(string format, params object[] args)
        {
            try
            {
                return string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                Logman.LogError("VersionControl: bad format places in " + format);
                return format;
            }
        }

        private void Quit()
        {
            Logman.Log("用户退出了游戏");
            EngineRuntime.Current?.Quit();
            UpdateSwitches.RaiseQuitting();
        }

        private static void openConfirmPanel(string content, Action ok, string okText, Action? cancel, string? cancelText) =>
            AssemblyLinker.Send(AssemblyLinker.MessageDefine.OpenUI, AssemblyLinker.OpenUIParam(content, okText, ok, cancelText, cancel));

        private static void RecordPoinWithLocal(string param, string? extraMsg) =>
            AssemblyLinker.Send(AssemblyLinker.MessageDefine.RecordPoint, AssemblyLinker.RecordPointParam(param, extraMsg));
    }
}
