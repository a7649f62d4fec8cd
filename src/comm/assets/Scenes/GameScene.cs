using System;
using System.Collections.Generic;
using Engine;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Scenes.Runtime
{
    /// <summary>One scene the scene loader knows: its name and path, its state, the bundle it holds and who waits for it.</summary>
    public sealed class GameScene
    {
        public readonly string SceneName;
        public readonly string ScenePath;

        /// <summary>The first scene of the build or the scene found active at start: it needs no bundle.</summary>
        public readonly bool IsStart;

        public EGameSceneStatus Status = EGameSceneStatus.None;

        public AssetBundleUnit? ABUnit;

        public readonly List<Action?> Callbacks = new List<Action?>(5);

        /// <summary>Who waits is told here when the load is refused or fails, with the reason.</summary>
        public readonly List<Action<string>?> FailCallbacks = new List<Action<string>?>(5);

        public Engine.AsyncOperation? AO;

        public GameScene(string name, string path)
        {
            SceneName = name;
            ScenePath = path;
            IsStart = string.Equals(BuildScenes.GetPath(0), path, StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>Describes a scene the engine has loaded already (the active scene at start).</summary>
        public GameScene(Scene scene)
        {
            ScenePath = scene.Path;
            var name = AssetNames.AssetPath(scene.Path);
            var dot = name.LastIndexOf('.');
            if (dot > name.LastIndexOf('/'))
                name = name.Substring(0, dot);
            SceneName = name;
            IsStart = true;
        }

        /// <summary>Opens the scene's bundle (with its dependencies) and holds one reference on it; true for a start scene.</summary>
        public bool getBundle()
        {
            if (IsStart)
                return true;
            var name = PathHelper.GetBundleNameByAssetPath(SceneName.ToLowerInvariant(), true);
            ABUnit = AssetBundleManager.Instance.GetABUnitByBundleName(name, true);
            if (ABUnit == null)
                return false;
            if (ABUnit.IsOpen)
                return true;
            AssetBundleManager.Instance.UnloadAssetBundle(ABUnit);
            ABUnit = null;
            return false;
        }

        public bool Prepare()
        {
            var ok = getBundle();
            Status = ok ? EGameSceneStatus.NotLoaded : EGameSceneStatus.Error;
            return ok;
        }

        public Scene? GetScene() => SceneManager.GetSceneByPath(ScenePath);

        public void AddCallbacks(Action? callback, Action<string>? failed)
        {
            Callbacks.Add(callback);
            FailCallbacks.Add(failed);
        }

        public void InvokeCallbacks()
        {
            var callbacks = Callbacks.ToArray();
            Callbacks.Clear();
            FailCallbacks.Clear();
            foreach (var callback in callbacks)
                Guard(() => callback?.Invoke());
        }

        public void InvokeFailures(string reason)
        {
            var failures = FailCallbacks.ToArray();
            Callbacks.Clear();
            FailCallbacks.Clear();
            foreach (var failed in failures)
                Guard(() => failed?.Invoke(reason));
        }

        /// <summary>Gives the bundle reference back and forgets who waited (without calling them).</summary>
        public void Release()
        {
            if (ABUnit != null)
                AssetBundleManager.Instance.UnloadAssetBundle(ABUnit);
            Status = EGameSceneStatus.None;
            ABUnit = null;
            Callbacks.Clear();
            FailCallbacks.Clear();
            AO = null;
        }

        private static void Guard(Action action)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Logman.LogException(e);
            }
        }
    }
}
