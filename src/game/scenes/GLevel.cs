using System.Numerics;
using Zorvane.Asset.Runtime;

namespace Hotfix
{
    /// <summary>
    /// Base of the older stage world's levels, the forerunner of <see cref="SceneBase"/>: while entered it has a
    /// per-frame update and the named loader "levelLoader_" + id. Leaving drops the update but keeps the loader.
    /// Nothing in the client makes a level, so the bridge lists no adaptor for it.
    /// </summary>
    public class GLevel
    {
        private const int NoRegistration = -1;

        public bool isLoad;
        public int levelId;
        public AssetsLoader? mAssetLoader;
        // Only an id this level registered is ever cleared: a level left before it was entered must not remove
        // another's registration.
        public int updateActionIndex = NoRegistration;

        public virtual void OnAwake() { }
        public virtual void OnUpdate() { }
        public virtual void OnLoadLevel() { }
        public virtual void OnEnterLevel() { }
        public virtual void OnExitLevel() { }

        public virtual void Awake() => OnAwake();

        public virtual void EnterLevel()
        {
            updateActionIndex = TimeDriver.instance.setUpdate(OnUpdate);
            mAssetLoader = AssetsLoaderManager.Instance.GetLoader(SceneBase.LoaderPrefix + levelId);
            OnEnterLevel();
        }

        public virtual void ExitLevel()
        {
            if (updateActionIndex != NoRegistration)
            {
                TimeDriver.instance.clearUpdate(updateActionIndex);
                updateActionIndex = NoRegistration;
            }
            OnExitLevel();
        }

        public virtual void OnTouchBeging(Vector3 position) { }
        public virtual void OnTouchMove(Vector3 position) { }
        public virtual void OnTouchEnd(Vector3 position) { }
    }
}
