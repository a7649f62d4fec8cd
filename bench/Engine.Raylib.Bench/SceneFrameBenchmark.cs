using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Raylib.Scene;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.Ui;
using Raylib_cs;
using Zorvane.Asset.Runtime;
using Zorvane.Asset.Scenes.Runtime;
using Material = Engine.Ui.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTarget = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Bench;

/// <summary>
/// One window frame of a scene from the content built beside the program: a whole engine frame drawn by the
/// scene renderer, against the same meshes drawn by raw Raylib calls through the same shaders with the same
/// uniforms and matrices, into an offscreen target presented the same way. Needs a display: run it under xvfb-run.
/// </summary>
public abstract class SceneFrameBenchmark
{
    public const int Width = 360;
    public const int Height = 640;

    private HeadlessHost? host;
    private RaylibUiRenderer? ui;
    private RaylibSceneRenderer? scene;
    private readonly List<(RlMesh Mesh, Matrix4x4 Model, Vector4 Colour, float Unlit, RlTexture Texture, RawShader Shader)> draws = new();
    private readonly RawTextures rawTextures = new();
    private readonly Dictionary<Engine.Ui.Shader, RawShader> rawShaders = new(ReferenceEqualityComparer.Instance);
    private RlTarget rawTarget;
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private RlColor background;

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

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "scene frame benchmark");
        UiSystem.Current.ScreenSize = new Vector2(Width, Height);
        ui = new RaylibUiRenderer();
        scene = new RaylibSceneRenderer(ui);
        RenderingSystem.Current.CameraRenderer = scene;

        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        Load(host);
        EngineFrame();
        BuildRawDraws();
        // Both frames must show the same picture, or the timings compare different work.
        var engine = Frame(EngineFrame);
        var raw = Frame(RawRaylib);
        var difference = 0L;
        for (var i = 0; i < engine.Length; i++)
            difference += Math.Abs(engine[i] - raw[i]);
        Console.WriteLine($"{What}: {draws.Count} meshes, mean level {engine.Average(b => (double)b):0.0}, mean difference between the two frames {difference / (double)engine.Length:0.00} of 255");
    }

    /// <summary>What the frame shows, for the log.</summary>
    protected abstract string What { get; }

    /// <summary>Loads the scene and brings it to the frame measured.</summary>
    protected abstract void Load(HeadlessHost host);

    /// <summary>A scene file of the content loaded alone, as the game's scene manager loads it.</summary>
    protected static void LoadScene(HeadlessHost host, string path)
    {
        var scenes = new GameSceneManager();
        scenes.Init();
        var op = scenes.LoadScene(path, LoadSceneMode.Single, null);
        host.RunUntil(() => op!.IsDone, 60);
    }

    // The window's pixels after one frame of a benchmark, read back before the next.
    private static byte[] Frame(Action frame)
    {
        frame();
        frame();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            }
            return bytes;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var draw in draws.DistinctBy(d => d.Mesh.VaoId))
            Raylib_cs.Raylib.UnloadMesh(draw.Mesh);
        rawTextures.Dispose();
        Raylib_cs.Raylib.UnloadRenderTexture(rawTarget);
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

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib_cs.Raylib.BeginTextureMode(rawTarget);
        Raylib_cs.Raylib.ClearBackground(background);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var (mesh, model, colour, unlit, texture, shader) in draws)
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
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        Raylib_cs.Raylib.DrawTexturePro(rawTarget.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, RlColor.White);
        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame()
    {
        host!.RunFrame();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        scene!.Present(UiSystem.Current);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>What the main camera sees as plain draws: its own uploads, each shader compiled anew, the scene's settings set once.</summary>
    private unsafe void BuildRawDraws()
    {
        var camera = Camera.main!;
        view = camera.worldToCameraMatrix;
        projection = camera.projectionMatrix;
        var b = camera.backgroundColor;
        background = new RlColor((byte)(b.R * 255), (byte)(b.G * 255), (byte)(b.B * 255), (byte)255);
        rawTarget = Raylib_cs.Raylib.LoadRenderTexture(Width, Height);

        var meshes = new Dictionary<Engine.Rendering.Mesh, RlMesh>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!renderer.SceneObject.ActiveInHierarchy || (camera.cullingMask & (1 << renderer.SceneObject.Layer)) == 0 || renderer.mesh is not { } mesh)
                continue;
            var material = renderer.sharedMaterial!;
            if (!meshes.TryGetValue(mesh, out var gpu))
                meshes[mesh] = gpu = UploadMesh(mesh);
            draws.Add((gpu, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix), ToVector(material.GetColor("_MainColor")), material.GetFloat("_Unlit"),
                rawTextures.Upload(material.GetTexture("_MainTex")), Compile(material.Shader!)));
        }
    }

    private unsafe RawShader Compile(Engine.Ui.Shader shader)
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

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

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
}
