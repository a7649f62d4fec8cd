/*
 * Checks the camera's matrices, the copying of its settings and the pixel size it takes from a
 * target texture. Perspective builds a camera with round numbers, so expected results can be
 * worked out by hand, and the tests pass points through its matrices with CameraMatrices. The host
 * field has to be alive while scene objects are created, and Dispose ends it after each test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A perspective camera seeing 90 degrees, square, from 1 to 100 units ahead.</summary>
    internal static Camera Perspective(Vector3 position)
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.orthographic = false;
        camera.fieldOfView = 90;
        camera.aspect = 1;
        camera.nearClipPlane = 1;
        camera.farClipPlane = 100;
        camera.Transform.Position = position;
        return camera;
    }

    [Fact]
    public void TheViewMatrixFollowsTheTransformUntilSet()
    {
        // The camera stands 5 units behind the point on Z and at the same height, so the point
        // lands at (0, 0, -5).
        var camera = Perspective(new Vector3(0, 2, -5));
        // Camera space looks down -Z: a point ahead has a negative depth.
        Assert.Equal(new Vector3(0, 0, -5), CameraMatrices.MultiplyPoint(camera.worldToCameraMatrix, new Vector3(0, 2, 0)));

        var fixedView = Matrix4x4.CreateTranslation(1, 2, 3);
        // A matrix that has been set wins over the transform, so the move on the next line must
        // not show until the reset.
        camera.worldToCameraMatrix = fixedView;
        camera.Transform.Position = Vector3.Zero;
        Assert.Equal(fixedView, camera.worldToCameraMatrix);
        camera.ResetWorldToCameraMatrix();
        // After the reset the view follows the transform again. The camera is now at the origin,
        // so the point keeps its coordinates.
        Assert.Equal(new Vector3(0, 2, 0), CameraMatrices.MultiplyPoint(camera.worldToCameraMatrix, new Vector3(0, 2, 0)));
    }

    [Fact]
    public void TheProjectionMapsTheClipPlanesToTheEdgesOfClipSpace()
    {
        var camera = Perspective(Vector3.Zero);
        // The points lie on the near plane (1 ahead) and the far plane (100 ahead). After division
        // by W the depth runs from -1 to 1, not from 0 to 1.
        var near = CameraMatrices.Multiply(camera.projectionMatrix, new Vector4(0, 0, -1, 1));
        var far = CameraMatrices.Multiply(camera.projectionMatrix, new Vector4(0, 0, -100, 1));
        Assert.Equal(-1, near.Z / near.W, 4);
        Assert.Equal(1, far.Z / far.W, 4);
    }

    [Fact]
    public void ACopiedCameraTakesTheSettingsPlacementAndLayerButNotTheMainMark()
    {
        var source = Perspective(new Vector3(1, 2, 3));
        source.isMainCamera = true;
        source.clearFlags = CameraClearFlags.SolidColor;
        // The values differ from one another so that a mixed-up or skipped setting shows in the
        // comparison below.
        source.cullingMask = 0x55;
        source.SceneObject.Layer = 6;
        var copy = new SceneObject("copy").AddComponent<Camera>();
        copy.CopyFrom(source);

        Assert.Equal((false, 90f, 1f, 100f, 0x55, CameraClearFlags.SolidColor, 1f), (copy.orthographic, copy.fieldOfView,
            copy.nearClipPlane, copy.farClipPlane, copy.cullingMask, copy.clearFlags, copy.aspect));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(6, copy.SceneObject.Layer);
        Assert.False(copy.isMainCamera);
    }

    [Fact]
    public void ATargetTextureGivesTheCameraItsSize_TemporariesAreCounted()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        Assert.Equal((720, 1280), (camera.pixelWidth, camera.pixelHeight));
        // A height of 0 is raised to 1, which is why the camera reports 256 by 1.
        var rt = RenderTexture.GetTemporary(256, 0, 16);
        camera.targetTexture = rt;
        Assert.Equal((256, 1), (camera.pixelWidth, camera.pixelHeight));
        Assert.Equal(1, RenderTexture.TemporaryCount);

        RenderTexture.ReleaseTemporary(rt);
        // The second release of the same texture must not count again: the count stays at 0 and
        // does not become -1.
        RenderTexture.ReleaseTemporary(rt);
        Assert.Equal(0, RenderTexture.TemporaryCount);
        // The test never clears targetTexture, yet once the texture is released the camera goes
        // back to the size it had without one.
        Assert.Equal((720, 1280), (camera.pixelWidth, camera.pixelHeight));
    }
}
