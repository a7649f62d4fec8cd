using System;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>Where a tip for the player goes; the game registers one at its start (<see cref="DataFolderWatch.Tips"/>).</summary>
    public interface IPlayerTips
    {
        /// <summary>Shows the one-line tip.</summary>
        void Show(string text);
    }

    /// <summary>
    /// What the player is told of the data folder while the game runs, wired by the launch to the runtime's stored
    /// settings and folder owner: a save that could not be written shows a tip (the store has logged it), and a folder
    /// that is no longer this game's (deleted or replaced under it), the game's own or its embedded server's, shows the
    /// failure dialog at the first write it refuses, whose button ends the program with a failure status.
    /// </summary>
    public static class DataFolderWatch
    {
        public const string SETTINGS_NOT_SAVED = "设置无法保存：";
        public const string FOLDER_LOST_TITLE = "需要重新启动游戏";

        private static EngineRuntime? watched;
        private static string? lostBeforeWatch;
        private static volatile bool lost;

        static DataFolderWatch()
        {
            RuntimeStatics.Register(() =>
            {
                watched = null;
                Tips = null;
                lostBeforeWatch = null;
                lost = false;
            });
        }

        /// <summary>The game's tips, registered once its UI is up; until then a save failure is only logged.</summary>
        public static IPlayerTips? Tips { get; set; }

        /// <summary>
        /// True once a data folder of the game's was found lost, from any thread, at once: the restart dialog is on its
        /// way, and a refusal the server sends for the same loss needs no tip of its own.
        /// </summary>
        public static bool Lost => lost;

        /// <summary>
        /// What the embedded server is given to tell its folder's loss (any thread): the restart dialog over the game,
        /// as for the game's own folder.
        /// </summary>
        public static Action<string> ServerFolderLost(string folder) => _ =>
        {
            lost = true;
            var runtime = watched;
            if (runtime == null)
                lostBeforeWatch = folder;
            else
                OnMain(runtime, () => FolderLost(folder));
        };

        /// <summary>Wires the runtime's store and owner; once per runtime.</summary>
        public static void Watch(EngineRuntime runtime)
        {
            if (watched == runtime)
                return;
            watched = runtime;
            runtime.Settings.SaveFailed += failure => OnMain(runtime, () => Tip(failure));
            if (runtime.DataOwner is { } owner)
                owner.Lost += _ =>
                {
                    lost = true;
                    OnMain(runtime, () => FolderLost(owner.Folder));
                };
            if (lostBeforeWatch is { } folder)
                FolderLost(folder);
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

        // Before the game's UI is up there is nowhere to show it: the store's error stays in the log.
        private static void Tip(SettingsSaveFailure failure) => Tips?.Show(TipText(failure));

        // Before the UI root exists the launch shows it after its first step, and goes no further.
        private static void FolderLost(string folder) => LaunchFailure.Report(FolderLostText(folder), FOLDER_LOST_TITLE);
    }
}
