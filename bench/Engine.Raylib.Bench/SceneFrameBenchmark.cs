using System.Numerics;
using Engine.Raylib.Scene;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.Ui;
using Raylib_cs;
using Zorvane.Asset.Runtime;
using Zorvane.Asset.Scenes.Runtime;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTarget = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Bench;

/// <summary>
/// One window frame of a scene from the content built beside the program, at the game's 540x960: a whole engine
/// frame (the runtime's frame, each camera drawn by the scene renderer with its UI at its turn, the frame presented),
/// against the same thing as raw Raylib calls made once from the engine's state: each camera's clear, its meshes
/// through the same shaders with the same uniforms and matrices, the UI drawn through it as plain quads, into an
/// offscreen target presented the same way. Needs a display.
/// </summary>
public abstract class SceneFrameBenchmark : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private HeadlessHost? host;
    private RaylibUiRenderer? ui;
    private RaylibSceneRenderer? scene;
    private readonly RawTextures rawTextures = new();
    private readonly Dictionary<Engine.Ui.Shader, RawShader> rawShaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Rendering.Mesh, RlMesh> rawMeshes = new(ReferenceEqualityComparer.Instance);
    // The raw side's scene: the one still scene, or the one of the course it draws now.
    private RawScene? shown;
    // A running scene's course: what each of our frames drew, in order, for the raw side to draw in turn.
    private readonly Queue<RawScene> course = new();
    // Scenes the raw side drew, freed off the clock (with the taking down of our next frame).
    private readonly List<RawScene> drawnScenes = new();
    private int captured;
    private int replayed;
    private long captureTicks;
    private RlTarget rawTarget;
    private MultisampledFrame? rawSamples;

    /// <summary>What one camera drew, as raw calls.</summary>
    private sealed record Pass(RlColor? Clear, Matrix4x4 View, Matrix4x4 Projection,
        List<(RlMesh Mesh, Matrix4x4 Model, Vector4 Colour, float Unlit, RlTexture Texture, RawShader Shader)> Draws, RawUi? Ui);

    /// <summary>What every camera drew in one frame, as raw calls, and the UI drawn over them.</summary>
    private sealed record RawScene(List<Pass> Passes, RawUi Overlay) : IDisposable
    {
        public void Dispose()
        {
            foreach (var pass in Passes)
                pass.Ui?.Dispose();
            Overlay.Dispose();
        }
    }

    /// <summary>A scene shader compiled anew by plain Raylib calls, with its own material and uniform locations.</summary>
    private sealed class RawShader
    {
        public RlShader Shader;
        public RlMaterial Material;
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public void Set<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged
        {
            if (!locations.TryGetValue(name, out var loc))
                locations[name] = loc = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
            if (loc >= 0)
                Raylib_cs.Raylib.SetShaderValue(Shader, loc, value, type);
        }
    }

    /// <summary>Samples a pixel both sides draw the scene with: the player's on this machine.</summary>
    public int Samples { get; private set; }

    /// <summary>What the frame shows, for the log.</summary>
    public abstract string What { get; }

    /// <summary>
    /// Loads the scene and brings it to the frames measured: one frame that stays the same frame after frame, or, for
    /// a <see cref="Runs"/> scene, the start of a course that goes on on a fixed frame step.
    /// </summary>
    protected abstract void Load(HeadlessHost host);

    /// <summary>
    /// The scene changes each frame (a fight steps, animations run): each of our frames is taken down as raw calls,
    /// with the clock held (<see cref="Clock"/>), and the raw side draws those scenes in the same order.
    /// </summary>
    protected virtual bool Runs => false;

    /// <summary>Our frames drawn since setup: the course's length so far.</summary>
    protected int FramesDrawn => captured;

    /// <summary>Called once the first pictures matched, before the timing; <paramref name="batch"/> is the timing's batch.</summary>
    public void BeforeTiming(int batch)
    {
        // Our side leads the raw side by a batch at least, so the raw side, which runs first every other round,
        // always has our frame to draw.
        for (var i = 0; i < batch; i++)
            Ours.Frame();
        Started();
    }

    /// <summary>Called after the timing, before the last pictures: a running scene checks that it ran.</summary>
    public virtual void AfterTiming()
    {
    }

    protected virtual void Started()
    {
    }

    /// <summary>For a running scene, what the test harness does between two of our frames, off the clock.</summary>
    protected virtual void BetweenFrames()
    {
    }

    /// <summary>
    /// The timing's clock in milliseconds: the machine's monotonic clock less the time spent taking our frames down
    /// for the raw side, which is neither side's work.
    /// </summary>
    public double Clock() => (System.Diagnostics.Stopwatch.GetTimestamp() - captureTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// A side's picture for the check: ours after two frames; the raw side's of the same frame of the course
    /// (drawing the frames in between first).
    /// </summary>
    public byte[] Picture(IWindowFrame side)
    {
        byte[] pixels = Array.Empty<byte>();
        void Read() => pixels = Engine.Raylib.Ui.ScreenPixels.Read().Rgba;
        if (ReferenceEquals(side, Ours))
        {
            side.Frame();
            side.Frame(Read);
            return pixels;
        }
        var frame = Runs ? captured - 1 : replayed + 1;
        while (replayed < frame)
            side.Frame();
        side.Frame(Read);
        return pixels;
    }

    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, What);
        UiSystem.Current.ScreenSize = new Vector2(Width, Height);
        ui = new RaylibUiRenderer();
        // Both sides with the player's sampling on this machine.
        Samples = RaylibHost.DefaultSamples();
        scene = new RaylibSceneRenderer(ui) { Samples = Samples };
        RenderingSystem.Current.CameraRenderer = scene;
        Load(host);
        CreateTarget();
        Ours.Frame();
        var first = Runs ? course.Peek() : shown = Capture();
        Console.WriteLine($"{What}: {(Samples > 1 ? Samples + " samples a pixel" : "single-sampled")} (the player's sampling here), {first.Passes.Count} camera passes, {first.Passes.Sum(p => p.Draws.Count)} meshes, {first.Passes.Sum(p => p.Ui?.Count ?? 0) + first.Overlay.Count} UI draws{(Runs ? " in its first frame, each frame drawn anew" + (HasFinish ? "" : " (no glFinish: queued drawing may end in the held time)") : "")}");
    }

    /// <summary>A scene file of the content loaded alone, as the game's scene manager loads it.</summary>
    protected static void LoadScene(HeadlessHost host, string path)
    {
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        var scenes = new GameSceneManager();
        scenes.Init();
        var op = scenes.LoadScene(path, LoadSceneMode.Single, null);
        host.RunUntil(() => op!.IsDone, 60);
    }

    public IWindowFrame Ours => oursSide ??= new Side(this, engine: true);

    public IWindowFrame Raw => rawSide ??= new Side(this, engine: false);

    private IWindowFrame? oursSide;
    private IWindowFrame? rawSide;

    private sealed class Side(SceneFrameBenchmark bench, bool engine) : IWindowFrame
    {
        public void Frame(Action? beforePresent = null)
        {
            if (engine)
                bench.EngineFrame(beforePresent);
            else
                bench.RawFrame(beforePresent);
        }
    }

    private void EngineFrame(Action? beforePresent)
    {
        ui!.BeforeFrame(UiSystem.Current);
        host!.RunFrame();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        scene!.Present(UiSystem.Current);
        beforePresent?.Invoke();
        Raylib_cs.Raylib.EndDrawing();
        if (!Runs)
            return;
        // Our frame's drawing finished on the clock, so none of it hides in the held time (a GL that queues draws).
        Finish();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var old in drawnScenes)
            old.Dispose();
        drawnScenes.Clear();
        course.Enqueue(Capture());
        captured++;
        BetweenFrames();
        captureTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private static readonly unsafe delegate* unmanaged<void> GlFinish = FindGlFinish();

    private static unsafe delegate* unmanaged<void> FindGlFinish() =>
        System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
        && System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glFinish", out var finish)
            ? (delegate* unmanaged<void>)finish
            : null;

    private static unsafe bool HasFinish => GlFinish != null;

    private static unsafe void Finish()
    {
        if (GlFinish != null)
            GlFinish();
    }

    private void RawFrame(Action? beforePresent)
    {
        if (Runs)
        {
            if (!course.TryDequeue(out var next))
                throw new InvalidOperationException("the raw side ran past our side's frames");
            if (shown != null)
                drawnScenes.Add(shown);
            shown = next;
        }
        replayed++;
        var (passes, overlay) = shown!;
        var drawn = rawSamples?.DrawnFor(rawTarget) ?? rawTarget;
        Raylib_cs.Raylib.BeginTextureMode(drawn);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        foreach (var pass in passes)
        {
            if (pass.Clear is { } clear)
                Raylib_cs.Raylib.ClearBackground(clear);
            Rlgl.SetMatrixProjection(pass.Projection);
            Rlgl.SetMatrixModelView(pass.View);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            foreach (var (mesh, model, colour, unlit, texture, shader) in pass.Draws)
            {
                shader.Set("_MainColor", colour, ShaderUniformDataType.Vec4);
                shader.Set("_Unlit", unlit, ShaderUniformDataType.Float);
                unsafe
                {
                    shader.Material.Maps[0].Texture = texture;
                }
                Raylib_cs.Raylib.DrawMesh(mesh, shader.Material, model);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            if (pass.Ui is { } passUi)
            {
                // Back to the target's flat screen space, as the scene renderer does for a camera's UI.
                Raylib_cs.Raylib.EndTextureMode();
                Raylib_cs.Raylib.BeginTextureMode(drawn);
                passUi.Draw();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();
        rawSamples?.ResolveInto(rawTarget);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib_cs.Raylib.DrawTexturePro(rawTarget.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, RlColor.White);
        Raylib_cs.Raylib.EndBlendMode();
        overlay.Draw();
        beforePresent?.Invoke();
        Raylib_cs.Raylib.EndDrawing();
    }

    private void CreateTarget()
    {
        rawTarget = Raylib_cs.Raylib.LoadRenderTexture(Width, Height);
        if (Samples > 1 && MultisampledFrame.Create(Width, Height, Samples) is { } twin)
        {
            rawSamples = twin;
            rawTarget = twin.WithoutDepth(rawTarget);
        }
    }

    /// <summary>What each camera draws now, in depth order, as plain draws: its own uploads, each shader compiled anew, the scene's settings set once.</summary>
    private RawScene Capture()
    {
        var passes = new List<Pass>();
        var uiNow = UiSystem.Current;
        var drawnThrough = new HashSet<Engine.Ui.Camera>(ReferenceEqualityComparer.Instance);
        foreach (var camera in Engine.Ui.Camera.allCameras.OrderBy(c => c.depth))
        {
            if (camera.targetTexture != null)
                continue;
            var view = camera.worldToCameraMatrix;
            var projection = camera.projectionMatrix;
            RlColor? clear = null;
            if (camera.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor && !DrivesCanvas(camera))
            {
                var b = camera.backgroundColor;
                clear = new RlColor((byte)Math.Clamp(MathF.Round(b.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(b.G * 255), 0, 255), (byte)Math.Clamp(MathF.Round(b.B * 255), 0, 255), (byte)255);
            }
            var draws = new List<(RlMesh, Matrix4x4, Vector4, float, RlTexture, RawShader)>();
            foreach (var renderer in EngineObject.FindObjectsOfType<MeshRenderer>())
            {
                if (!renderer.IsActiveAndEnabled || (camera.cullingMask & (1 << renderer.SceneObject.Layer)) == 0 || renderer.mesh is not { } mesh || renderer.sharedMaterial is not { Shader: { } shader } material)
                    continue;
                if (!rawMeshes.TryGetValue(mesh, out var gpu))
                    rawMeshes[mesh] = gpu = UploadMesh(mesh);
                draws.Add((gpu, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix), ToVector(material.GetColor("_MainColor")), material.GetFloat("_Unlit"),
                    rawTextures.Upload(material.GetTexture("_MainTex")), Compile(shader, view)));
            }
            RawUi? passUi = null;
            if (DrivesCanvas(camera))
            {
                passUi = new RawUi(uiNow, rawTextures, root => root.renderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(root.worldCamera, camera));
                drawnThrough.Add(camera);
            }
            passes.Add(new Pass(clear, view, projection, draws, passUi));
        }
        var overlay = new RawUi(uiNow, rawTextures, root => !(root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera is { } c && drawnThrough.Contains(c)));
        return new RawScene(passes, overlay);
    }

    private static bool DrivesCanvas(Engine.Ui.Camera camera) =>
        UiSystem.Current.BuildDrawList().Entries.Any(e => e.Canvas.rootCanvas is { renderMode: RenderMode.ScreenSpaceCamera } root && ReferenceEquals(root.worldCamera, camera));

    private unsafe RawShader Compile(Engine.Ui.Shader shader, Matrix4x4 view)
    {
        if (rawShaders.TryGetValue(shader, out var raw))
            return raw;
        raw = new RawShader { Shader = Raylib_cs.Raylib.LoadShaderFromMemory(shader.VertexSource!, shader.FragmentSource!) };
        raw.Material = Raylib_cs.Raylib.LoadMaterialDefault();
        raw.Material.Shader = raw.Shader;
        raw.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib_cs.Raylib.GetShaderLocation(raw.Shader, "_MainTex");
        var light = RenderSettings.light;
        raw.Set("_LightDir", Vector3.Normalize(light.Direction), ShaderUniformDataType.Vec3);
        raw.Set("_LightColor", ToVector(light.Color) * new Vector4(light.Intensity, light.Intensity, light.Intensity, 1), ShaderUniformDataType.Vec4);
        raw.Set("_AmbientColor", ToVector(RenderSettings.ambientLight), ShaderUniformDataType.Vec4);
        Matrix4x4.Invert(view, out var cameraToWorld);
        raw.Set("_CameraPos", new Vector3(cameraToWorld.M14, cameraToWorld.M24, cameraToWorld.M34), ShaderUniformDataType.Vec3);
        raw.Set("_FogOn", RenderSettings.fog ? 1 : 0, ShaderUniformDataType.Int);
        raw.Set("_FogColor", ToVector(RenderSettings.fogColor), ShaderUniformDataType.Vec4);
        raw.Set("_FogStart", RenderSettings.fogStartDistance, ShaderUniformDataType.Float);
        raw.Set("_FogEnd", RenderSettings.fogEndDistance, ShaderUniformDataType.Float);
        return rawShaders[shader] = raw;
    }

    private static Vector4 ToVector(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    private static unsafe RlMesh UploadMesh(Engine.Rendering.Mesh source)
    {
        var mesh = new RlMesh(source.Vertices.Length, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < source.Vertices.Length; i++)
        {
            positions[i] = source.Vertices[i];
            normals[i] = i < source.Normals.Length ? source.Normals[i] : Vector3.UnitY;
            uv[i] = i < source.Uv.Length ? source.Uv[i] : Vector2.Zero;
        }
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < source.Triangles.Length; i++)
            indices[i] = (ushort)source.Triangles[i];
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in rawMeshes.Values)
            Raylib_cs.Raylib.UnloadMesh(mesh);
        rawMeshes.Clear();
        shown?.Dispose();
        drawnScenes.ForEach(s => s.Dispose());
        while (course.TryDequeue(out var left))
            left.Dispose();
        rawTextures.Dispose();
        if (rawTarget.Id != 0)
            Raylib_cs.Raylib.UnloadRenderTexture(rawTarget);
        rawSamples?.Dispose();
        foreach (var raw in rawShaders.Values)
            Raylib_cs.Raylib.UnloadShader(raw.Shader);
        scene?.Dispose();
        ui?.Dispose();
        if (Raylib_cs.Raylib.IsWindowReady())
            Raylib_cs.Raylib.CloseWindow();
        if (host != null)
            Time.TimeScale = 1;
        host?.Dispose();
    }
}
