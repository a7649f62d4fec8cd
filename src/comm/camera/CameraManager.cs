using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// Knows the scene's main and UI cameras by type (registered by <see cref="CameraUnit"/>s) and falls back to the
    /// engine's main camera when no live main camera is registered. Main thread only.
    /// </summary>
    public partial class CameraManager : Singleton<CameraManager>
    {
        private readonly Dictionary<int, CameraContainer> mCameras = new Dictionary<int, CameraContainer>();
        private readonly CameramFrustumPlanesData mMainFrustumPlanes = new CameramFrustumPlanesData();
        private int mIgnoreLayer = -999;

        public enum ECameraType
        {
            None = -1,
            Main = 0,
            UI = 1,
        }

        /// <summary>The registered main camera; else the engine's main camera, registered from now on.</summary>
        public Camera? Main
        {
            get
            {
                if (mCameras.TryGetValue((int)ECameraType.Main, out var container))
                {
                    if (EngineObject.IsAlive(container.Camera))
                        return container.Camera;
                    if (!container.FromMainCamera)
                        printLog("Main camera already destroy!", 2, true);
                    Remove((int)ECameraType.Main);
                }
                return RegistMainCameraFromMainCamera();
            }
        }

        /// <summary>The registered UI camera, or null when none is registered or it has been destroyed.</summary>
        public Camera? UI =>
            mCameras.TryGetValue((int)ECameraType.UI, out var container) && EngineObject.IsAlive(container.Camera)
                ? container.Camera
                : null;

        /// <summary>The number of the layer "Ignore" (-1 when the project has none).</summary>
        public int IgnoreLayer
        {
            get
            {
                if (mIgnoreLayer == -999)
                    mIgnoreLayer = Layers.NameToLayer("Ignore");
                return mIgnoreLayer;
            }
        }

        /// <summary>Registers a camera under a type; a new camera replaces the one registered before.</summary>
        public void RegistCamera(ECameraType type, Camera? camera)
        {
            // Registering nothing would only leave an entry that reads as a destroyed camera later.
            if (camera == null)
                return;
            var key = (int)type;
            if (mCameras.TryGetValue(key, out var old))
            {
                if (EngineObject.IsAlive(old.Camera))
                {
                    if (ReferenceEquals(old.Camera, camera))
                        return;
                    if (!old.FromMainCamera)
                        printLog(type + " camera already regist", 2, true);
                }
                else if (!old.FromMainCamera)
                {
                    printLog("Regist camera is null", 2, true);
                }
            }
            Remove(key);
            var container = CachePool.Instance.GetCache<CameraContainer>();
            container.Camera = camera;
            container.CameraType = type;
            mCameras[key] = container;
        }

        /// <summary>Drops a camera's registration; a camera other than the registered one leaves it in place.</summary>
        public void UnRegistCamera(ECameraType type, Camera? camera)
        {
            if (camera == null)
                return;
            var key = (int)type;
            if (mCameras.TryGetValue(key, out var container) && !ReferenceEquals(container.Camera, camera))
            {
                printLog(camera.Name + " camera already unregist", 2, true);
                return;
            }
            Remove(key);
        }

        /// <summary>Registers the engine's main camera as <see cref="ECameraType.Main"/>.</summary>
        public Camera? RegistMainCameraFromMainCamera()
        {
            var main = Camera.main;
            if (main == null)
            {
                printLog("Camera.main is null!", 2, true);
                return null;
            }
            Remove((int)ECameraType.Main);
            var container = CachePool.Instance.GetCache<CameraContainer>();
            container.CameraType = ECameraType.Main;
            container.Camera = main;
            container.FromMainCamera = true;
            mCameras[(int)ECameraType.Main] = container;
            return main;
        }

        /// <summary>
        /// The main camera's six frustum planes (left, right, bottom, top, near, far), computed at most once per
        /// frame unless forced. Without a main camera the last planes are answered as they were.
        /// </summary>
        public Plane[] GetMainCameraFrustumPlanes(bool forceRefresh)
        {
            var frame = Time.FrameCount;
            if (!forceRefresh && mMainFrustumPlanes.Frame == frame)
                return mMainFrustumPlanes.Planes;
            var main = Main;
            if (main == null)
                return mMainFrustumPlanes.Planes;
            mMainFrustumPlanes.Frame = frame;
            mMainFrustumPlanes.Planes = GeometryUtility.CalculateFrustumPlanes(main);
            return mMainFrustumPlanes.Planes;
        }

        /// <summary>Level 2 error, 1 warning, 0 information, others nothing; <paramref name="onlyPlaying"/> logs only while running.</summary>
        public void printLog(string message, int level, bool onlyPlaying)
        {
            if (onlyPlaying && !Device.IsPlaying)
                return;
            switch (level)
            {
                case 2:
                    Logman.LogError(message);
                    break;
                case 1:
                    Logman.LogWarning(message);
                    break;
                case 0:
                    Logman.Log(message);
                    break;
            }
        }

        private void Remove(int key)
        {
            if (!mCameras.Remove(key, out var container))
                return;
            CachePool.Instance.SetCache<CameraContainer>(container);
        }
    }
}
