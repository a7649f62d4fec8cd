namespace Zorvane.Core.Runtime
{
    /// <summary>An object the pool can take back: <see cref="Reset"/> returns it to its empty state.</summary>
    public interface ICache
    {
        void Reset();
    }
}
