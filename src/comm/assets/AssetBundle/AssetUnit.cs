using System;
using System.Collections.Generic;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.AssetBundle
{
    /// <summary>One asset path while anybody holds it: its kind, the loaded asset, its bundle and the requests waiting for it.</summary>
    public sealed class AssetUnit : UnitBase
    {
        /// <summary>The kind to load; null for any kind.</summary>
        public Type? ObjectType;

        public EngineObject? Asset;

        public AssetBundleUnit? BundleUnit;

        public readonly Queue<LoadRequest> LoadRequests = new Queue<LoadRequest>(10);

        public void Init(string path, Type? kind, AssetBundleUnit? bundleUnit)
        {
            Path = path;
            ObjectType = kind;
            BundleUnit = bundleUnit;
        }

        public void AddRequest(LoadFinishCallback? callback, bool inst, object? param)
        {
            var request = CachePool.Instance.GetCache<LoadRequest>();
            request.Init(callback, inst, param);
            LoadRequests.Enqueue(request);
        }

        /// <summary>
        /// Answers every waiting request with null and gives it back to the pool. Each request is answered
        /// exactly once, so nobody waits for a unit that will never deliver.
        /// </summary>
        public void ClearLoadRequest()
        {
            var count = LoadRequests.Count;
            for (var i = 0; i < count && LoadRequests.Count > 0; i++)
            {
                var request = LoadRequests.Dequeue();
                request.Answer(null);
                CachePool.Instance.SetCache<LoadRequest>(request);
            }
        }

        public override void Reset()
        {
            ObjectType = null;
            Asset = null;
            if (BundleUnit != null)
            {
                BundleUnit = null;
                ClearLoadRequest();
                base.Reset();
            }
        }
    }
}
