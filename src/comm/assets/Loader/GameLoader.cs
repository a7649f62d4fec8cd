using System;
using Engine;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>
    /// The global asset loader: loads assets by path, synchronously or through a serial queue, hands out the
    /// asset or a copy of it, records every object handed out and takes it back. Panels, scenes and managers
    /// use named loaders on top of it.
    /// </summary>
    public abstract class GameLoader : Component
    {
        private static GameLoader? mInstance;

        protected bool bResetFlag;

        static GameLoader()
        {
            RuntimeStatics.Register(() => mInstance = null);
        }

        /// <summary>The global loader, set by <see cref="Initialize"/>.</summary>
        public static GameLoader? Instance => mInstance is { IsDestroyed: false } ? mInstance : null;

        public bool ResetFlag => bResetFlag;

        /// <summary>Makes this component the global loader, keeps its object across scene loads and opens the bundles.</summary>
        public void Initialize()
        {
            mInstance = this;
            DontDestroyOnLoad(SceneObject);
            Init();
            bResetFlag = false;
        }

        public abstract void Init();

        /// <summary>The asset (or, with <paramref name="inst"/>, a copy) of a path, or null; <paramref name="kind"/> null is any kind.</summary>
        public abstract EngineObject? LoadAssetSync(string assetPath, Type? kind, bool inst, bool byFolder);

        /// <summary>Queues a load; the callback is answered exactly once, in a later frame (at once on a refusal).</summary>
        public abstract void LoadAssetASync(string assetPath, Type? kind, LoadFinishCallback? callback, bool inst, object? param, bool byFolder);

        /// <summary>Gives back one hand-out of an object; a copy that is a scene object or a material is destroyed.</summary>
        public abstract void UnLoadObject(EngineObject? obj);

        public abstract void DumpAssetMap();

        /// <summary>After a single-mode scene change: gives back what the engine destroyed with the old scenes.</summary>
        public abstract void OnLevelChanged();

        public abstract void Reset();

        /// <summary>Withdraws every request waiting for the path: each is answered with null and its reference given back.</summary>
        public abstract void UnLoadAssetUnit(string assetPath);

        /// <summary>
        /// Withdraws only the waiting requests for the path that were made with this callback and parameter; their
        /// references are given back and they are not answered. Requests of other callers stay queued.
        /// </summary>
        public abstract void UnLoadAssetUnit(string assetPath, LoadFinishCallback callback, object? param);

        /// <summary>
        /// Keeps the bundle of an asset path open until the answer is disposed. Each load gives its asset back, which
        /// closes a bundle nobody else holds: a run of loads out of one bundle would open it and read its index once a load.
        /// </summary>
        public IDisposable HoldBundle(string assetPath) => HoldBundle(assetPath, out _);

        /// <summary>
        /// <see cref="HoldBundle(string)"/>, with the path of the bundle when it is there and does not open (damaged, or
        /// named by the manifest and missing), else null: each load out of it would fail on its own.
        /// </summary>
        public virtual IDisposable HoldBundle(string assetPath, out string? unreadable)
        {
            unreadable = null;
            return Held.None;
        }

        /// <summary>A hold given back once, however often it is disposed.</summary>
        protected sealed class Held : IDisposable
        {
            public static readonly Held None = new Held(null);

            private Action? release;

            public Held(Action? release) => this.release = release;

            public void Dispose()
            {
                var once = release;
                release = null;
                once?.Invoke();
            }
        }

        /// <summary>The text of a text asset, "" on any failure. The asset is given back before returning.</summary>
        public string LoadTextSync(string path) => ReadTextAsset(path, asset => asset.Text) ?? "";

        /// <summary>
        /// The bytes of a text asset as packed, null on any failure: for a reader that decodes them itself, without the
        /// asset's text string. The asset is given back before returning; the array stays the caller's to read.
        /// </summary>
        public byte[]? LoadBytesSync(string path) => ReadTextAsset(path, asset => asset.Bytes);

        private T? ReadTextAsset<T>(string path, Func<TextAsset, T> read) where T : class
        {
            if (string.IsNullOrEmpty(path))
            {
                Logman.LogError("Empty path!!");
                return null;
            }
            var obj = LoadAssetSync(path, typeof(TextAsset), false, false);
            var value = obj is TextAsset asset ? read(asset) : null;
            UnLoadObject(obj);
            return value;
        }
    }
}
