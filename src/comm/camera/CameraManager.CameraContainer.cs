using Engine.Ui;

namespace Zorvane.Core.Runtime
{
    public partial class CameraManager
    {
        /// <summary>One registration: the camera, its type, and whether it came from the engine's main camera.</summary>
        public class CameraContainer : ICache
        {
            public ECameraType CameraType = ECameraType.None;
            public Camera? Camera;
            public bool FromMainCamera;

            public void Init(ECameraType type, Camera camera)
            {
                CameraType = type;
                Camera = camera;
            }

            public void Reset()
            {
                Camera = null;
                CameraType = ECameraType.None;
                FromMainCamera = false;
            }
        }

        /// <summary>The main camera's frustum planes and the frame they were computed in.</summary>
        public class CameramFrustumPlanesData
        {
            public int Frame = -1;
            public System.Numerics.Plane[] Planes = new System.Numerics.Plane[6];
        }
    }
}
