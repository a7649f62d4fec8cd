using System;
using Engine;
using Hotfix;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// What the player is told of the data folder while the game runs, wired by the launch to the runtime's stored
    /// settings and folder owner: a save that could not be written shows a tip (the store has logged it), and a folder
    /// that is no longer this game's (deleted or replaced under it) shows the failure dialog, whose button ends the
    /// program with a failure status.
    /// </summary>
    public static class DataFolderWatch
    {
        public const string SETTINGS_NOT_SAVED = "设置无法保存：";
        public const string FOLDER_LOST_TITLE = "需要重新启动游戏";

        private static EngineRuntime? watched;

        static DataFolderWatch()
        {
            RuntimeStatics.Register(() => watched = null);
        }

        /// <summary>Wires the runtime's store and owner; once per runtime.</summary>
        public static void Watch(EngineRuntime runtime)
        {
            if (watched == runtime)
                return;
            watched = runtime;
            runtime.Settings.SaveFailed += failure => OnMain(runtime, () => Tip(failure));
            if (runtime.DataOwner is { } owner)
                owner.Lost += _ => OnMain(runtime, () => FolderLost(owner.Folder));
        }

        /// <summary>The tip of a save that could not be written: one line, the reason.</summary>
        public static string TipText(SettingsSaveFailure failure) =>
            SETTINGS_NOT_SAVED + DiskFailureText.Reason(failure.Path, failure.Error, folder: false);

        /// <summary>The dialog's text of a launch whose settings could not be written.</summary>
        public static string LaunchText(SettingsSaveFailure failure) =>
            "游戏的设置无法保存：\n" + failure.Path + "\n原因：" + DiskFailureText.Reason(failure.Path, failure.Error, folder: false);

        /// <summary>The dialog's text of a data folder deleted or replaced while the game ran.</summary>
        public static string FolderLostText(string folder) =>
            "数据文件夹被删除或替换了：\n" + folder + "\n游戏不再写入它，请重新启动游戏。";

        // Only while the runtime that wired it runs, on its main thread (a manifest is written by a worker).
        private static void OnMain(EngineRuntime runtime, Action show)
        {
            if (EngineRuntime.Current != runtime)
                return;
            if (runtime.Dispatcher.IsMainThread)
                show();
            else
                runtime.Dispatcher.Post(() =>
                {
                    if (EngineRuntime.Current == runtime)
                        show();
                });
        }

        private static void Tip(SettingsSaveFailure failure)
        {
            // Before the game's UI is up there is nowhere to show it: the store's error stays in the log.
            if (HGameC.UIManagerSlot.Peek is { UIRootRectTran: not null } ui)
                ui.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { TipText(failure) });
        }

        // Before the UI root exists the launch shows it after its first step, and goes no further.
        private static void FolderLost(string folder) => LaunchFailure.Report(FolderLostText(folder), FOLDER_LOST_TITLE);
    }
}
