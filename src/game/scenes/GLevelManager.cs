using System.Collections.Generic;
using System.Numerics;

namespace Hotfix
{
    /// <summary>
    /// The older stage world's level manager, the forerunner of <see cref="ScenesManager"/>. It follows the touch
    /// each frame for the current level, but its change of level never makes one: with a current level it only
    /// leaves it, without one the start does nothing. Nothing in the client makes a manager.
    /// </summary>
    public class GLevelManager : ITouchTarget
    {
        public GLevel? mCurrentLevel;
        public int mLastLevelId;
        public LinkedList<GLevel> mLevelList;
        public Engine.AsyncOperation? mOperation;
        public object[]? enterLevelParam;
        public int enterLevelId;

        public GLevelManager()
        {
            mLevelList = new LinkedList<GLevel>();
            Init();
        }

        public virtual void Init()
        {
            TimeDriver.instance.setUpdate(Update);
        }

        /// <summary>Once per frame: the touch to the current level, over the UI or not.</summary>
        public virtual void Update()
        {
            TouchRoute.Route(this);
        }

        public virtual void TouchBegin(Vector3 position)
        {
            if (mCurrentLevel is { isLoad: true } level)
                level.OnTouchBeging(ScenesManager.ScenePoint(position));
        }

        public virtual void TouchMove(Vector3 position)
        {
            if (mCurrentLevel is { isLoad: true } level)
                level.OnTouchMove(ScenesManager.ScenePoint(position));
        }

        public virtual void TouchEnd(Vector3 position)
        {
            if (mCurrentLevel is { isLoad: true } level)
                level.OnTouchEnd(ScenesManager.ScenePoint(position));
        }

        public virtual void EnterLevel(int levelId, object[]? param)
        {
            enterLevelId = levelId;
            enterLevelParam = param;
            if (mCurrentLevel != null)
                ExitCurrentLevel();
            else
                StartEnterLevel();
        }

        public virtual void LevelResLoadFinish() { }

        /// <summary>Makes no level.</summary>
        public virtual void StartEnterLevel() { }

        public virtual void ExitCurrentLevel() => mCurrentLevel?.ExitLevel();

        public virtual void OnLoadFinish()
        {
            if (mCurrentLevel == null)
                return;
            mCurrentLevel.isLoad = true;
            mCurrentLevel.EnterLevel();
        }

        public virtual void ShowLoadingPanel() { }
        public virtual void SetLoadingProgress(float value) { }
        public virtual void CheckLoadingFinish() { }
        public virtual void HideLoadingPanel() { }
    }
}
