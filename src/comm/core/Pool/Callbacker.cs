/*
 * Shapes pooled callbacks as call, release and reset; CachePool.SetCache runs only the reset.
 */
namespace Zorvane.Core.Runtime
{
    /// <summary>Base of pooled callbacks.</summary>
    public abstract class Callbacker : ICache
    {
        public abstract void Call(bool andRelease);

        public abstract void Release();

        public abstract void Reset();
    }
}
