/*
 * Runs SimpleWaterReflection in a headless engine and checks both its effect on each frame and its
 * static matrix maths. The scene tests build a main camera and a water object, run frames so that
 * drawing the water brings the reflection camera into being, and then look that camera up by name.
 * What they compare is engine state: camera settings, the texture bound to the water's material
 * and the number of temporary render textures. The matrix tests call the static methods directly,
 * with small planes whose results can be worked out by hand.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using OrvGame.Client.Tests.Cameras;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Effects;

public sealed class SimpleWaterReflectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own host. The
    /// exact counts of cameras, log messages and temporary textures rely on nothing being left
    /// over.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The material is assigned before the reflection component is added, and is handed back
    /// because the tests read the reflection texture from it. The height is the y of the mirror
    /// plane.
    /// </summary>
    private static (SimpleWaterReflection Water, Material Material) MakeWater(float height)
    {
        var obj = new SceneObject("Water") { Layer = Layers.NameToLayer("Water") };
        obj.Transform.Position = new Vector3(0, height, 0);
        var material = new Material(new Shader("water", null, null));
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        return (obj.AddComponent<SimpleWaterReflection>(), material);
    }

    /// <summary>
    /// The lens and background values here are the ones the rendering test expects to find again on
    /// the reflection camera, so change both together.
    /// </summary>
    private static Camera MakeMainCamera()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.orthographic = false;
        camera.fieldOfView = 50;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 200;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.Blue;
        camera.Transform.Position = new Vector3(0, 6, -12);
        camera.Transform.EulerAnglesWorld = new Vector3(20, 0, 0);
        return camera;
    }

    [Fact]
    public void TheReflectionMirrorsLayersTheMainCameraSees_NeitherTheWaterNorTheUi()
    {
        var main = CameraFixture.MakeCamera("Main Camera", CameraManager.ECameraType.Main, isMain: true);
        var mirrored = SimpleWaterReflection.ReflectionMask;

        // Masking leaves the mirrored bits unchanged only if each of them is also set in the main
        // camera's mask, so this is a subset test.
        Assert.Equal(mirrored, main.cullingMask & mirrored);
        Assert.All(new[] { "Scene", "Terrain", "Building", "Character", "Prop" }, n => Assert.NotEqual(0, mirrored & Layers.GetMask(n)));
        Assert.Equal(0, mirrored & Layers.GetMask("Water", "UI", "UIHide", "ShowModel", "ShowModelScene", "PostProcessing", "ShowModelPostProcessing", "Ignore"));
    }

    [Fact]
    public void DrawingTheWaterRendersTheMirroredViewIntoItsMaterial()
    {
        var main = MakeMainCamera();
        var (_, material) = MakeWater(1);

        host.RunFrame();
        var rc = SceneObject.Find(SimpleWaterReflection.ReflectionCameraName)!.GetComponent<Camera>()!;
        // The camera stays disabled, so its render count of 1 comes from the water being drawn,
        // not from the engine's normal camera pass.
        Assert.False(rc.Enabled);
        // 0x3B00 sets bits 8, 9, 11, 12 and 13: five layers, with bit 10 left out.
        Assert.Equal(0x3B00, rc.cullingMask);
        Assert.Equal((CameraClearFlags.SolidColor, Color.Blue, 50f, 0.5f, 200f), (rc.clearFlags, rc.backgroundColor, rc.fieldOfView, rc.nearClipPlane, rc.farClipPlane));
        var rt = rc.targetTexture!;
        Assert.Equal((1024, 1024, 24), (rt.width, rt.height, rt.depth));
        Assert.Same(rt, material.GetRenderTexture("_ReflectionTex"));
        Assert.Equal(1, rc.RenderCount);
        // A mirrored view reverses the winding of triangles. The culling switch is global, so it
        // must be back to false after the reflection is drawn, or later draws would drop the wrong
        // faces.
        Assert.False(GL.invertCulling);

        // A point above the water shows in the reflection where its mirror image below would in the main view.
        var above = new Vector3(0.5f, 3, 4);
        // The water is at y = 1, so height 3 maps to 2 * 1 - 3 = -1, while x and z stay.
        var mirrored = new Vector3(0.5f, -1, 4);
        var seen = CameraMatrices.MultiplyPoint(rc.worldToCameraMatrix, above);
        var expected = CameraMatrices.MultiplyPoint(main.worldToCameraMatrix, mirrored);
        Assert.True(Vector3.Distance(expected, seen) < 1e-4f, $"{expected} vs {seen}");

        // Two more frames take the render count from 1 to 3, while camera and texture stay at one
        // each, so both are reused rather than made per frame.
        host.RunFrames(2);
        Assert.Equal(3, rc.RenderCount);
        Assert.Single(EngineObject.FindObjectsOfType<Camera>(includeInactive: true), c => c.Name == SimpleWaterReflection.ReflectionCameraName);
        Assert.Equal(1, RenderTexture.TemporaryCount);
    }

    [Fact]
    public void TheObliqueProjectionPutsTheNearPlaneOnTheWater()
    {
        MakeMainCamera();
        MakeWater(1);
        host.RunFrames(3);
        var rc = SceneObject.Find(SimpleWaterReflection.ReflectionCameraName)!.GetComponent<Camera>()!;
        var toClip = rc.projectionMatrix * rc.worldToCameraMatrix;

        foreach (var onWater in new[] { new Vector3(0, 1, 5), new Vector3(3, 1, 20), new Vector3(-2, 1, 40) })
        {
            // After the divide by w the near plane lies at z = -1, so points at the water's height
            // must land there at whatever distance, to three decimals.
            var clip = CameraMatrices.Multiply(toClip, new Vector4(onWater, 1));
            Assert.Equal(-1, clip.Z / clip.W, 3);
        }
        // Below the water is behind the near plane, above it in front.
        var below = CameraMatrices.Multiply(toClip, new Vector4(0, 0.5f, 10, 1));
        var over = CameraMatrices.Multiply(toClip, new Vector4(0, 1.5f, 10, 1));
        Assert.True(below.Z / below.W < -1);
        Assert.True(over.Z / over.W > -1);
    }

    /// <summary>
    /// The plane is given as its normal and -height, so y becomes 2 * height - y: at height 0, 2
    /// gives -2; at height 1, 3 gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 3f, 1f, -2f, 3f)]
    [InlineData(1f, 0f, 3f, 0f, 0f, -1f, 0f)]
    public void TheReflectionMatrixMirrorsInAHorizontalPlane(float height, float x, float y, float z, float ex, float ey, float ez)
    {
        var m = SimpleWaterReflection.ReflectionMatrix(Vector3.UnitY, -height);
        Assert.Equal(new Vector3(ex, ey, ez), CameraMatrices.MultiplyPoint(m, new Vector3(x, y, z)));
    }

    [Fact]
    public void APlaneThatGivesNoObliqueProjectionLeavesItAlone()
    {
        // The plane's dot product with the corner (1, 1, 1, 1) is 1 + 1 - 1 - 1 = 0, so a scale
        // divided by it would not be finite. Null tells the caller that there is no oblique matrix
        // to use.
        Assert.Null(SimpleWaterReflection.ObliqueProjection(Matrix4x4.Identity, Matrix4x4.Identity, new Vector4(1, 1, -1, -1)));
    }

    [Fact]
    public void WithoutAMainCameraNothingIsRenderedAndItIsLoggedOnce()
    {
        MakeWater(0);
        // This camera is not marked as main, so there is a viewer but no main view to mirror.
        // Three frames must still log one error, not three.
        new SceneObject("Watcher").AddComponent<Camera>();

        host.RunFrames(3);
        Assert.Null(SceneObject.Find(SimpleWaterReflection.ReflectionCameraName));
        Assert.Single(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void DisablingFreesTheTexture_TheCameraStaysAndIsFoundAgain()
    {
        MakeMainCamera();
        var (water, material) = MakeWater(0);
        host.RunFrame();
        var rc = SceneObject.Find(SimpleWaterReflection.ReflectionCameraName)!.GetComponent<Camera>()!;

        // The release must happen on disabling itself, with no frame run in between, and the
        // camera must let go of the texture too.
        water.Enabled = false;
        Assert.Equal(0, RenderTexture.TemporaryCount);
        Assert.Null(rc.targetTexture);

        water.Enabled = true;
        host.RunFrame();
        Assert.Same(rc, SceneObject.Find(SimpleWaterReflection.ReflectionCameraName)!.GetComponent<Camera>());
        Assert.Same(rc.targetTexture, material.GetRenderTexture("_ReflectionTex"));
        Assert.Equal(1, RenderTexture.TemporaryCount);
    }
}
