using System;
using System.Collections.Generic;

namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// The framework's object pool. It keeps nothing: every take is a new object and a given-back object is
    /// reset and let go. The asset layer relies on that (units and loaders are never shared by reuse).
    /// </summary>
    public sealed class CachePool : Singleton<CachePool>
    {
        private readonly Dictionary<Type, Stack<ICache>> mPool = new Dictionary<Type, Stack<ICache>>(50);

        public T GetCache<T>() where T : ICache, new() => new T();

        public void SetCache<T>(ICache? cache) where T : ICache
        {
            if (cache == null)
            {
                Logman.LogError("Cache is null!");
                return;
            }
            cache.Reset();
        }

        public void Clear() => mPool.Clear();
    }
}
