using System;
using System.IO;
using Hotfix;
using Zorvane.Core.Runtime;
using Zorvane.Hotfix;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// The last launch step: starts the game module, whose whole start runs before the step finishes. With
    /// <see cref="AppConst.HotfixDllMode"/> the module comes from "hotfix.dll" (and "hotfix.pdb") in the packaged
    /// folder instead of the built-in one; a module that cannot be loaded, or has no entry, is reported to
    /// <see cref="LaunchFailure"/> (logged, shown in its dialog over the blank scene) and the step finishes without it.
    /// </summary>
    public class GameStart : LauncherStep
    {
        public const string ModuleFile = "hotfix.dll";
        public const string SymbolFile = "hotfix.pdb";
        public const string EntryType = "Hotfix.HGameApp";
        public const string EntryMethod = "main";
        public const string LoadFailed = "加载热更DLL失败";

        // Once per run, whatever launcher asks: a second start would make every manager and register every handler twice.
        private static bool started;

        static GameStart()
        {
            RuntimeStatics.Register(() => started = false);
        }

        public HotfixDomain? appdomain;
        public MemoryStream? fs;
        public MemoryStream? p;

        /// <summary>The dialog that told a failed module load, or null.</summary>
        public Engine.SceneObject? FailureDialog { get; private set; }

        public override bool AlwaysExecute => true;

        public override bool UI => false;

        public override bool Init(LaunchType type)
        {
            if (started)
            {
                Logman.LogWarning("game already started, GameStart ignored");
                return false;
            }
            started = true;
            if (AppConst.HotfixDllMode)
            {
                LoadHotFixAssembly();
                return false;
            }
            HGameApp.main();
            return false;
        }

        private void LoadHotFixAssembly()
        {
            appdomain = new HotfixDomain();
            var folder = PathHelper.StreamingPath;
            var module = folder + "/" + ModuleFile;
            var dll = readFileForBytes(module);
            var pdb = readFileForBytes(folder + "/" + SymbolFile);
            try
            {
                if (dll == null)
                    throw new FileNotFoundException("the module file does not exist", module);
                fs = new MemoryStream(dll, writable: false);
                p = pdb == null ? null : new MemoryStream(pdb, writable: false);
                appdomain.LoadAssembly(fs, p);
                if (appdomain.FindStatic(EntryType, EntryMethod, 0) == null)
                    throw new MissingMethodException(EntryType, EntryMethod);
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or MissingMethodException or FileLoadException or ArgumentException)
            {
                // Nothing of a module that did not load runs (no set-up, no entry, which would fail again); the player
                // is told in their words, the log keeps the path and the runtime's reason.
                LaunchFailure.Report(FailureText(e), logged: LoadFailed + "：" + module + "，" + e.Message + "。请先编译热更新模块（" + ModuleFile + "）并放入包内目录。");
                FailureDialog = LaunchFailureDialog.Shown;
                return;
            }
            InitializeHotfixRuntime();
            OnHotFixLoaded();
        }

        /// <summary>What the player reads of a module that did not load: the file and why, short enough for the dialog.</summary>
        public static string FailureText(Exception e)
        {
            var why = e switch
            {
                FileNotFoundException => "找不到 " + ModuleFile,
                MissingMethodException => ModuleFile + " 里没有游戏的入口",
                BadImageFormatException or FileLoadException => ModuleFile + " 不是可以加载的模块",
                _ => "无法读取 " + ModuleFile,
            };
            return LoadFailed + "：" + why + "。\n请先编译热更新模块，放入包内目录。";
        }

        private void InitializeHotfixRuntime() => HotfixRuntimeControl.InitHotfixRuntime(appdomain!);

        private void OnHotFixLoaded()
        {
            Logman.Log("game module loaded from " + ModuleFile + ": " + appdomain!.Module!.FullName);
            appdomain.Invoke(EntryType, EntryMethod, null);
        }

        /// <summary>The file's bytes, or null when it does not exist or cannot be read.</summary>
        private static byte[]? readFileForBytes(string path)
        {
            try
            {
                return File.Exists(path) ? File.ReadAllBytes(path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logman.LogError("cannot read " + path + ": " + e.Message);
                return null;
            }
        }
    }
}
