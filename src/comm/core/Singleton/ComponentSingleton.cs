using Engine;

namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// A single instance that lives as a component: found among the active objects of the loaded scenes, or
    /// made on a new object named "(singleton) " + the full class name and kept across scene loads.
    /// Main thread only.
    /// </summary>
    public class ComponentSingleton<T> : Component where T : Component, new()
    {
        protected const string mName = "(singleton) ";
        protected static T? mInstance;
        protected static readonly object mLock = new object();
        protected static bool mApplicationIsQuitting;
        private static bool creating;

        static ComponentSingleton()
        {
            RuntimeStatics.Register(() =>
            {
                lock (mLock)
                {
                    mInstance = null;
                    mApplicationIsQuitting = false;
                    creating = false;
                }
            });
        }

        /// <summary>
        /// The one T. Null once the application is quitting, so teardown code does not bring it back; an instance
        /// destroyed while the application runs (its scene unloaded) is found or made anew. <see cref="IsDestroy"/>
        /// answers whether any T component has been destroyed. A creation hook of T
        /// that asks for the instance gets the component being made.
        /// </summary>
        public static T? Instance
        {
            get
            {
                lock (mLock)
                {
                    // The engine's own quitting, not the destroyed flag: an instance lost while the game runs is
                    // found or made again.
                    if (EngineRuntime.Current is not { IsQuitting: false })
                        return null;
                    if (mInstance == null || mInstance.IsDestroyed)
                    {
                        mInstance = EngineObject.FindObjectOfType<T>();
                        if (mInstance == null && !creating)
                        {
                            creating = true;
                            try
                            {
                                var obj = SceneObject.CreateDetached(mName + typeof(T).FullName);
                                var component = obj.AddComponent<T>();
                                mInstance = component;
                                // Attach after the instance is known, so the creation hook that runs now finds it.
                                obj.AttachToScene();
                                EngineObject.DontDestroyOnLoad(obj);
                            }
                            finally
                            {
                                creating = false;
                            }
                        }
                    }
                    return mInstance;
                }
            }
        }

        public static T? getInstance() => mInstance;

        public static bool IsDestroy() => mApplicationIsQuitting;

        protected override void OnDestroy()
        {
            mApplicationIsQuitting = true;
            onDestroy();
        }

        protected virtual void onDestroy() { }
    }
}
