/*
 * Draws small scenes in a real Raylib window and judges them by the pixels that come back.
 * SceneWindow joins a headless host to the UI and scene renderers; its Run steps both through
 * whole frames and keeps the pixels of the last one. The tests build cameras, balls and canvases
 * with the helpers, run a few frames, then average small rectangles with Mean and compare them
 * with colours worked out by hand. Scene objects are not handed to the window: they reach the
 * renderers through the runtime's current systems, so a SceneWindow has to exist before the scene
 * is built. RenderSettings is static too, and a value set in one step of a test still holds in the
 * next.
 */
using System.Numerics;
using Engine;
using Engine.Raylib.Scene;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.Ui;

namespace Window.Tests.Scene;

/// <summary>
/// A headless runtime drawn in a real window the way the window host draws it: cameras through the scene
/// renderer into the frame, the frame presented, the UI over it; the last frame's pixels kept.
/// </summary>
internal sealed class SceneWindow : IDisposable
{
    /// <summary>
    /// Sample rectangles in the tests are offsets from the middle of this size, pixel (160, 120),
    /// so a change here moves what they hit.
    /// </summary>
    public const int Width = 320;
    public const int Height = 240;

    /// <param name="samples">Samples a pixel of the frame the cameras draw into (the program draws with four).</param>
    public SceneWindow(HostOptions? options = null, int width = Width, int height = Height, int samples = 0)
    {
        // The host is made before the lines below use the current rendering system, and Dispose
        // ends it last, after the renderers and the window.
        Host = new HeadlessHost(options);
        WindowWidth = width;
        WindowHeight = height;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // A loaded X server now and then turns a connection away: try again before judging, and leave no runtime
        // behind for the next test when there is no window.
        for (var attempt = 0; attempt < 3 && !Raylib_cs.Raylib.IsWindowReady(); attempt++)
            Raylib_cs.Raylib.InitWindow(width, height, "scene");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            // Assert.Fail throws out of the constructor, so the caller gets no instance to
            // dispose; the host has to be ended here.
            Host.Dispose();
            Assert.Fail("no window");
        }
        // The renderers come after the window is known to be ready, because Raylib's GPU resources
        // need the graphics context that InitWindow creates.
        Ui = new RaylibUiRenderer();
        Scene = new RaylibSceneRenderer(Ui) { Samples = samples };
        // From here on the cameras of a host frame are drawn by this renderer, which is how
        // Host.RunFrame in Run fills the frame that Present then shows.
        RenderingSystem.Current.CameraRenderer = Scene;
    }

    public HeadlessHost Host { get; }
    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public RaylibUiRenderer Ui { get; }
    public RaylibSceneRenderer Scene { get; }

    /// <summary>The last frame's pixels, RGBA rows from the top.</summary>
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();

    /// <summary>
    /// Plays whole frames, calling beforeFrame with the zero-based frame index ahead of everything
    /// else in that frame. With zero frames nothing is drawn and Pixels keeps what an earlier run
    /// left.
    /// </summary>
    public void Run(int frames, Action<int>? beforeFrame = null)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            beforeFrame?.Invoke(frame);
            Ui.BeforeFrame(UiSystem.Current);
            Host.RunFrame();
            Raylib_cs.Raylib.BeginDrawing();
            // This colour shows where no camera drew; the translucent UI test counts on exactly
            // 24, 26, 33 for its blended value.
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 33, 255));
            Scene.Present(UiSystem.Current);
            // The read happens before EndDrawing, which swaps the buffers; after the swap the back
            // buffer need not hold this frame any more. Only the last frame is read.
            if (frame == frames - 1)
                Pixels = ScreenPixels.Read().Rgba;
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        // The renderers let go of their GPU objects while the window's context still exists, so
        // both go before CloseWindow.
        Scene.Dispose();
        Ui.Dispose();
        if (Raylib_cs.Raylib.IsWindowReady())
            Raylib_cs.Raylib.CloseWindow();
        Host.Dispose();
    }
}

/// <summary>Cameras drawing meshes in a real window: lit, into render textures, by layer, under the UI.</summary>
public sealed class SceneRendererWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test starts with its own window
    /// and runtime. Without a display the field stays null, and constructing the class does not
    /// fail.
    /// </summary>
    private readonly SceneWindow? window = DisplayFactAttribute.HasDisplay ? new SceneWindow() : null;

    public void Dispose() => window?.Dispose();

    /// <summary>
    /// Turns the null of a machine without a display into a clear error, should a test body run
    /// there all the same.
    /// </summary>
    private SceneWindow OpenHost() => window ?? throw new InvalidOperationException("no display");

    /// <summary>A sphere of latitude rings, wound clockwise seen from outside, with outward normals.</summary>
    internal static Mesh Sphere(float radius, int rings = 24, int segments = 32)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        // Both loops include their end value, giving (rings + 1) * (segments + 1) vertices, 25 *
        // 33 = 825 by default. The last column repeats the first one's position, so the triangles
        // below need no wrap-around at the seam.
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                // The direction has length one, so it serves as the normal as it is and, times the
                // radius, as a position on a sphere around the origin. Ring 0 is the +y pole and
                // the last ring the -y pole.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                normals.Add(n);
                vertices.Add(n * radius);
            }
        }
        var triangles = new List<int>();
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // a is a vertex on ring r and b the one straight below it on the next ring. With
                // 32 segments, r = 1 and s = 2 give a = 35 and b = 68, hence the triangles 35, 36,
                // 68 and 36, 69, 68. Swapping two indices would turn the winding round. At the
                // poles one triangle of each pair has no area.
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                triangles.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return new Mesh(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), name: "sphere");
    }

    /// <summary>
    /// The camera stands six units from the origin on the -z side with its rotation untouched, so a
    /// ball at the origin appears in the middle of the picture. Cameras with a lower depth draw
    /// first.
    /// </summary>
    private static Camera PerspectiveCamera(string name, Color background, float depth = 0)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.orthographic = false;
        camera.fieldOfView = 50;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        camera.depth = depth;
        camera.Transform.Position = new Vector3(0, 0, -6);
        return camera;
    }

    /// <summary>
    /// Each call builds its own mesh and material, so a test can destroy or replace one ball's
    /// without touching another's. The radius of 1.5 puts the nearest point of a ball at the origin
    /// 4.5 units from the camera.
    /// </summary>
    private static MeshRenderer Ball(string name, Vector3 at, Color colour, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = Sphere(1.5f);
        var material = new Material((Engine.Ui.Shader?)null) { RuntimeOnly = true };
        material.Color = colour;
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Runs three frames and also writes the last one as a PNG into the screenshot folder for a
    /// person to look at; the returned pixels are the ones saved. The size comes from the
    /// constants, so the window passed in must have been opened at the default size.
    /// </summary>
    private static (byte[] Rgba, int Width, int Height) Shot(SceneWindow window, string name)
    {
        window.Run(3);
        var file = Path.Combine(UiShot.RepoRoot(), UiShot.ScreenshotFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PngEncoder.Encode(SceneWindow.Width, SceneWindow.Height, window.Pixels));
        return (window.Pixels, SceneWindow.Width, SceneWindow.Height);
    }

    /// <summary>
    /// Averages red, green and blue on the 0 to 255 scale and ignores alpha. The end coordinates
    /// are exclusive: 0, 0, 20, 20 covers 400 pixels. The width is the row length of the buffer, so
    /// x must stay below it or the next row is read, and an empty rectangle divides by zero.
    /// </summary>
    private static Vector3 Mean(byte[] rgba, int width, int x0, int y0, int x1, int y1)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * width + x) * 4;
                sum += new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]);
                n++;
            }
        return sum / n;
    }

    [DisplayFact]
    public void APerspectiveCameraDrawsALitSphereOverItsBackground()
    {
        var host = OpenHost();
        PerspectiveCamera("main", new Color(0.1f, 0.2f, 0.6f, 1));
        var renderer = Ball("ball", Vector3.Zero, new Color(0.9f, 0.2f, 0.15f, 1));

        var (rgba, w, h) = Shot(host, "scene-lit-sphere.png");

        var corner = Mean(rgba, w, 0, 0, 20, 20);
        // The background is unlit, so its value is exact up to rounding: 0.1, 0.2 and 0.6 times
        // 255 are 25.5, 51 and 153. The ball's brightness depends on the light, so below only the
        // ratios of its channels are checked.
        Assert.True(Vector3.Distance(corner, new Vector3(26, 51, 153)) < 6, "background " + corner);
        var centre = Mean(rgba, w, w / 2 - 8, h / 2 - 8, w / 2 + 8, h / 2 + 8);
        Assert.True(centre.X > 100 && centre.X > centre.Y * 2 && centre.X > centre.Z * 2, "sphere centre " + centre);
        // The light comes from the upper right, in front: that side is brighter than the lower left.
        var lit = Mean(rgba, w, w / 2 + 20, h / 2 - 45, w / 2 + 35, h / 2 - 30);
        // This square mirrors the lit one through the centre of the picture, so both lie equally
        // far from the ball's outline and the light's direction is what tells them apart.
        var shade = Mean(rgba, w, w / 2 - 35, h / 2 + 30, w / 2 - 20, h / 2 + 45);
        Assert.True(lit.X > shade.X + 40, "lit " + lit + " shade " + shade);
        // The mesh was drawn in three frames and still counts once.
        Assert.Equal(1, host.Scene.MeshCount);

        // A destroyed mesh leaves the GPU at the next render.
        EngineObject.Destroy(renderer.mesh);
        host.Run(1);
        Assert.Equal(0, host.Scene.MeshCount);
    }

    [DisplayFact]
    public void ACameraDrawsOnlyTheLayersOfItsMaskIntoItsTargetTexture_ReadBackAndFreedOnRelease()
    {
        var host = OpenHost();
        var target = new RenderTexture(64, 48, 16);
        var camera = PerspectiveCamera("probe", new Color(0, 0, 0, 1));
        camera.targetTexture = target;
        // The mask has one bit per layer: 1 << 8 is 256, which matches layer 8, while layer 9
        // would need 512.
        camera.cullingMask = 1 << 8;
        Ball("seen", Vector3.Zero, new Color(0.1f, 0.9f, 0.1f, 1), layer: 8);
        // Nearer the camera and over the same spot: it would hide the green one if it were drawn.
        Ball("hidden", new Vector3(0, 0, -2), new Color(0.9f, 0.1f, 0.1f, 1), layer: 9);

        host.Run(2);
        var (rgba, w, h) = host.Scene.ReadPixels(target);

        Assert.Equal((64, 48), (w, h));
        // The middle of the 64 by 48 texture is (32, 24); this takes four pixels to each side of
        // it.
        var centre = Mean(rgba, w, 28, 20, 36, 28);
        Assert.True(centre.Y > 100 && centre.Y > centre.X * 2, "centre " + centre);
        Assert.True(Mean(rgba, w, 0, 0, 6, 6).Length() < 5, "background");
        // Nothing reached the window: the camera drew into its texture only.
        Assert.False(host.Scene.FrameDrawn);
        Assert.Equal(1, host.Scene.TargetCount);

        target.Release();
        // Release alone does not change the count checked here; the renderer gets one more frame
        // to drop its target.
        host.Run(1);
        Assert.Equal(0, host.Scene.TargetCount);
    }

    [DisplayFact]
    public void TheUiIsDrawnOverWhatTheCamerasDrew()
    {
        var host = OpenHost();
        PerspectiveCamera("main", new Color(0.1f, 0.2f, 0.6f, 1));
        Ball("ball", Vector3.Zero, new Color(0.9f, 0.2f, 0.15f, 1));
        var canvas = SceneObject.Create("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var badge = (RectTransform)SceneObject.Create("badge", typeof(RectTransform), canvas.Transform).Transform;
        // With both anchors on the same point, sizeDelta is the badge's full size: 40 units around
        // the centre, reaching 20 to each side.
        badge.anchorMin = badge.anchorMax = new Vector2(0.5f, 0.5f);
        badge.sizeDelta = new Vector2(40, 40);
        badge.SceneObject.AddComponent<Image>().color = new Color(1f, 0.9f, 0.1f, 1);

        var (rgba, w, h) = Shot(host, "scene-ui-over-sphere.png");

        var middle = Mean(rgba, w, w / 2 - 10, h / 2 - 10, w / 2 + 10, h / 2 + 10);
        // Opaque and unlit, so the colour is exact: 1, 0.9 and 0.1 times 255 are 255, 229.5 and
        // 25.5.
        Assert.True(Vector3.Distance(middle, new Vector3(255, 230, 26)) < 8, "badge " + middle);
        // Starts 30 pixels right of the centre, clear of the badge's edge at 20 but still on the
        // ball, to show that the UI covers no more than its own area.
        var sphere = Mean(rgba, w, w / 2 + 30, h / 2 - 5, w / 2 + 40, h / 2 + 5);
        Assert.True(sphere.X > 100 && sphere.X > sphere.Z * 2, "sphere beside the badge " + sphere);
    }

    [DisplayFact]
    public void TranslucentUiDrawnAtItsCamerasTurnLooksAsIfDrawnOnTheWindow()
    {
        var host = OpenHost();
        var main = PerspectiveCamera("main", new Color(0, 0, 1, 1));
        var uiCamera = new SceneObject("uiCamera") { Layer = Layers.UI }.AddComponent<Camera>();
        // Clearing depth alone keeps the colours the main camera left, and the higher depth below
        // makes this camera draw after it. A solid colour clear here would wipe out the blue.
        uiCamera.clearFlags = CameraClearFlags.Depth;
        uiCamera.depth = 1;
        uiCamera.cullingMask = 1 << Layers.UI;
        var canvasObject = SceneObject.Create("canvas", typeof(RectTransform));
        canvasObject.Layer = Layers.UI;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = uiCamera;
        var veil = (RectTransform)SceneObject.Create("veil", typeof(RectTransform), canvasObject.Transform).Transform;
        veil.anchorMin = veil.anchorMax = new Vector2(0.5f, 0.5f);
        veil.sizeDelta = new Vector2(100, 100);
        veil.SceneObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.5f);
        int w = SceneWindow.Width, h = SceneWindow.Height;

        // Half white over the blue the main camera cleared to.
        host.Run(3);
        var centre = Mean(host.Pixels, w, w / 2 - 5, h / 2 - 5, w / 2 + 5, h / 2 + 5);
        // Half of white plus half of blue: 127.5 for red and green, 255 for blue.
        Assert.True(Vector3.Distance(centre, new Vector3(128, 128, 255)) < 6, "over the scene " + centre);

        // The UI camera alone: half white over the window's own colour, which shows everywhere else.
        main.Enabled = false;
        host.Run(3);
        centre = Mean(host.Pixels, w, w / 2 - 5, h / 2 - 5, w / 2 + 5, h / 2 + 5);
        // Half of 255 plus half of 24, 26, 33 gives 139.5, 140.5, 144. Applying the half alpha a
        // second time on the way to the window would give clearly darker values, about 76 for red.
        Assert.True(Vector3.Distance(centre, new Vector3(140, 141, 144)) < 6, "over the window " + centre);
        Assert.True(Vector3.Distance(Mean(host.Pixels, w, 0, 0, 10, 10), new Vector3(24, 26, 33)) < 3, "the window's colour around it");
    }

    [DisplayFact]
    public void TheScenesLightAmbientAndFogDistancesReachTheShaders()
    {
        var host = OpenHost();
        PerspectiveCamera("main", new Color(0, 0, 0, 1));
        Ball("ball", Vector3.Zero, new Color(0.9f, 0.9f, 0.9f, 1));
        int w = SceneWindow.Width, h = SceneWindow.Height;
        // Both patches lie 35 to 45 pixels from the middle, well inside the ball's outline, at the
        // height of its centre.
        Vector3 Left(byte[] rgba) => Mean(rgba, w, w / 2 - 45, h / 2 - 5, w / 2 - 35, h / 2 + 5);
        Vector3 Right(byte[] rgba) => Mean(rgba, w, w / 2 + 35, h / 2 - 5, w / 2 + 45, h / 2 + 5);

        // Red light travelling towards +x, over no ambient: the sphere's -x side is lit red, the other dark.
        RenderSettings.ambientLight = new Color(0, 0, 0, 1);
        RenderSettings.light = new DirectionalLight(Vector3.UnitX, new Color(1, 0, 0, 1), 1);
        host.Run(2);
        // Which side of the picture shows -x is not assumed: the brighter side is noted here, and
        // the next step only asks that it changes when the light is turned round.
        var leftLit = Left(host.Pixels).X > Right(host.Pixels).X;
        var (litSide, darkSide) = leftLit ? (Left(host.Pixels), Right(host.Pixels)) : (Right(host.Pixels), Left(host.Pixels));
        Assert.True(litSide.X > 80 && litSide.Y < 10 && darkSide.Length() < 10, $"lit {litSide} dark {darkSide}");

        // Turned round, the other side is lit; a green ambient shows on both.
        RenderSettings.light = new DirectionalLight(-Vector3.UnitX, new Color(1, 0, 0, 1), 1);
        RenderSettings.ambientLight = new Color(0, 0.5f, 0, 1);
        host.Run(2);
        Assert.NotEqual(leftLit, Left(host.Pixels).X > Right(host.Pixels).X);
        Assert.True(Left(host.Pixels).Y > 80 && Right(host.Pixels).Y > 80, "ambient on both sides");

        // Fog full from 2 units: the sphere, 6 units away, is all fog colour; fog from 50 leaves it as lit.
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.2f, 0.4f, 1f, 1);
        RenderSettings.fogStartDistance = 1;
        RenderSettings.fogEndDistance = 2;
        host.Run(2);
        var centre = Mean(host.Pixels, w, w / 2 - 5, h / 2 - 5, w / 2 + 5, h / 2 + 5);
        // The ball's surface is at least 4.5 units from the camera, past the fog's end at 2, so
        // neither light nor ambient shows: 0.2, 0.4 and 1 times 255 are 51, 102 and 255.
        Assert.True(Vector3.Distance(centre, new Vector3(51, 102, 255)) < 6, "fogged " + centre);
        RenderSettings.fogStartDistance = 50;
        RenderSettings.fogEndDistance = 60;
        host.Run(2);
        centre = Mean(host.Pixels, w, w / 2 - 5, h / 2 - 5, w / 2 + 5, h / 2 + 5);
        // The light is red and the ambient green, so the ball has no blue of its own; blue here
        // could come only from the fog.
        Assert.True(centre.Z < 30, "beyond the sphere the fog starts later " + centre);
    }

    /// <summary>
    /// Passes are numbered in the order they stand: Copy is 0, Red 1, Blue 2. Copy has no stages of
    /// its own, and the other two bring only a fragment stage, reading the source under Raylib's
    /// own names texture0 and fragTexCoord.
    /// </summary>
    private const string PassesShader = """
        #shader passes
        #pass Copy
        #pass Red
        #fragment
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).r, 0.0, 0.0, 1.0); }
        #pass Blue
        #fragment
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0, 0.0, texture(texture0, fragTexCoord).b, 1.0); }
        """;

    [DisplayFact]
    public void ABlitDrawsThroughThePassItNames_APassWithoutStagesCopies_AMissingPassIsSkipped()
    {
        var host = OpenHost();
        var target = new RenderTexture(32, 24, 16);
        // No mesh is in the scene, so the target is plain white. White has all channels full, so
        // each output shows which of them its pass let through.
        var camera = PerspectiveCamera("probe", new Color(1, 1, 1, 1));
        camera.targetTexture = target;
        var material = new Material(ShaderFile.Parse(PassesShader, "passes.shader")) { RuntimeOnly = true };
        // One output more than the shader has passes, so the loop below also asks for pass 3,
        // which does not exist.
        var outputs = new[] { new RenderTexture(16, 12, 0), new RenderTexture(16, 12, 0), new RenderTexture(16, 12, 0), new RenderTexture(16, 12, 0) };
        var buffer = new CommandBuffer { name = "passes" };
        for (var pass = 0; pass < outputs.Length; pass++)
            buffer.Blit(BuiltinRenderTextureType.CameraTarget, outputs[pass], material, pass);
        camera.AddCommandBuffer(CameraEvent.AfterEverything, buffer);

        host.Run(2);

        Vector3 Seen(RenderTexture t) => Mean(host.Scene.ReadPixels(t).Rgba, 16, 4, 4, 12, 8);
        Assert.True(Vector3.Distance(Seen(outputs[0]), new Vector3(255, 255, 255)) < 3, "copy " + Seen(outputs[0]));
        Assert.True(Vector3.Distance(Seen(outputs[1]), new Vector3(255, 0, 0)) < 3, "red pass " + Seen(outputs[1]));
        Assert.True(Vector3.Distance(Seen(outputs[2]), new Vector3(0, 0, 255)) < 3, "blue pass " + Seen(outputs[2]));
        // The skipped blit must leave its output black; a fallback to a plain copy would make it
        // white.
        Assert.True(Seen(outputs[3]).Length() < 3, "no pass 3: nothing drawn " + Seen(outputs[3]));
        Assert.True(host.Host.Log.Contains("has no pass 3", LogLevel.Warning));
    }

    /// <summary>
    /// The attribute names and mvp are the ones Raylib binds by default, so this stage serves both
    /// a mesh and a blit.
    /// </summary>
    private const string TintVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// _MainTex and _Tint are found by name: a material sets them, and in a blit the source image
    /// arrives as _MainTex. Alpha is fixed at one, so the result is opaque.
    /// </summary>
    private const string TintFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(_MainTex, fragTexCoord).rgb * _Tint.rgb, 1.0);
        }
        """;

    [DisplayFact]
    public void AMeshSamplesTheTexturesOfItsMaterialByName_AndTheNextMaterialOfTheShaderNotTheLastOnes()
    {
        var host = OpenHost();
        var target = new RenderTexture(64, 48, 16);
        var camera = PerspectiveCamera("probe", new Color(0, 0, 0, 1));
        camera.targetTexture = target;
        var shader = new Engine.Ui.Shader("tint", TintVertex, TintFragment);
        // Four equal pixels, because Sphere gives its mesh no texture coordinates: wherever the
        // texture is sampled, the colour is the same.
        var blue = new Engine.Texture2D(2, 2, Enumerable.Repeat(new byte[] { 20, 40, 230, 255 }, 4).SelectMany(b => b).ToArray());
        var textured = new Material(shader) { RuntimeOnly = true };
        textured.SetTexture("_MainTex", blue);
        textured.SetColor("_Tint", new Color(1f, 1f, 1f, 1f));
        var ball = Ball("textured", Vector3.Zero, new Color(1f, 1f, 1f, 1f));
        ball.sharedMaterial = textured;

        host.Run(2);
        var (rgba, w, _) = host.Scene.ReadPixels(target);
        var centre = Mean(rgba, w, 28, 20, 36, 28);
        Assert.True(centre.Z > 150 && centre.Z > centre.X * 3, "a texture value is sampled, centre " + centre);

        // A material of the same shader without a texture samples white, not the texture drawn before it.
        var plain = new Material(shader) { RuntimeOnly = true };
        // The tint is set again because it multiplies the sample; with white for both, the centre
        // comes out white, while a leftover blue texture would keep red near 20.
        plain.SetColor("_Tint", new Color(1f, 1f, 1f, 1f));
        ball.sharedMaterial = plain;
        host.Run(2);
        (rgba, w, _) = host.Scene.ReadPixels(target);
        centre = Mean(rgba, w, 28, 20, 36, 28);
        Assert.True(centre.X > 200 && centre.Y > 200 && centre.Z > 200, "no stale texture, centre " + centre);
    }

    [DisplayFact]
    public void CommandBuffersBlitTheCameraTargetThroughTemporariesAndAMaterialWithUniformsByName()
    {
        var host = OpenHost();
        var target = new RenderTexture(64, 48, 16);
        var camera = PerspectiveCamera("probe", new Color(0, 0, 0, 1));
        camera.targetTexture = target;
        Ball("ball", Vector3.Zero, new Color(0.9f, 0.9f, 0.9f, 1));
        var half = new RenderTexture(32, 24, 0);
        var tint = new Material(new Engine.Ui.Shader("tint", TintVertex, TintFragment)) { RuntimeOnly = true };
        tint.SetColor("_Tint", new Color(0f, 1f, 0f, 1f));
        const int temporary = 77;
        var buffer = new CommandBuffer { name = "copy" };
        // The temporary is known only by its number, which links this call, the two blits and the
        // release. It must be fetched before the first blit writes to it and released after the
        // second has read it.
        buffer.GetTemporaryRT(temporary, 32, 24, 0, FilterMode.Bilinear);
        buffer.Blit(BuiltinRenderTextureType.CameraTarget, temporary);
        // The tint material sets no texture: what it multiplies is the temporary, handed in as
        // _MainTex. A tint of 0, 1, 0 then removes red and blue.
        buffer.Blit(temporary, half, tint);
        buffer.ReleaseTemporaryRT(temporary);
        camera.AddCommandBuffer(CameraEvent.AfterImageEffects, buffer);

        host.Run(2);
        var (rgba, w, h) = host.Scene.ReadPixels(half);

        Assert.Equal((32, 24), (w, h));
        // The white ball came through green only; the background stayed black; upright like the source.
        var centre = Mean(rgba, w, 13, 9, 19, 15);
        Assert.True(centre.Y > 100 && centre.X < 10 && centre.Z < 10, "centre " + centre);
        Assert.True(Mean(rgba, w, 0, 0, 4, 4).Length() < 5, "corner");
        var (source, sw, _) = host.Scene.ReadPixels(target);
        // The light makes the ball's top and bottom differ. The copy is half the size, so its
        // rectangles are these halved: 28, 6, 36, 12 becomes 14, 3, 18, 6. Comparing which end is
        // brighter in each image reveals an upside-down copy without assuming where the light
        // stands.
        var top = Mean(source, sw, 28, 6, 36, 12).Y;
        var bottom = Mean(source, sw, 28, 36, 36, 42).Y;
        var copiedTop = Mean(rgba, w, 14, 3, 18, 6).Y;
        var copiedBottom = Mean(rgba, w, 14, 18, 18, 21).Y;
        Assert.Equal(top > bottom, copiedTop > copiedBottom);
    }
}
