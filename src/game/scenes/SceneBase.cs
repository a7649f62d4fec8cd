using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Zorvane.Asset.Runtime;

namespace Hotfix
{
    /// <summary>
    /// Base of the scene objects, one per visit: awake when made, entered when its engine scene has loaded,
    /// started when the progress panel closes, exited at the next change. While entered it has a per-frame
    /// update and the named loader "levelLoader_" + id; leaving drops both and the events it added.
    /// </summary>
    public class SceneBase
    {
        public const string LoaderPrefix = "levelLoader_";
        private const int NoRegistration = -1;

        public bool isLoad;
        public int sceneId;
        public AssetsLoader? mAssetLoader;
        public Dictionary<int, List<System.Action<object>>>? listeners;
        // Only an id this scene registered is ever cleared: a scene left before it was entered must not remove
        // another's registration.
        public int updateActionIndex = NoRegistration;

        public virtual void OnAwake() { }
        public virtual void OnStart() { }
        public virtual void OnUpdate() { }
        public virtual void OnLoadScene() { }
        public virtual void OnEnterScene(object[]? param) { }
        public virtual void OnExitScene() { }

        public virtual void Awake()
        {
            OnAwake();
            AddEvent(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE, Start);
        }

        public virtual void Start(object obj) => OnStart();

        public virtual void EnterScene(object[]? param)
        {
            updateActionIndex = TimeDriver.instance.setUpdate(OnUpdate);
            mAssetLoader = AssetsLoaderManager.Instance.GetLoader(LoaderPrefix + sceneId);
            OnEnterScene(param);
        }

        public virtual void ExitScene()
        {
            if (updateActionIndex != NoRegistration)
            {
                TimeDriver.instance.clearUpdate(updateActionIndex);
                updateActionIndex = NoRegistration;
            }
            if (mAssetLoader != null)
            {
                AssetsLoaderManager.Instance.ReleaseLoader(mAssetLoader);
                mAssetLoader = null;
            }
            ReleaseEvent();
            OnExitScene();
        }

        public virtual void OnTouchBeging(Vector3 position) { }
        public virtual void OnTouchMove(Vector3 position) { }
        public virtual void OnTouchEnd(Vector3 position) { }

        public virtual void AddEvent(int evtName, System.Action<object> listener) =>
            EventListeners.Add(ref listeners, GameC.eventManager, evtName, listener);

        public virtual void ReleaseEvent() => EventListeners.RemoveAll(listeners, GameC.eventManager);
    }

    /// <summary>The start scene's object; it adds nothing to the base.</summary>
    public class StartScene : SceneBase
    {
    }
}
