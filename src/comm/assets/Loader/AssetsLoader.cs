/*
 * Keeps the books between one owner and the shared GameLoader. Init must run first, as it fetches
 * the game loader that does the real loading. Sync loads are counted in m_LoaderAssets before they
 * are returned; async loads wait in m_Callbacks under an identity until loadedCallback counts the
 * object and answers the owner. UnLoadAsset gives back one hand-out, StopAsyncLoad drops one
 * pending request, and Reset settles everything left in both tables. The counts must match what
 * the game loader handed out, because Reset makes one give-back per count.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Engine;
using Engine.Rendering;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>
    /// The handle through which one owner loads its assets. It counts what it was handed, keeps its pending
    /// requests by identity, and when released gives everything back (destroying its copies) and withdraws
    /// its own pending loads. A released loader stays usable as an object: every call logs and does nothing.
    /// </summary>
    public sealed class AssetsLoader : ICache
    {
        /// <summary>How many hand-outs of one object the loader holds.</summary>
        public sealed class AssetRefCount : ICache
        {
            public int Count;

            /// <summary>
            /// Zero is the start that Count relies on: it increments straight after taking a
            /// counter from the pool, so a first hand-out gives 1.
            /// </summary>
            public void Reset() => Count = 0;
        }

        /// <summary>
        /// Shared by all loaders and emptied at the end of PrintInfo, so each report starts from an
        /// empty text.
        /// </summary>
        private static StringBuilder? mSB;

        private int mLoaderIdentity;
        private readonly Dictionary<EngineObject, AssetRefCount> m_LoaderAssets = new Dictionary<EngineObject, AssetRefCount>(50);
        private readonly Dictionary<int, AssetsLoaderRequest> m_Callbacks = new Dictionary<int, AssetsLoaderRequest>(50);
        private GameLoader? m_GameLoader;
        /// <summary>
        /// One delegate serves both to start loads and to withdraw them in Reset; the identity
        /// passed along tells the requests apart.
        /// </summary>
        private readonly Zorvane.Asset.AssetBundle.LoadFinishCallback mDelivery;

        public string LoaderName = "";

        public bool LoaderAlive = true;

        public AssetsLoader()
        {
            mDelivery = loadedCallback;
        }

        /// <summary>The objects held, with their counts.</summary>
        public IReadOnlyDictionary<EngineObject, AssetRefCount> LoaderAssets => m_LoaderAssets;

        /// <summary>The pending requests by identity.</summary>
        public IReadOnlyDictionary<int, AssetsLoaderRequest> Callbacks => m_Callbacks;

        public void Init(string name)
        {
            LoaderName = name;
            // Looked up once and kept. If there is no game loader at this moment, sync loads
            // answer null and async loads answer their callback with null.
            m_GameLoader = GameLoader.Instance;
        }

        /// <summary>
        /// The sync loads of a named kind pass through Typed, so the caller gets that kind or null,
        /// never an object of another kind.
        /// </summary>
        public Sprite? LoadSpriteSync(string path) => Typed<Sprite>(LoadAssetSyncByType(path, TypeUtil.SpriteType, false));
        public Texture2D? LoadTexureSync(string path) => Typed<Texture2D>(LoadAssetSyncByType(path, TypeUtil.TextureType, false));
        public Mesh? LoadMeshSync(string path) => Typed<Mesh>(LoadAssetSyncByType(path, TypeUtil.MeshType, false));
        public AudioClip? LoadAudioClipSync(string path) => Typed<AudioClip>(LoadAssetSyncByType(path, TypeUtil.AudioClipType, false));
        public EngineObject? LoadAssetSync(string path, bool inst) => LoadAssetSyncByType(path, null, inst);

        /// <summary>
        /// The async loads do not check the kind: the callback receives whatever was delivered as
        /// an EngineObject and has to test it itself.
        /// </summary>
        public int LoadSpriteASync(string path, Action<EngineObject?>? callback) => LoadAssetASyncByType(path, TypeUtil.SpriteType, callback, false);
        public int LoadTextureASync(string path, Action<EngineObject?>? callback) => LoadAssetASyncByType(path, TypeUtil.TextureType, callback, false);
        public int LoadMeshASync(string path, Action<EngineObject?>? callback) => LoadAssetASyncByType(path, TypeUtil.MeshType, callback, false);
        public int LoadAudioClipASync(string path, Action<EngineObject?>? callback, bool inst) => LoadAssetASyncByType(path, TypeUtil.AudioClipType, callback, inst);
        public int LoadAssetASync(string path, Action<EngineObject?>? callback, bool inst) => LoadAssetASyncByType(path, null, callback, inst);

        public EngineObject? LoadAssetSyncByType(string path, Type? kind, bool inst)
        {
            if (!Verify())
                return null;
            if (string.IsNullOrEmpty(path))
            {
                Logman.LogErrorFormat("{0}, Asset path is empty!!", LoaderName);
                return null;
            }
            var obj = m_GameLoader?.LoadAssetSync(path, kind, inst, false);
            if (obj == null)
                return null;
            // Only a real object is counted, so a failed load leaves nothing to give back.
            Count(obj);
            return obj;
        }

        /// <summary>
        /// Starts a load and answers with the request's identity (0 and up), -1 for a released loader (the callback
        /// is answered with null) or -2 for an empty path (the callback is not called).
        /// </summary>
        public int LoadAssetASyncByType(string path, Type? kind, Action<EngineObject?>? callback, bool inst)
        {
            if (!Verify())
            {
                Call(callback, null);
                return -1;
            }
            if (string.IsNullOrEmpty(path))
            {
                Logman.LogErrorFormat("{0}, Asset path is empty!!", LoaderName);
                return -2;
            }
            var request = CachePool.Instance.GetCache<AssetsLoaderRequest>();
            request.Init(path, callback);
            // Identities run 0, 1, 2 and so on, which leaves the negative numbers free for the
            // refusals above.
            var identity = mLoaderIdentity++;
            // Entered before the load starts, so that a delivery made during the call below
            // already finds its request.
            m_Callbacks[identity] = request;
            if (m_GameLoader == null)
            {
                Logman.LogErrorFormat("{0}, no game loader", LoaderName);
                // Takes the normal delivery path, which removes the request again. The callback
                // therefore runs with null before the caller has received the identity.
                loadedCallback(null, identity);
                return identity;
            }
            m_GameLoader.LoadAssetASync(path, kind, mDelivery, inst, identity, false);
            return identity;
        }

        /// <summary>
        /// Receives every delivery of the game loader, with the identity as param. A request still
        /// in the table is counted and answered; a delivery whose request was stopped, or that
        /// comes after the release, has no owner.
        /// </summary>
        private void loadedCallback(EngineObject? obj, object? param)
        {
            if (LoaderAlive && param is int identity && m_Callbacks.Count > 0 && m_Callbacks.TryGetValue(identity, out var request))
            {
                if (obj != null)
                    Count(obj);
                m_Callbacks.Remove(identity);
                // Read before the request returns to the pool, because from then on another load
                // may reuse it, even one started by this callback.
                var callback = request.Callback;
                CachePool.Instance.SetCache<AssetsLoaderRequest>(request);
                // Comes last, when the object is counted and the request is gone, so the callback
                // may itself unload the object or start new loads.
                Call(callback, obj);
                return;
            }
            // Nobody counts this object, so its hand-out goes straight back; otherwise it would
            // stay held with no one to release it.
            if (obj != null)
                m_GameLoader?.UnLoadObject(obj);
        }

        /// <summary>
        /// Gives back one hand-out, not the object as a whole: an asset loaded three times needs
        /// three calls, and the entry disappears with the third. Objects this loader did not hand
        /// out are refused, which protects the holds of other owners.
        /// </summary>
        public void UnLoadAsset(EngineObject? obj)
        {
            if (!Verify())
                return;
            if (obj == null)
            {
                Logman.LogErrorFormat("{0}, Obj is null!!", LoaderName);
                return;
            }
            if (!m_LoaderAssets.TryGetValue(obj, out var count))
            {
                Logman.LogErrorFormat("{0}, Asset {1} not managed by this loader!!", LoaderName, obj.Name);
                return;
            }
            m_GameLoader?.UnLoadObject(obj);
            count.Count--;
            if (count.Count <= 0)
            {
                CachePool.Instance.SetCache<AssetRefCount>(count);
                m_LoaderAssets.Remove(obj);
            }
        }

        /// <summary>
        /// Forgets the request without telling the game loader, so the load itself runs on. When it
        /// delivers, loadedCallback finds no entry and gives the object back; the owner's callback
        /// is not called.
        /// </summary>
        public void StopAsyncLoad(int identity)
        {
            if (!Verify())
                return;
            // Catches the -1 and -2 that a refused async load returned in place of an identity.
            if (identity < 0)
            {
                Logman.LogErrorFormat("{0}, Identity error {1}: ", LoaderName, identity);
                return;
            }
            if (m_Callbacks.TryGetValue(identity, out var request))
            {
                CachePool.Instance.SetCache<AssetsLoaderRequest>(request);
                m_Callbacks.Remove(identity);
                return;
            }
            Logman.LogErrorFormat("使用加载器：{0} 停止异步加载时发生错误，ID：{1}的资源已经加载完成或者ID未使用，请检查！！", LoaderName, identity);
        }

        public void PrintInfo()
        {
            if (!Verify())
                return;
            var sb = mSB ??= new StringBuilder();
            sb.Append("------------------Assets Loader Info------------------\n");
            sb.Append(LoaderName).Append('\n');
            sb.Append("---------------------------------------\n");
            if (m_LoaderAssets.Count > 0)
            {
                sb.Append("Already loaded assets : \n");
                foreach (var obj in m_LoaderAssets.Keys)
                    sb.Append(EngineObject.IsAlive(obj) ? obj.Name : "Null").Append('\n');
                sb.Append("---------------------------------------\n");
            }
            if (m_Callbacks.Count > 0)
            {
                sb.Append("Loading assets : \n");
                foreach (var request in m_Callbacks.Values)
                    sb.Append(request.AssetPath).Append('\n');
            }
            Logman.Log(sb.ToString());
            sb.Clear();
        }

        /// <summary>
        /// Gate of the public loading, unloading and reporting calls. Reset does not pass it; a
        /// second Reset finds both tables empty and gives nothing back twice.
        /// </summary>
        public bool Verify()
        {
            if (LoaderAlive)
                return true;
            Logman.LogErrorFormat("{0}, Loader already release!!", LoaderName);
            return false;
        }

        /// <summary>The release: withdraws this loader's pending loads and gives back everything it holds.</summary>
        public void Reset()
        {
            mLoaderIdentity = 0;
            // Cleared before the withdrawals, so a delivery arriving during them is handed back by
            // loadedCallback instead of entering the tables being emptied. The owners of pending
            // requests get no answer.
            LoaderAlive = false;
            LoaderName = "";
            // Loops over a copy, so the table may change during the calls without breaking the
            // enumeration.
            foreach (var (identity, request) in m_Callbacks.ToList())
            {
                // Path, delegate and identity together name this one request, as other loaders may
                // be waiting for the same path.
                m_GameLoader?.UnLoadAssetUnit(request.AssetPath, mDelivery, identity);
                CachePool.Instance.SetCache<AssetsLoaderRequest>(request);
            }
            m_Callbacks.Clear();
            foreach (var (obj, count) in m_LoaderAssets.ToList())
            {
                // An object the engine destroyed already is cleaned up by the game loader after the next scene change.
                if (EngineObject.IsAlive(obj))
                {
                    // Detached first, keeping its place in the world, so that it no longer hangs
                    // below a parent which another give-back of this loop may destroy.
                    if (obj is SceneObject so)
                        so.Transform.SetParent(null, worldPositionStays: true);
                    // One give-back per hand-out: a count of 3 makes three calls.
                    for (var i = 0; i < count.Count; i++)
                        m_GameLoader?.UnLoadObject(obj);
                }
                CachePool.Instance.SetCache<AssetRefCount>(count);
            }
            m_LoaderAssets.Clear();
        }

        /// <summary>
        /// Records one hand-out. The first creates the entry with count 1, and later ones of the
        /// same object raise it.
        /// </summary>
        private void Count(EngineObject obj)
        {
            if (!m_LoaderAssets.TryGetValue(obj, out var count))
                m_LoaderAssets[obj] = count = CachePool.Instance.GetCache<AssetRefCount>();
            count.Count++;
        }

        /// <summary>A sync load of a kind whose hand-out is not of that kind (its path was first loaded as another) is given back.</summary>
        private T? Typed<T>(EngineObject? obj) where T : EngineObject
        {
            if (obj == null || obj is T)
                return obj as T;
            Logman.LogErrorFormat("{0}, Asset {1} is a {2}, not a {3}", LoaderName, obj.Name, obj.GetType().Name, typeof(T).Name);
            // The load has already counted the object, so this takes the count back to where it
            // was and returns the hand-out.
            UnLoadAsset(obj);
            return null;
        }

        /// <summary>
        /// Contains an exception thrown by the owner's callback, so it cannot travel up into the
        /// game loader that is delivering.
        /// </summary>
        private static void Call(Action<EngineObject?>? callback, EngineObject? obj)
        {
            if (callback == null)
                return;
            try
            {
                callback(obj);
            }
            catch (Exception e)
            {
                Logman.LogException(e);
            }
        }
    }
}
