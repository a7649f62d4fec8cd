// The update flow's state and entry points: run, reset, the per-frame scan and the progress it shows.
using System;
using System.Collections.Generic;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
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

        // A request of this run, tried VersionRequestAttempts times an address; once the run was reset its answer
        // is taken as done and its failure is not told.
        private PlainTask runRequest(List<string> urls, Func<string, bool> finished, Action<int, string, int> failed)
        {
            var run = mRunId;
            return new PlainTask
            {
                UrlList = urls,
                RetryMax = VersionRequestAttempts,
                FinishedHandler = (task, state, content, code) => run != mRunId || finished(content),
                ErrorHandler = (task, state, message, code) =>
                {
                    if (run == mRunId)
                        failed(state, message, code);
                },
            };
        }
    }
}
