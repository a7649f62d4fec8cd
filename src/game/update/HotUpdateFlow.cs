using System;
using System.Collections.Generic;
using Engine;
using Engine.Ui;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using Zorvane.Package.Runtime;

namespace Hotfix
{
    /// <summary>
    /// The game module's side of the version check: shows its dialogs in <see cref="ConfirmPanel"/>, logs its
    /// record points, shows the download on the progress panel, opens the launch panel when the check has nothing
    /// more to do, and after an installed update or a repair that replaced bundles shows a tip and asks for a
    /// restart: what was loaded at start (the tables among it) came from the files that were replaced.
    /// </summary>
    public class HotUpdateFlow : Component
    {
        public const string RESTART_TIP = "更新完成，即将重启游戏";
        public const string REPAIR_RESTART_TIP = "修复完成，即将重启游戏";
        public const string DOWNLOAD_TEXT = "正在下载 {0} / {1}";
        public const float RESTART_DELAY = 1.5f;

        private static readonly AssemblyLinker.AssemblyMessage Listener = Listen;

        private VersionControl? check;
        private bool progressShown;
        private float restartIn = -1;
        private bool done;

        /// <summary>
        /// Starts the check when "HotUpdate" is on (or a version service was named); answers false when it is off,
        /// and the start goes straight on to the launch panel.
        /// </summary>
        public static bool Begin()
        {
            if (!VersionControl.HotUpdateOn)
                return false;
            var check = VersionControl.Instance;
            if (check == null)
                return false;
            AssemblyLinker.RemoveListener(Listener);
            AssemblyLinker.AddListener(Listener);
            LauncherMultiLanguage.Instance.Init();
            check.Initialize(false);
            var type = UpdateSwitches.Repair ? VersionControl.ERunType.Repair : VersionControl.ERunType.Launcher;
            Logman.Log("version check: " + type + " run");
            check.Run(type);
            var flow = check.SceneObject.GetComponent<HotUpdateFlow>() ?? check.SceneObject.AddComponent<HotUpdateFlow>();
            flow.check = check;
            flow.done = false;
            flow.restartIn = -1;
            // A refused run (no manifest to check) leaves the start to go on.
            if (check.CurrentRunType == VersionControl.ERunType.None)
                flow.Finish();
            return true;
        }

        /// <summary>The channel's listener: dialogs in the confirmation panel, record points in the log.</summary>
        public static void Listen(AssemblyLinker.MessageDefine id, Dictionary<string, object> param)
        {
            if (id == AssemblyLinker.MessageDefine.RecordPoint)
            {
                Logman.Log("RecordPoint " + Value(param, "param") + (param.ContainsKey("extraMsg") ? " " + Value(param, "extraMsg") : ""));
                return;
            }
            if (id != AssemblyLinker.MessageDefine.OpenUI || !param.TryGetValue("PanelId", out var panelId) || !(panelId is int n && n == AssemblyLinker.ConfirmPanelId))
                return;
            var content = Value(param, "content");
            var ok = param.TryGetValue("okCallBack", out var okCall) ? okCall as Action : null;
            var cancel = param.TryGetValue("cancelCallBack", out var cancelCall) ? cancelCall as Action : null;
            var okText = Value(param, "ok");
            var cancelText = Value(param, "cancel");
            ConfirmPanel.Ask(null, content, okText, ok, cancelText, cancel);
        }

        private static string Value(Dictionary<string, object> param, string key) =>
            param.TryGetValue(key, out var value) ? value?.ToString() ?? "" : "";

        protected override void Update()
        {
            if (check == null || done)
                return;
            switch (check.CurrentStep)
            {
                case VersionControl.EStep.Download when check.IsDownloading:
                    ShowProgress(check);
                    break;
                case VersionControl.EStep.Finish when check.RepairedCount > 0:
                    Reboot();
                    break;
                case VersionControl.EStep.Finish:
                case VersionControl.EStep.None when check.CurrentRunType == VersionControl.ERunType.None:
                    Finish();
                    break;
                case VersionControl.EStep.Reboot:
                    Reboot();
                    break;
            }
        }

        private void ShowProgress(VersionControl version)
        {
            var ui = HGameC.uiManager;
            if (ui == null)
                return;
            if (!progressShown)
            {
                progressShown = true;
                // The bar stands over the loading cover, as in a scene change; closing the bar closes the cover.
                ui.OpenUI(UIPanelID.uiLoadingPanel);
                ui.OpenUI(UIPanelID.uiProgressBarPanel);
            }
            if (ui.GetUIPanel(UIPanelID.uiProgressBarPanel)?.uiPanel is not ProgressBarPanel bar)
                return;
            var total = Math.Max(1, version.Total);
            var share = Math.Clamp(version.CurrentProgress / (float)total, 0, 1);
            bar.SetProgress(share);
            bar.showValue = share;
            if (bar.progressSlider != null)
                bar.progressSlider.value = share;
            if (bar.loadingText != null)
                bar.loadingText.text = string.Format(DOWNLOAD_TEXT, CommTools.CountSize(version.CurrentProgress), version.TotalSizeText);
            // The bar's own "loading..." animation would write over the size.
            bar.loadingTextDelta = float.MaxValue;
        }

        private void CloseProgress()
        {
            if (!progressShown)
                return;
            progressShown = false;
            HGameC.uiManager?.CloseUI(UIPanelID.uiProgressBarPanel);
        }

        private void Finish()
        {
            done = true;
            CloseProgress();
            AssemblyLinker.RemoveListener(Listener);
            var ui = HGameC.uiManager;
            if (ui != null && ui.GetUIPanel(UIPanelID.uiLaunchPanel) == null)
            {
                Logman.Log("Open LaunchPanel");
                ui.OpenUI(UIPanelID.uiLaunchPanel, null, null);
            }
        }

        private void Reboot()
        {
            if (restartIn < 0)
            {
                CloseProgress();
                restartIn = RESTART_DELAY;
                var tip = check!.CurrentStep == VersionControl.EStep.Reboot ? RESTART_TIP : REPAIR_RESTART_TIP;
                HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { tip });
                return;
            }
            restartIn -= Time.UnscaledDeltaTime;
            if (restartIn > 0)
                return;
            done = true;
            Logman.Log(check!.CurrentStep == VersionControl.EStep.Reboot
                ? "hot update installed, restarting the client"
                : "bundles repaired, restarting the client");
            UpdateSwitches.RequestRestart();
        }
    }
}
