/*
 * Checks camera rendering on a headless host: frustum planes, layer culling, render callbacks,
 * camera order, command buffers, and the materials and GUI labels that go with drawing. Most tests
 * build scene objects, run a frame and read back counters or what a recording component or
 * renderer received. RecordingRenderer is installed on the current rendering system and gets one
 * call for each camera that renders. The material tests run no frame and work on the objects
 * directly.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Rendering;
using Engine.Tests.Ui;
using Engine.Ui;

namespace Engine.Tests.Rendering;

public sealed class CameraRenderingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The plane normals point into the frustum, so a point is inside when it is on the positive
    /// side of all planes, with a little slack for rounding.
    /// </summary>
    private static bool Inside(Plane[] planes, Vector3 p) => planes.All(pl => Vector3.Dot(pl.Normal, p) + pl.D >= -1e-4f);

    /// <summary>
    /// The rows step across each kind of boundary: depth 0.5 is too near, 101 too far and -10
    /// behind the camera. At depth 10, an x of 9 is inside and 11 is outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, 0.5f, false)]
    [InlineData(0f, 0f, 101f, false)]
    [InlineData(9f, 0f, 10f, true)]
    [InlineData(11f, 0f, 10f, false)]
    [InlineData(0f, -11f, 10f, false)]
    [InlineData(0f, 0f, -10f, false)]
    public void FrustumPlanesBoundWhatTheCameraSees(float x, float y, float z, bool inside)
    {
        var camera = CameraTests.Perspective(new Vector3(0, 0, 0));
        var planes = GeometryUtility.CalculateFrustumPlanes(camera);
        Assert.Equal(6, planes.Length);
        Assert.Equal(inside, Inside(planes, new Vector3(x, y, z) + camera.Transform.Position));
    }

    private sealed class Listener : Component, IRenderObjectListener
    {
        public readonly List<Camera> Heard = new();
        public Camera? RenderInside;

        public void OnWillRenderObject(Camera camera)
        {
            Heard.Add(camera);
            // Asks for a render from within the callback of a running one, which is how the test
            // provokes re-entry.
            RenderInside?.Render();
        }
    }

    [Fact]
    public void CamerasTellTheRenderersOfTheirLayersBeforeDrawing_AndAreNotReentered()
    {
        var main = new SceneObject("main").AddComponent<Camera>();
        // The mask holds one bit per layer, so 1 << 3 admits layer 3 and leaves out layer 4.
        main.cullingMask = 1 << 3;
        var seen = new SceneObject("seen") { Layer = 3 };
        seen.AddComponent<Renderer>();
        var listener = seen.AddComponent<Listener>();
        var unseen = new SceneObject("unseen") { Layer = 4 };
        unseen.AddComponent<Renderer>();
        var deaf = unseen.AddComponent<Listener>();

        listener.RenderInside = main;
        host.RunFrame();
        Assert.Equal(new[] { main }, listener.Heard);
        Assert.Empty(deaf.Heard);
        // The listener called Render on the same camera during its render, yet the count is 1 and
        // the camera was heard once, so the nested call did nothing.
        Assert.Equal(1, main.RenderCount);
        Assert.True(seen.GetComponent<Renderer>()!.isVisible);
        Assert.False(unseen.GetComponent<Renderer>()!.isVisible);

        // A disabled camera renders only when told to.
        main.Enabled = false;
        host.RunFrame();
        Assert.Equal(1, main.RenderCount);
        listener.RenderInside = null;
        main.Render();
        Assert.Equal(2, main.RenderCount);
        // The current camera is set only while one renders, so it is null again afterwards.
        Assert.Null(Camera.current);
    }

    [Fact]
    public void ARenderersOwnMaterialIsACopyOfTheSharedOne()
    {
        var shared = new Material(new Shader("s", null, null));
        shared.SetFloat("_Gloss", 0.5f);
        var renderer = new SceneObject("r").AddComponent<Renderer>();
        renderer.sharedMaterial = shared;

        // Reading material makes the copy and also puts it in the renderer's shared slot, as the
        // last check shows; the original material keeps its values.
        var own = renderer.material!;
        Assert.NotSame(shared, own);
        Assert.Equal(0.5f, own.GetFloat("_Gloss"));
        own.SetFloat("_Gloss", 1);
        Assert.Equal(0.5f, shared.GetFloat("_Gloss"));
        Assert.Same(own, renderer.sharedMaterial);
    }

    [Fact]
    public void AMaterialsVersionMovesOnlyWhenAValueChanges_SoAHostKeepsWhatItSet()
    {
        var material = new Material(new Shader("s", null, null));
        var texture = new Texture2D(1, 1);
        material.SetColor("_Color", Color.Red);
        material.SetTexture("_MainTex", texture);
        var version = material.Version;

        // Writing equal values again must leave the version alone, since a host uses it to tell
        // whether its settings are still valid.
        material.SetColor("_Color", Color.Red);
        material.SetTexture("_MainTex", texture);
        Assert.Equal(version, material.Version);

        // A colour faded frame after frame is written into the value's own box.
        var shade = 0;
        Color Faded() => new(0, 0, shade / 255f);
        // The lambda may run more than once, so shade counts the calls and the version is expected
        // to rise by exactly that many. Raising shade first makes each colour differ from the one
        // before.
        Assert.Equal(0, ThreadAllocations.PerCall(() =>
        {
            shade++;
            material.SetColor("_Color", Faded());
        }, 1));
        Assert.Equal(version + shade, material.Version);
        Assert.Equal(Faded(), material.GetColor("_Color"));
        material.SetTexture("_MainTex", new Texture2D(1, 1));
        material.SetTexture("_MainTex", (Texture2D?)null);
        // The two extra steps are the new texture and the null, which removes the property.
        Assert.Equal(version + shade + 2, material.Version);
        Assert.False(material.HasProperty("_MainTex"));
    }

    private sealed class Overlay : Component
    {
        protected internal override void OnGui() => GUI.Label(new Rect(1, 2, 3, 4), "hi", new GUIStyle { fontSize = 9, normal = { textColor = Color.Red } });
    }

    [Fact]
    public void GuiLabelsAreThoseOfTheCurrentFrame()
    {
        new SceneObject("o").AddComponent<Overlay>();
        host.RunFrame();
        // Labels compare by value, so a freshly built one can stand for the expected result.
        Assert.Equal(new[] { new GuiLabel(new Rect(1, 2, 3, 4), "hi", Color.Red, 9) }, GuiSystem.Current.RunGuiPass());
        Assert.Single(GuiSystem.Current.Labels);
        host.RunFrame();
        // The second frame drops the old labels, and no GUI pass has followed to add new ones.
        Assert.Empty(GuiSystem.Current.Labels);
    }

    private sealed class RecordingRenderer : ICameraRenderer
    {
        public readonly List<CameraRender> Renders = new();
        public bool Throw;

        public void Render(CameraRender render)
        {
            // Recorded before the throw, so failed renders are counted too.
            Renders.Add(render);
            if (Throw)
                throw new InvalidOperationException("drawing failed");
        }
    }

    [Fact]
    public void TheInstalledRendererGetsEachCameraInDepthOrder_WithTheRenderersItSeesAndItsBuffersByEvent()
    {
        var recorder = new RecordingRenderer();
        RenderingSystem.Current.CameraRenderer = recorder;
        var late = new SceneObject("late").AddComponent<Camera>();
        late.depth = 5;
        // The camera with the higher depth is created first, so creation order cannot pass for
        // depth order.
        late.cullingMask = 1 << 4;
        var early = new SceneObject("early").AddComponent<Camera>();
        early.depth = -1;
        early.cullingMask = 1 << 3;
        var onThree = new SceneObject("three") { Layer = 3 }.AddComponent<MeshRenderer>();
        var onFour = new SceneObject("four") { Layer = 4 }.AddComponent<MeshRenderer>();
        var disabled = new SceneObject("off") { Layer = 4 }.AddComponent<MeshRenderer>();
        // Its layer is one the late camera sees, so only being disabled keeps it out.
        disabled.Enabled = false;
        var afterAll = new CommandBuffer { name = "after" };
        var beforeAll = new CommandBuffer { name = "before" };
        // Buffers are added against the order of their events, so the expected list proves sorting
        // by event.
        late.AddCommandBuffer(CameraEvent.AfterImageEffects, afterAll);
        late.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, beforeAll);

        host.RunFrame();

        Assert.Equal(new[] { early, late }, recorder.Renders.Select(r => r.Camera));
        Assert.Equal(new Renderer[] { onThree }, recorder.Renders[0].Renderers);
        Assert.Equal(new Renderer[] { onFour }, recorder.Renders[1].Renderers);
        Assert.Equal(new[] { (CameraEvent.BeforeForwardOpaque, beforeAll), (CameraEvent.AfterImageEffects, afterAll) },
            recorder.Renders[1].CommandBuffers.Select(kv => (kv.Key, kv.Value)));

        // A renderer that fails is logged; the frame and the buffers go on.
        recorder.Throw = true;
        var log = new CapturingLogSink();
        var previous = EngineLog.Sink;
        // The sink is static, so the finally block must restore it or later log output would land
        // here.
        EngineLog.Sink = log;
        try
        {
            host.RunFrame();
        }
        finally
        {
            EngineLog.Sink = previous;
        }
        // Two cameras over two frames make 4 renders: the first camera's failure did not stop the
        // second.
        Assert.Equal(4, recorder.Renders.Count);
        Assert.Equal(2, afterAll.ExecutionCount);
        Assert.True(log.Contains("drawing failed", LogLevel.Exception));
    }
}
