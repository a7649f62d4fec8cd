/*
 * Drives a headless host frame by frame and counts, through a recording camera renderer, whether a
 * frame rendered or kept its picture. The constructor builds one scene and lets it come to rest,
 * so tests compare counter differences, not totals. RendersAfter is the shared probe: it proves
 * the scene is at rest, applies a change and reports whether the very next frame rendered. The
 * last test adds the GUI pass and asks FrameChanges for its decision at the end of the frame.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Rendering;

/// <summary>
/// A frame that changes nothing drawn keeps the last picture: its camera pass hands the host a keep instead of a
/// render, while every callback runs; any change of what is drawn brings a render in the frame it happens.
/// </summary>
public sealed class FrameChangesTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Recorder recorder = new();
    private readonly Camera camera;
    private readonly MeshRenderer renderer;
    private readonly Image image;
    private readonly Counter counter;

    public FrameChangesTests()
    {
        RenderingSystem.Current.CameraRenderer = recorder;
        // Keeping has to be on here: with it off, even a still scene renders in each frame.
        FrameChanges.Current.KeepsPictures = true;
        camera = new SceneObject("camera").AddComponent<Camera>();
        var cube = new SceneObject("cube");
        renderer = cube.AddComponent<MeshRenderer>();
        renderer.mesh = new Mesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 });
        // The cast picks the constructor that takes a Shader. The material starts without one, so
        // the "material shader" case gives it its first.
        renderer.sharedMaterial = new Material((Shader?)null);
        counter = cube.AddComponent<Counter>();
        var canvas = SceneObject.Create("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        image = SceneObject.Create("image", typeof(RectTransform), canvas.Transform).AddComponent<Image>();
        // The new scene itself counts as a change; these frames let it be drawn before a test
        // reads a counter.
        host.RunFrames(3);
    }

    public void Dispose() => host.Dispose();

    private sealed class Recorder : ICameraRenderer
    {
        public int Renders;
        public int Keeps;

        public void Render(CameraRender render) => Renders++;

        public void Keep(CameraRender render) => Keeps++;
    }

    /// <summary>
    /// Sits on the cube beside the mesh renderer, so with one camera Heard rises by one a frame,
    /// also in frames that keep the picture.
    /// </summary>
    private sealed class Counter : Component, IRenderObjectListener
    {
        public int Updates;
        public int Heard;

        protected internal override void Update() => Updates++;

        public void OnWillRenderObject(Camera camera) => Heard++;
    }

    // Frames until rest, then one frame more: true when that frame rendered.
    private bool RendersAfter(Action change)
    {
        // This frame takes up whatever is still pending. The next must not render, or a later
        // render could not be credited to the change.
        host.RunFrame();
        var renders = recorder.Renders;
        host.RunFrame();
        Assert.Equal(renders, recorder.Renders);
        change();
        // Just one frame runs after the change, so a render that came a frame late would return
        // false.
        host.RunFrame();
        return recorder.Renders > renders;
    }

    [Fact]
    public void AStillFrameKeepsItsPicture_AndEveryCallbackStillRuns()
    {
        var (renders, keeps, kept) = (recorder.Renders, recorder.Keeps, FrameChanges.Current.KeptFrames);
        var (updates, heard, counted) = (counter.Updates, counter.Heard, camera.RenderCount);
        host.RunFrames(10);
        Assert.Equal(renders, recorder.Renders);
        Assert.Equal(10, recorder.Keeps - keeps);
        Assert.Equal(10, FrameChanges.Current.KeptFrames - kept);
        Assert.Equal(10, counter.Updates - updates);
        Assert.Equal(10, counter.Heard - heard);
        // RenderCount goes up for kept passes too: ten frames add 10 to it while Renders stays the
        // same.
        Assert.Equal(10, camera.RenderCount - counted);
    }

    /// <summary>
    /// Each name must match an arm of the switch in the test below; one without an arm throws
    /// there.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "moved", "turned", "camera lens", "camera colour", "material value", "material shader", "mesh", "renderer off",
        "object added", "texture applied", "image colour", "image size", "input", "posted", "redraw", "fog",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeOfWhatIsDrawnIsDrawnInTheFrameItHappens(string change)
    {
        var texture = new Texture2D(1, 1);
        // The texture is bound and drawn before the probe, so "texture applied" tests the new
        // pixels and not the binding.
        renderer.sharedMaterial!.SetTexture("_MainTex", texture);
        host.RunFrame();
        // The switch only builds the action; RendersAfter runs it once rest is proven. "input",
        // "posted" and "redraw" set no scene value, yet must bring a render: even an empty posted
        // action does.
        Action act = change switch
        {
            "moved" => () => renderer.Transform.LocalPosition += Vector3.UnitX,
            "turned" => () => camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f),
            "camera lens" => () => camera.fieldOfView = 30,
            "camera colour" => () => camera.backgroundColor = Color.White,
            "material value" => () => renderer.sharedMaterial!.SetColor("_Color", new Color(1, 0, 0)),
            "material shader" => () => renderer.sharedMaterial!.Shader = new Shader("x", "", ""),
            "mesh" => () => renderer.mesh = renderer.mesh!.Copy("copy"),
            "renderer off" => () => renderer.Enabled = false,
            "object added" => () => new SceneObject("another").AddComponent<MeshRenderer>(),
            "texture applied" => () => { texture.SetPixel(0, 0, Color.Black); texture.Apply(); },
            "image colour" => () => image.color = new Color(0, 1, 0),
            "image size" => () => image.rectTransform!.sizeDelta = new Vector2(33, 44),
            "input" => () => host.Input.Enqueue(new PointerMoved(new Vector2(5, 5))),
            "posted" => () => host.Runtime.Dispatcher.Post(() => { }),
            "redraw" => () => FrameChanges.Current.Redraw(),
            "fog" => () => RenderSettings.fog = !RenderSettings.fog,
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        Assert.True(RendersAfter(act), change);
        // And rest again after it.
        host.RunFrame();
        // Read after one free frame; the three that follow must add nothing, so a change cannot
        // leave the scene rendering on.
        var renders = recorder.Renders;
        host.RunFrames(3);
        Assert.Equal(renders, recorder.Renders);
    }

    [Fact]
    public void TheSameValuesSetAgainKeepThePicture()
    {
        var material = renderer.sharedMaterial!;
        // Setting _Color for the first time counts as a change, and makes the same call in the
        // next probe a true repeat.
        Assert.True(RendersAfter(() => material.SetColor("_Color", Color.White)));
        Assert.False(RendersAfter(() =>
        {
            renderer.Transform.LocalPosition = renderer.Transform.LocalPosition;
            // Nothing here set the lens before, so the test holds only while 60 is the camera's
            // starting value.
            camera.fieldOfView = 60;
            material.SetColor("_Color", Color.White);
            material.Shader = material.Shader;
            image.color = image.color;
        }));
    }

    [Fact]
    public void WithoutAHostThatKeepsPictures_EveryFrameDraws()
    {
        FrameChanges.Current.KeepsPictures = false;
        var (renders, keeps) = (recorder.Renders, recorder.Keeps);
        host.RunFrames(5);
        Assert.Equal(5, recorder.Renders - renders);
        Assert.Equal(keeps, recorder.Keeps);
    }

    private sealed class Label : Component
    {
        public string Text = "a";

        protected internal override void OnGui() => GUI.Label(new Rect(0, 0, 100, 20), Text);
    }

    [Fact]
    public void TheEndOfAFrameThatKeptItsScene_DrawsWhenTheGuiChanged_OrTheHostWantsAPicture()
    {
        var label = new SceneObject("gui").AddComponent<Label>();
        var changes = FrameChanges.Current;
        // One whole frame in its needed order: scene, GUI pass, then the decision, which depends
        // on what that pass produced. True means the picture stays.
        bool Frame()
        {
            host.RunFrame();
            GuiSystem.Current.RunGuiPass();
            return changes.KeepAtEnd(mustDraw: false);
        }
        // The GUI's first pass makes its font's glyphs, a change drawn in the next frame; then it rests.
        var settled = false;
        // Stops at the first kept frame; the bound of five turns a GUI that never rests into a
        // failed assertion, not an endless loop.
        for (var i = 0; i < 5 && !settled; i++)
            settled = Frame();
        Assert.True(settled);
        Assert.True(Frame());
        // Text is a plain field that notifies nobody, so the change can only be noticed from what
        // the GUI pass produces.
        label.Text = "b";
        Assert.False(Frame());
        Assert.True(Frame());
        // Spelled out because Frame passes mustDraw as false. PictureKept shows the scene was at
        // rest, so only mustDraw forces this draw.
        host.RunFrame();
        GuiSystem.Current.RunGuiPass();
        Assert.True(changes.PictureKept);
        Assert.False(changes.KeepAtEnd(mustDraw: true));
        var drawn = changes.DrawnFrames;
        Assert.True(Frame());
        Assert.Equal(drawn, changes.DrawnFrames);
    }
}
