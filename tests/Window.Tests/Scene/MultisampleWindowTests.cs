using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Window.Tests.Scene;

/// <summary>
/// The scene's frame multisampled, as the program draws it: a flat red ball on black has edge pixels between the two
/// colours, where the single-sampled frame has none; a blit that reads the frame reads it averaged.
/// </summary>
public sealed class MultisampleWindowTests : IDisposable
{
    private readonly SceneWindow? window = DisplayFactAttribute.HasDisplay ? new SceneWindow() : null;

    public void Dispose() => window?.Dispose();

    // Neither the background nor the ball's own red: a pixel partly covered by the ball.
    private static int EdgePixels(byte[] rgba)
    {
        var n = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i] is > 40 and < 200 && rgba[i + 1] < 20 && rgba[i + 2] < 20)
                n++;
        return n;
    }

    private static (Camera Camera, MeshRenderer Ball) RedBall()
    {
        var camera = new SceneObject("main").AddComponent<Camera>();
        camera.fieldOfView = 50;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -6);
        // Flat: all ambient, no light, no fog; only coverage can make a colour between red and black.
        RenderSettings.fog = false;
        RenderSettings.ambientLight = Color.White;
        RenderSettings.light = new DirectionalLight(new Vector3(0, 0, 1), Color.Black, 0);
        var ball = new SceneObject("ball").AddComponent<MeshRenderer>();
        ball.mesh = SceneRendererWindowTests.Sphere(1.5f, 48, 64);
        ball.sharedMaterial = new Material((Shader?)null) { RuntimeOnly = true, Color = new Color(0.94f, 0, 0, 1) };
        return (camera, ball);
    }

    [DisplayFact]
    public void AMultisampledFrameSmoothsTheEdges_ItsBlitsReadItAveraged()
    {
        var host = window ?? throw new InvalidOperationException("no display");
        var (camera, ball) = RedBall();

        host.Run(2);
        var single = EdgePixels(host.Pixels);
        host.Scene.Samples = 4;
        host.Run(2);
        var multi = EdgePixels(host.Pixels);

        Assert.True(single < 10, "single-sampled edge pixels " + single);
        // The ball's outline is some 230 pixels round; most of them are partly covered.
        Assert.True(multi > 100, "multisampled edge pixels " + multi);

        // A copy of the camera's target after its meshes reads this frame's samples averaged: the ball where it
        // was just moved to, with the smooth edge.
        var copy = new RenderTexture(SceneWindow.Width, SceneWindow.Height, 0);
        var buffer = new CommandBuffer { name = "copy" };
        buffer.Blit(BuiltinRenderTextureType.CameraTarget, copy);
        camera.AddCommandBuffer(CameraEvent.AfterEverything, buffer);
        ball.Transform.Position = new Vector3(-2.5f, 0, 0);
        host.Run(1);
        var (rgba, w, h) = host.Scene.ReadPixels(copy);
        byte Red(int x, int y) => rgba[(y * w + x) * 4];
        Assert.True(EdgePixels(rgba) > 100, "edge pixels in the copy " + EdgePixels(rgba));
        Assert.True(Red(w / 2, h / 2) < 20, "the ball has left the middle");
        Assert.True(Red(w / 2 - 60, h / 2) > 200 || Red(w / 2 + 60, h / 2) > 200, "the ball where it went");
    }

    // The multisampled target is made only once meshes are drawn, and never in the middle of a frame: a camera that
    // drew before the meshes' camera drew into the single-sampled frame, so the frame after is the first one smoothed.
    [DisplayFact]
    public void TheMultisampledFrameComesWithTheFirstMeshes_FromTheFrameAfterWhenAnotherCameraDrewFirst()
    {
        var host = window ?? throw new InvalidOperationException("no display");
        host.Scene.Samples = 4;
        var (camera, ball) = RedBall();
        camera.depth = 1;
        // Drawn before the ball's camera, and sees nothing of it.
        var first = new SceneObject("first").AddComponent<Camera>();
        first.depth = 0;
        first.cullingMask = 0;
        first.clearFlags = CameraClearFlags.SolidColor;
        first.backgroundColor = Color.Black;
        ball.SceneObject.SetActive(false);

        host.Run(3);
        ball.SceneObject.SetActive(true);
        host.Run(1);
        var firstWithMeshes = EdgePixels(host.Pixels);
        host.Run(1);
        var after = EdgePixels(host.Pixels);

        Assert.True(firstWithMeshes < 10, "edge pixels in the frame whose second camera first drew meshes " + firstWithMeshes);
        Assert.True(after > 100, "edge pixels in the frame after " + after);
    }
    // The frame gives its depth buffer up while its multisampled twin is drawn into, and has it again when the
    // scene is drawn single-sampled once more: a far ball drawn after a near one stays behind it either way.
    [DisplayFact]
    public void TheNearerMeshHidesTheFartherOne_MultisampledAndSingleSampledAgain()
    {
        var host = window ?? throw new InvalidOperationException("no display");
        var (_, near) = RedBall();
        near.Transform.Position = new Vector3(0, 0, -2);
        var far = new SceneObject("far").AddComponent<MeshRenderer>();
        far.mesh = near.mesh;
        far.sharedMaterial = new Material((Shader?)null) { RuntimeOnly = true, Color = new Color(0, 0, 0.94f, 1) };
        far.Transform.Position = new Vector3(0, 0, 2);
        byte[] Middle()
        {
            var p = host.Pixels;
            var i = (SceneWindow.Height / 2 * SceneWindow.Width + SceneWindow.Width / 2) * 4;
            return p[i..(i + 3)];
        }

        host.Scene.Samples = 4;
        host.Run(2);
        var multisampled = Middle();
        host.Scene.Samples = 0;
        host.Run(2);
        var single = Middle();

        Assert.True(multisampled[0] > 200 && multisampled[2] < 20, "multisampled middle " + string.Join(",", multisampled));
        Assert.True(single[0] > 200 && single[2] < 20, "single-sampled again, middle " + string.Join(",", single));
    }
}
