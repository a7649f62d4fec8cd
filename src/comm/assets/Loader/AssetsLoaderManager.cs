/*
 * Keeps one pooled AssetsLoader per name. GetLoader takes a loader from CachePool and initialises
 * it the first time a name is asked for, and ReleaseLoader puts it back and drops the name, so the
 * next GetLoader for that name draws from the pool again. No users are counted, so a holder must
 * not go on using a loader that another holder may have released.
 */
using System.Collections.Generic;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>The named loaders: everyone who asks for a name gets the same loader, and the first release of it releases it for all.</summary>
    public sealed class AssetsLoaderManager : Singleton<AssetsLoaderManager>
    {
        private readonly Dictionary<string, AssetsLoader> mLoaderMap = new Dictionary<string, AssetsLoader>(40);

        public AssetsLoader? GetLoader(string loaderName)
        {
            if (string.IsNullOrEmpty(loaderName))
            {
                Logman.LogError("Loader name can't be empty!!");
                return null;
            }
            if (mLoaderMap.TryGetValue(loaderName, out var loader))
                return loader;
            loader = CachePool.Instance.GetCache<AssetsLoader>();
            loader.Init(loaderName);
            mLoaderMap[loaderName] = loader;
            if (Device.IsDebugBuild)
                Logman.LogFormat("------------------Create Assets Loader {0}------------------", loaderName);
            return loader;
        }

        public bool ReleaseLoader(string loaderName)
        {
            if (string.IsNullOrEmpty(loaderName))
            {
                Logman.LogError("Loader name can't be empty!!");
                return false;
            }
            // An unknown name leaves the loader null, which the other overload logs and answers
            // with false.
            mLoaderMap.TryGetValue(loaderName, out var loader);
            return ReleaseLoader(loader);
        }

        public bool ReleaseLoader(AssetsLoader? loader)
        {
            if (loader == null)
            {
                Logman.LogError("Loader is null!!");
                return false;
            }
            // A second release of a loader that is no longer alive stops here, so it does not
            // enter the pool twice.
            if (!loader.LoaderAlive)
            {
                Logman.LogFormat("------------------Loader already release------------------");
                return false;
            }
            // Read before the loader goes back to the pool, since the map entry is removed by this
            // name afterwards.
            var name = loader.LoaderName;
            CachePool.Instance.SetCache<AssetsLoader>(loader);
            if (Device.IsDebugBuild)
                Logman.LogFormat("------------------Release Assets Loader {0}------------------", name);
            return mLoaderMap.Remove(name);
        }

        public bool HasLoader(string loaderName) => !string.IsNullOrEmpty(loaderName) && mLoaderMap.ContainsKey(loaderName);

        public void PrintInfo()
        {
            if (!Device.IsDebugBuild)
                return;
            foreach (var loader in mLoaderMap.Values)
                loader.PrintInfo();
        }
    }
}
