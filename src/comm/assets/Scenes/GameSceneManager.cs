/*
 * Takes scenes through their states around two engine operations, load and unload. GameSceneMaps
 * finds a scene by path, GameSceneList holds the scene found at start and those that have finished
 * loading since, and AsyncSceneMap ties a running operation to its scene. LoadScene and
 * UnloadScene start an operation and file it in AsyncSceneMap; loadFinish and unloadFinish look it
 * up there and leave the scenes alone when it is no longer filed, which is how a superseded
 * operation is dropped. Init must come first, so both calls run it themselves if needed.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Engine;
using Zorvane.Asset.Runtime;

namespace Zorvane.Asset.Scenes.Runtime
{
    /// <summary>
    /// Loads scenes by name, single or additive, after opening the bundle that holds them; keeps the loaded scenes
    /// in load order with the newest active; collects everyone waiting for a scene; and unloads scenes. Each
    /// scene from a bundle holds one reference on it from the start of its load until it is released.
    /// </summary>
    public sealed class GameSceneManager
    {
        /// <summary>
        /// Keyed by scene path. An entry stays after its scene is unloaded, with status None, so a
        /// later load reuses the GameScene and opens its bundle again.
        /// </summary>
        public Dictionary<string, GameScene> GameSceneMaps = new Dictionary<string, GameScene>();
        /// <summary>
        /// A scene joins at the end when its load finishes and leaves as soon as its unload starts,
        /// not when that ends.
        /// </summary>
        public LinkedList<GameScene> GameSceneList = new LinkedList<GameScene>();
        public Dictionary<Engine.AsyncOperation, GameScene> AsyncSceneMap = new Dictionary<Engine.AsyncOperation, GameScene>(5);

        private bool mInit;
        private StringBuilder? m_HierarchySB;

        /// <summary>The loaded scenes from the newest to the oldest, joined by "->".</summary>
        public string Hierarchy
        {
            get
            {
                var sb = m_HierarchySB ??= new StringBuilder();
                sb.Clear();
                // Walks backwards from the newest: with A loaded first and B after it, the result
                // is "B->A".
                for (var node = GameSceneList.Last; node != null; node = node.Previous)
                {
                    if (sb.Length > 0)
                        sb.Append("->");
                    sb.Append(node.Value.SceneName);
                }
                return sb.ToString();
            }
        }

        /// <summary>
        /// Records the active scene as the first entry of the map and the list. Later calls return
        /// at once; mInit is set last, so a call that throws midway leaves the next one to start
        /// over with fresh collections.
        /// </summary>
        public void Init()
        {
            if (mInit)
                return;
            GameSceneMaps = new Dictionary<string, GameScene>();
            GameSceneList = new LinkedList<GameScene>();
            AsyncSceneMap = new Dictionary<Engine.AsyncOperation, GameScene>(5);
            var active = SceneManager.ActiveScene;
            var scene = new GameScene(active);
            if (active.IsLoaded)
                scene.Status = EGameSceneStatus.Loaded;
            else
            {
                Logman.LogError("Scene not loaded!");
                scene.Status = EGameSceneStatus.Error;
            }
            GameSceneMaps[scene.ScenePath] = scene;
            GameSceneList.AddLast(scene);
            mInit = true;
        }

        private void initCheck()
        {
            if (mInit)
                return;
            Logman.LogWarning("GameSceneManager not init yet, now init!");
            Init();
        }

        /// <summary>
        /// Builds the path that LoadScene and UnloadScene use as the key into GameSceneMaps and
        /// hand to the engine, so both must derive it here.
        /// </summary>
        public static string getScenePathBySceneName(string sceneName) => AssetNames.InBundleName(sceneName + SceneManager.SceneExtension);

        /// <summary>
        /// Loads a scene, or joins its running load. Answers the engine's operation, or null when the scene is loaded
        /// already (the callback is called at once) or the load is refused (<paramref name="failed"/> is called with
        /// the reason, and so is every joined caller's when the engine cannot load it).
        /// </summary>
        public Engine.AsyncOperation? LoadScene(string sceneName, LoadSceneMode mode, Action? callback, Action<string>? failed = null)
        {
            initCheck();
            var path = getScenePathBySceneName(sceneName);
            if (GameSceneMaps.TryGetValue(path, out var scene))
            {
                switch (scene.Status)
                {
                    case EGameSceneStatus.Loaded:
                        callback?.Invoke();
                        return null;
                    case EGameSceneStatus.Loading:
                        // Joins the running load, which keeps the mode it was started with;
                        // loadFinish answers this caller together with the first.
                        scene.AddCallbacks(callback, failed);
                        return scene.AO;
                    case EGameSceneStatus.Unloading:
                        if (scene.AO == null)
                            return Refuse(failed, string.Format("GameSceneManager.LoadScene->{0} AsyncOperation is null!", sceneName));
                        // Abandons the unload: with its operation no longer filed, unloadFinish
                        // skips this scene, and those waiting for the unload are not called.
                        // Release sets the status to None, which sends the scene through the
                        // bundle step below.
                        AsyncSceneMap.Remove(scene.AO);
                        scene.Release();
                        break;
                }
            }
            else
            {
                scene = new GameScene(sceneName, path);
            }

            // A scene left in error tries its bundle again.
            if (scene.Status is EGameSceneStatus.None or EGameSceneStatus.Error)
            {
                // The bundle is opened before a single load releases anything, so a bundle that
                // cannot be opened leaves the loaded scenes and running operations as they were.
                if (!scene.getBundle())
                {
                    scene.Status = EGameSceneStatus.Error;
                    return Refuse(failed, "GameSceneManager.LoadScene->bundle of " + sceneName + " cannot be opened");
                }
                scene.Status = EGameSceneStatus.NotLoaded;
            }

            if (mode == LoadSceneMode.Single)
            {
                for (var node = GameSceneList.Last; node != null; node = node.Previous)
                    node.Value.Release();
                GameSceneList.Clear();
                // Every running load and unload is superseded: their callbacks are dropped and their completions
                // ignored. A scene left unloading is loaded again from there (see the Unloading case above).
                foreach (var running in AsyncSceneMap.Values)
                    if (running.Status != EGameSceneStatus.Unloading)
                        running.Release();
                AsyncSceneMap.Clear();
                SceneManager.UnloadUnusedAssets();
            }

            var load = SceneManager.LoadSceneAsync(path, mode);
            if (load == null)
            {
                // Gives back the bundle reference taken above. A scene seen for the first time has
                // not been put in GameSceneMaps yet, so its refusal leaves no entry behind.
                scene.Release();
                return Refuse(failed, string.Format("GameSceneManager.LoadScene->load faild {0}", sceneName));
            }
            // The scene is completely recorded before loadFinish is subscribed, because loadFinish
            // ignores an operation it cannot find in AsyncSceneMap and would call nobody.
            scene.AO = load;
            scene.AddCallbacks(callback, failed);
            scene.Status = EGameSceneStatus.Loading;
            GameSceneMaps[path] = scene;
            AsyncSceneMap[load] = scene;
            load.Completed += loadFinish;
            return load;
        }

        private void loadFinish(Engine.AsyncOperation operation)
        {
            if (!AsyncSceneMap.TryGetValue(operation, out var scene))
                return;
            AsyncSceneMap.Remove(operation);
            // An operation that finishes without a scene counts as a failed load.
            var loaded = (operation as SceneLoadOperation)?.Scene;
            if (loaded == null)
            {
                var reason = string.Format("GameSceneManager.LoadScene->load faild {0}", scene.SceneName);
                Logman.LogError(reason);
                // Copied first because Release empties the list; Error is set afterwards because
                // Release resets the status to None.
                var failures = scene.FailCallbacks.ToArray();
                scene.Release();
                scene.Status = EGameSceneStatus.Error;
                foreach (var failed in failures)
                    Invoke(() => failed?.Invoke(reason));
                return;
            }
            GameSceneList.AddLast(scene);
            SceneManager.SetActiveScene(loaded);
            // A count of one means the new scene stands alone, as after a single load; an additive
            // load on top of another scene does not tell the game loader.
            if (SceneManager.LoadedSceneCount == 1)
                GameLoader.Instance?.OnLevelChanged();
            // State is settled before the callbacks run, so one that asks for this scene again
            // finds it Loaded and one that unloads it is accepted.
            scene.Status = EGameSceneStatus.Loaded;
            scene.AO = null;
            scene.InvokeCallbacks();
        }

        /// <summary>Unloads a loaded scene; answers the engine's operation or null. The last loaded scene cannot be unloaded.</summary>
        public Engine.AsyncOperation? UnloadScene(string sceneName, Action? callback)
        {
            initCheck();
            var path = getScenePathBySceneName(sceneName);
            if (!GameSceneMaps.TryGetValue(path, out var scene))
            {
                Logman.LogErrorFormat("GameSceneManager.UnloadScene->{0} not found!", sceneName);
                return null;
            }
            var isLast = GameSceneList.Count == 1 && GameSceneList.First!.Value.ScenePath == path;
            switch (scene.Status)
            {
                case EGameSceneStatus.Loading:
                    if (isLast)
                    {
                        Logman.LogErrorFormat("GameSceneManager.UnloadScene->{0} is last scene, cant unload!", sceneName);
                        return null;
                    }
                    if (scene.AO == null)
                    {
                        Logman.LogErrorFormat("GameSceneManager.UnloadScene->{0} AsyncOperation is null!", sceneName);
                        return null;
                    }
                    break;
                case EGameSceneStatus.Unloading:
                    scene.Callbacks.Add(callback);
                    return scene.AO;
                case EGameSceneStatus.Loaded:
                    break;
                default:
                    // None, NotLoaded and Error end here: there is nothing to unload, so the
                    // callback runs at once, unless this is the only listed scene, which is
                    // refused without a call.
                    if (isLast)
                    {
                        Logman.LogErrorFormat("GameSceneManager.UnloadScene->{0} is last scene, cant unload!", sceneName);
                        return null;
                    }
                    Logman.LogErrorFormat("GameSceneManager.UnloadScene->{0} not found!", sceneName);
                    callback?.Invoke();
                    return null;
            }

            var unload = SceneManager.UnloadSceneAsync(path);
            // Nothing has been changed up to here, so a refused unload leaves the scene's status,
            // bundle and waiting callers intact; the callback is not called.
            if (unload == null)
            {
                Logman.LogErrorFormat("GameSceneManager.UnloadScene->Unload faild {0}", sceneName);
                return null;
            }
            // The running load is dropped only once the engine has taken the unload.
            if (scene.Status == EGameSceneStatus.Loading && scene.AO != null)
                AsyncSceneMap.Remove(scene.AO);
            // Returns the bundle reference when the unload starts and forgets callers still
            // waiting for a load. Release also clears AO, Callbacks and Status, so the unload's
            // own values must be set after it.
            scene.Release();
            scene.AO = unload;
            scene.Callbacks.Add(callback);
            scene.Status = EGameSceneStatus.Unloading;
            GameSceneList.Remove(scene);
            AsyncSceneMap[unload] = scene;
            unload.Completed += unloadFinish;
            return unload;
        }

        private void unloadFinish(Engine.AsyncOperation operation)
        {
            // Runs for a superseded unload too, since it comes before the lookup.
            SceneManager.UnloadUnusedAssets();
            if (!AsyncSceneMap.TryGetValue(operation, out var scene))
                return;
            AsyncSceneMap.Remove(operation);
            // Makes the newest remaining scene active; the step is skipped when the list is empty
            // or the engine does not know the scene.
            if (GameSceneList.Last != null && GameSceneList.Last.Value.GetScene() is { } top)
                SceneManager.SetActiveScene(top);
            scene.Status = EGameSceneStatus.None;
            scene.AO = null;
            scene.InvokeCallbacks();
        }

        /// <summary>
        /// Logs the reason, tells only the caller at hand and answers null, so LoadScene can refuse
        /// in a single return.
        /// </summary>
        private static Engine.AsyncOperation? Refuse(Action<string>? failed, string reason)
        {
            Logman.LogError(reason);
            Invoke(() => failed?.Invoke(reason));
            return null;
        }

        /// <summary>
        /// An exception from a callback is logged and goes no further, so the remaining waiters are
        /// still told.
        /// </summary>
        private static void Invoke(Action action)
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
