namespace Zorvane.Core.Runtime
{
    /// <summary>A plain single instance of T, made on first use under a lock of its own.</summary>
    public class Singleton<T> where T : class, new()
    {
        protected static T? mInstance;
        protected static readonly object mLock = new object();

        static Singleton()
        {
            RuntimeStatics.Register(() =>
            {
                lock (mLock)
                    mInstance = null;
            });
        }

        public static T Instance
        {
            get
            {
                lock (mLock)
                {
                    // A throwing constructor leaves no instance behind; the error reaches the caller.
                    mInstance ??= new T();
                    return mInstance;
                }
            }
        }
    }
}
