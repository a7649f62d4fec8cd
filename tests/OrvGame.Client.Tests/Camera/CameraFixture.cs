using Engine;
using Engine.Ui;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Cameras;

/// <summary>Camera objects as scenes and templates bring them: the camera first, then its unit with its type.</summary>
internal static class CameraFixture
{
    public static Camera MakeCamera(string name, CameraManager.ECameraType? unitType = null, bool isMain = false, int mask = -1)
    {
        var obj = SceneObject.CreateDetached(name);
        var camera = obj.AddComponent<Camera>();
        camera.isMainCamera = isMain;
        camera.cullingMask = mask;
        if (unitType is { } type)
            obj.AddComponent<CameraUnit>().CameraType = type;
        obj.AttachToScene();
        return camera;
    }

    public static int Mask(params string[] layers) => Layers.GetMask(layers);
}
