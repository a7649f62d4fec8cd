using System.Numerics;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.Ui;
using Raylib_cs;
using Color = Engine.Color;
using Material = Engine.Ui.Material;
using Mesh = Engine.Rendering.Mesh;
using RenderTexture = Engine.Rendering.RenderTexture;
using RlMesh = Raylib_cs.Mesh;
using RlTarget = Raylib_cs.RenderTexture2D;
using Shader = Engine.Ui.Shader;

namespace Engine.Raylib.Scene;

/// <summary>
/// Draws each camera render with Raylib: into the camera's target texture, else into the frame that the host then
/// presents. Cleared as the camera's flags say, then its mesh renderers through their material's shader (the
/// default lit one without) with the material's values as uniforms by name, the scene's light, ambient and fog;
/// a camera that a screen-space canvas draws through draws that UI at its turn, before its later command
/// buffers (so a blur of the UI camera sees the UI). Meshes go to the GPU on first draw and render textures on
/// first use; both are freed once destroyed or released. Main thread only, inside a window's GPU context.
/// </summary>
public sealed class RaylibSceneRenderer : ICameraRenderer, IDisposable
{
    private readonly RaylibUiRenderer ui;
    private readonly Dictionary<Mesh, RlMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, RlTarget> temporaries = new();
    private readonly HashSet<Mesh> tooLarge = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RlTarget> targets = new(ReferenceEqualityComparer.Instance);
    private Shader? defaultShader;
    private Material? defaultMaterial;
    private readonly HashSet<Camera> uiDrawn = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Camera, ThroughCamera> throughCameras = new(ReferenceEqualityComparer.Instance);
    private readonly NotDrawnYet notDrawnYet;
    private readonly List<Mesh> meshesGone = new();
    private readonly List<RenderTexture> targetsGone = new();
    private RlTarget frame;
    private bool hasFrame;
    private MultisampledFrame? multisampled;
    private bool multisampleRefused;
    private bool multisampleWanted;

    public RaylibSceneRenderer(RaylibUiRenderer ui)
    {
        this.ui = ui;
        notDrawnYet = new NotDrawnYet(uiDrawn);
        ui.Shaders.RenderTextures = rt => rt.IsDestroyed ? null : Target(rt).Texture;
    }

    // The root canvases a camera draws at its turn: screen-space canvases through that camera. One per camera, so
    // that each turn keeps its own arrays on the GPU.
    private sealed class ThroughCamera(Camera camera) : RaylibUiRenderer.ICanvasFilter
    {
        public bool Takes(Canvas root) => DrawnThrough(root, camera);
    }

    // The root canvases the present draws: all but those a camera drew at its turn.
    private sealed class NotDrawnYet(HashSet<Camera> drawn) : RaylibUiRenderer.ICanvasFilter
    {
        public bool Takes(Canvas root) => !(root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera is { } c && drawn.Contains(c));
    }

    /// <summary>Samples a pixel of the frame the cameras draw into; 0 or 1 draws it single-sampled.</summary>
    public int Samples { get; set; }

    /// <summary>True when some camera drew into the frame since <see cref="Present"/> last ran.</summary>
    public bool FrameDrawn { get; private set; }

    /// <summary>Meshes on the GPU now.</summary>
    public int MeshCount => meshes.Count;

    /// <summary>Render textures with a GPU target now.</summary>
    public int TargetCount => targets.Count;

    public void Render(CameraRender render)
    {
        FreeDestroyed();
        var camera = render.Camera;
        RlTarget target;
        if (camera.targetTexture is { IsDestroyed: false } texture)
        {
            target = Target(texture);
        }
        else
        {
            // Once wanted it stays wanted: no scan of the renderers on every camera of every frame after that.
            target = Frame(multisampleWanted || HasMeshes(render.Renderers));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(target);
        BeginCoverageBlend();
        try
        {
            if (camera.targetTexture is not { IsDestroyed: false } && !FrameDrawn)
            {
                // Each frame starts see-through, so where no camera clears the window's own colour shows.
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                FrameDrawn = true;
            }
            Clear(camera);
            var buffers = render.CommandBuffers;
            // Buffers hung before the opaque pass run before the meshes, the rest after them.
            RunBuffers(buffers, beforeMeshes: true, target);
            DrawRenderers(camera, render.Renderers);
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            if (camera.DrivingCanvas != null)
            {
                // Back to the target's flat screen space for the UI's own drawing.
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Raylib.EndTextureMode();
                Raylib_cs.Raylib.BeginTextureMode(target);
                if (!throughCameras.TryGetValue(camera, out var through))
                    throughCameras[camera] = through = new ThroughCamera(camera);
                ui.DrawCanvases(UiSystem.Current, through);
                uiDrawn.Add(camera);
            }
            RunBuffers(buffers, beforeMeshes: false, target);
        }
        finally
        {
            foreach (var temporary in temporaries.Values)
                Raylib_cs.Raylib.UnloadRenderTexture(temporary);
            temporaries.Clear();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Raylib_cs.Raylib.EndBlendMode();
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// A camera whose picture is kept: what it drew stays in its target, and the frame it drew into counts as drawn
    /// for the present (as does its UI turn).
    /// </summary>
    public void Keep(CameraRender render)
    {
        var camera = render.Camera;
        if (camera.targetTexture is not { IsDestroyed: false } && hasFrame)
            FrameDrawn = true;
        if (camera.DrivingCanvas != null)
            uiDrawn.Add(camera);
    }

    /// <summary>
    /// The end of a frame that presented nothing: what its cameras kept counts as drawn no longer, so the next frame
    /// that draws starts its frame afresh.
    /// </summary>
    public void Rested()
    {
        FrameDrawn = false;
        uiDrawn.Clear();
    }

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    // Targets hold colour already weighted by what covers it and that coverage as alpha, so that a see-through
    // frame (UI over no camera's clear, or translucent UI over the scene) presents over the window as if drawn
    // on it: colour blends as usual, alpha adds up coverage.
    private static void BeginCoverageBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Inside the window's drawing: the frame upright over the whole screen, then the UI that no camera drew at
    /// its turn (overlay canvases, and canvases whose camera did not render).
    /// </summary>
    public void Present(UiSystem ui)
    {
        if (FrameDrawn)
        {
            FrameDrawn = false;
            multisampled?.ResolveInto(frame);
            var t = frame.Texture;
            // The frame's colour is already weighted by its coverage.
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib_cs.Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height),
                new Rectangle(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib_cs.Raylib.EndBlendMode();
        }
        this.ui.DrawCanvases(ui, notDrawnYet);
        uiDrawn.Clear();
    }

    private static bool DrawnThrough(Canvas canvas, Camera camera) =>
        canvas.renderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(canvas.worldCamera, camera);

    /// <summary>The pixels of a render texture as RGBA rows from the top, for checks; drawn first if it has no target yet.</summary>
    public (byte[] Rgba, int Width, int Height) ReadPixels(RenderTexture texture)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(Target(texture).Texture);
        try
        {
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            }
            return (bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
            Raylib_cs.Raylib.UnloadMesh(mesh);
        meshes.Clear();
        foreach (var target in targets.Values)
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        targets.Clear();
        if (hasFrame)
            Raylib_cs.Raylib.UnloadRenderTexture(frame);
        hasFrame = false;
        multisampled?.Dispose();
        multisampled = null;
    }

    private static void Clear(Camera camera)
    {
        switch (camera.clearFlags)
        {
            // No sky is drawn: a sky clear is the background colour.
            case CameraClearFlags.Skybox or CameraClearFlags.SolidColor when camera.DrivingCanvas == null:
                Raylib_cs.Raylib.ClearBackground(RaylibWindow.ToNative(camera.backgroundColor with { A = 1 }));
                break;
            default:
                // Depth only, and a UI camera over what the cameras before it drew: the depth is kept, as the
                // drawing library clears depth only with colour.
                break;
        }
    }

    private void RunBuffers(IReadOnlyList<KeyValuePair<CameraEvent, CommandBuffer>> buffers, bool beforeMeshes, RlTarget cameraTarget)
    {
        for (var b = 0; b < buffers.Count; b++)
        {
            if (buffers[b].Key <= CameraEvent.BeforeForwardOpaque != beforeMeshes)
                continue;
            var commands = buffers[b].Value.Commands;
            for (var c = 0; c < commands.Count; c++)
            {
                switch (commands[c])
                {
                    case CommandBuffer.GetTemporaryCommand get:
                        if (temporaries.Remove(get.NameId, out var old))
                            Raylib_cs.Raylib.UnloadRenderTexture(old);
                        var made = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, get.Width), Math.Max(1, get.Height));
                        Raylib_cs.Raylib.SetTextureFilter(made.Texture, get.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                        temporaries[get.NameId] = made;
                        break;
                    case CommandBuffer.ReleaseTemporaryCommand release:
                        if (temporaries.Remove(release.NameId, out var gone))
                            Raylib_cs.Raylib.UnloadRenderTexture(gone);
                        break;
                    case CommandBuffer.BlitCommand blit:
                        Blit(blit, cameraTarget);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Draws one target into another through the pass of the blit's material that it names (-1: the first; a
    /// pass without stages of its own, or no material, is a plain copy), then goes back to the camera's target.
    /// </summary>
    private void Blit(CommandBuffer.BlitCommand blit, RlTarget cameraTarget)
    {
        if (Resolve(blit.Source, cameraTarget) is not { } source || Resolve(blit.Destination, cameraTarget) is not { } destination)
        {
            EngineLog.Warning("blit skipped: a target it names does not exist");
            return;
        }
        var pass = Math.Max(0, blit.Pass);
        if (blit.Material is { Shader: { } passes } && passes.GetPass(pass) == null)
        {
            EngineLog.Warning("blit skipped: shader " + passes.Name + " has no pass " + pass);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndTextureMode();
        // Flat quads: no depth, either winding (a flipped source turns it).
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (multisampled != null && multisampled.Is(source))
        {
            // The frame's samples are read from its own texture once averaged.
            multisampled.ResolveInto(frame);
            source = frame;
        }
        RlTarget? copy = null;
        if (source.Id == destination.Id)
        {
            // A target cannot be read while drawn into: go through a copy.
            copy = Raylib_cs.Raylib.LoadRenderTexture(source.Texture.Width, source.Texture.Height);
            Raylib_cs.Raylib.BeginTextureMode(copy.Value);
            DrawWhole(source.Texture, copy.Value.Texture);
            Raylib_cs.Raylib.EndTextureMode();
            source = copy.Value;
        }
        Raylib_cs.Raylib.BeginTextureMode(destination);
        // A blit replaces what the destination held.
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        var shaded = blit.Material is { Shader: not null } material ? ui.Shaders.Prepare(material, ui.Textures, pass: pass) : null;
        if (shaded is { } s)
        {
            Raylib_cs.Raylib.BeginShaderMode(s.Shader);
            var loc = ui.Shaders.Location(s.Shader, "_MainTex");
            if (loc >= 0)
                Raylib_cs.Raylib.SetShaderValueTexture(s.Shader, loc, source.Texture);
        }
        DrawWhole(source.Texture, destination.Texture);
        if (shaded != null)
            Raylib_cs.Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndTextureMode();
        if (copy is { } c)
            Raylib_cs.Raylib.UnloadRenderTexture(c);
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.BeginTextureMode(cameraTarget);
    }

    // Render targets are stored bottom-up; drawing one into another flipped keeps that the same in both.
    private static void DrawWhole(Raylib_cs.Texture2D source, Raylib_cs.Texture2D destination) =>
        Raylib_cs.Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, destination.Width, destination.Height), Vector2.Zero, 0, Raylib_cs.Color.White);

    private RlTarget? Resolve(RenderTargetIdentifier id, RlTarget cameraTarget)
    {
        if (id.Texture is { } texture)
            return texture.IsDestroyed ? null : Target(texture);
        if (id.NameId >= 0)
            return temporaries.TryGetValue(id.NameId, out var t) ? t : null;
        return id.Builtin is BuiltinRenderTextureType.CameraTarget or BuiltinRenderTextureType.CurrentActive ? cameraTarget : null;
    }

    private void DrawRenderers(Camera camera, IReadOnlyList<Renderer> renderers)
    {
        var view = camera.worldToCameraMatrix;
        Rlgl.SetMatrixProjection(camera.projectionMatrix);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Our camera space flips Z, which turns the winding of front faces; a mirror flips it once more.
        Rlgl.SetCullFace(GL.invertCulling ? 1 : 0);
        Matrix4x4.Invert(view, out var cameraToWorld);
        var cameraPosition = new Vector3(cameraToWorld.M14, cameraToWorld.M24, cameraToWorld.M34);
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer is not MeshRenderer { mesh: { IsDestroyed: false } mesh } meshRenderer)
                continue;
            var material = meshRenderer.sharedMaterial ?? DefaultMaterial();
            // Without a shader of its own, or with one that did not compile (logged by the cache), the
            // material's values go to the default lit shader.
            var prepared = material.Shader == null ? null : ui.Shaders.Prepare(material, ui.Textures);
            prepared ??= ui.Shaders.Prepare(material, ui.Textures, DefaultShader());
            if (prepared is not { } compiled || Gpu(mesh) is not { } gpu)
                continue;
            SetSceneUniforms(compiled.Shader, material, cameraPosition);
            BindTextures(compiled, material);
            var model = Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix);
            Raylib_cs.Raylib.DrawMesh(gpu, compiled.Material, model);
        }
    }

    // Raylib's mesh draw binds only the material's maps, each to its own texture unit under the shader's map
    // locations; a uniform set alone is never bound. So each texture value takes a map whose location is the
    // uniform of its name. The compiled material is shared by every material of its shader: all maps are set anew.
    private const int MAP_SLOTS = 12;

    private unsafe void BindTextures((Raylib_cs.Shader Shader, Raylib_cs.Material Material) compiled, Material material)
    {
        var locs = compiled.Shader.Locs;
        var maps = compiled.Material.Maps;
        int first = (int)ShaderLocationIndex.MapAlbedo;
        int slot = 0;
        foreach (var (id, value) in material.ValueTable)
        {
            if (slot == MAP_SLOTS)
                break;
            Raylib_cs.Texture2D? texture = value switch
            {
                Engine.Texture2D t => ui.Textures.Gpu(t),
                RenderTexture { IsDestroyed: false } rt => Target(rt).Texture,
                _ => null,
            };
            int loc = texture == null ? -1 : ui.Shaders.Location(compiled.Shader, Shader.PropertyName(id));
            if (loc < 0)
                continue;
            locs[first + slot] = loc;
            maps[slot].Texture = texture!.Value;
            slot++;
        }
        if (slot == 0)
        {
            // No texture value: the first map is the white texture under "texture0", as Raylib makes it.
            locs[first] = ui.Shaders.Location(compiled.Shader, "texture0");
            maps[0].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            slot = 1;
        }
        for (; slot < MAP_SLOTS; slot++)
        {
            locs[first + slot] = -1;
            maps[slot].Texture = default;
        }
    }

    /// <summary>The active scene's light, ambient and linear fog, by the uniform names scene shaders read.</summary>
    private void SetSceneUniforms(Raylib_cs.Shader shader, Material material, Vector3 cameraPosition)
    {
        void Set<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged
        {
            var loc = ui.Shaders.Location(shader, name);
            if (loc >= 0)
                Raylib_cs.Raylib.SetShaderValue(shader, loc, value, type);
        }
        static Vector4 Rgba(Color c, float scale = 1) => new(c.R * scale, c.G * scale, c.B * scale, c.A);
        if (!material.HasProperty("_Color"))
            Set("_Color", new Vector4(1, 1, 1, 1), ShaderUniformDataType.Vec4);
        var light = RenderSettings.light;
        var direction = light.Direction.LengthSquared() > 0 ? Vector3.Normalize(light.Direction) : DirectionalLight.Default.Direction;
        Set("_LightDir", direction, ShaderUniformDataType.Vec3);
        Set("_LightColor", Rgba(light.Color, light.Intensity), ShaderUniformDataType.Vec4);
        Set("_AmbientColor", Rgba(RenderSettings.ambientLight), ShaderUniformDataType.Vec4);
        Set("_CameraPos", cameraPosition, ShaderUniformDataType.Vec3);
        Set("_FogOn", RenderSettings.fog ? 1 : 0, ShaderUniformDataType.Int);
        Set("_FogColor", Rgba(RenderSettings.fogColor), ShaderUniformDataType.Vec4);
        Set("_FogStart", RenderSettings.fogStartDistance, ShaderUniformDataType.Float);
        Set("_FogEnd", RenderSettings.fogEndDistance, ShaderUniformDataType.Float);
    }

    private Shader DefaultShader() => defaultShader ??= new Shader("Engine/DefaultLit", DefaultLitShader.Vertex, DefaultLitShader.Fragment);

    private Material DefaultMaterial() => defaultMaterial ??= new Material((Shader?)null) { RuntimeOnly = true };

    private static bool HasMeshes(IReadOnlyList<Renderer> renderers)
    {
        for (var r = 0; r < renderers.Count; r++)
            if (renderers[r] is MeshRenderer { mesh: { IsDestroyed: false } })
                return true;
        return false;
    }

    // What cameras without a target draw into: the frame, or its multisampled twin. The twin is made once a camera
    // has drawn meshes (a frame of UI alone has no edges it would smooth, and the start to the login does not pay
    // for it), at the first camera of a frame so that no frame is split between the two; it stays once made.
    private RlTarget Frame(bool meshes)
    {
        var w = Math.Max(1, Raylib_cs.Raylib.GetRenderWidth());
        var h = Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
        if (multisampled != null && (Samples <= 1 || multisampled.Width != w || multisampled.Height != h))
        {
            multisampled.Dispose();
            multisampled = null;
        }
        // A frame that gave its depth up to the twin gets one again when it is drawn into itself.
        if (hasFrame && (frame.Texture.Width != w || frame.Texture.Height != h || (multisampled == null && frame.Depth.Id == 0)))
        {
            Raylib_cs.Raylib.UnloadRenderTexture(frame);
            hasFrame = false;
        }
        if (!hasFrame)
        {
            frame = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            hasFrame = true;
        }
        multisampleWanted |= meshes;
        if (multisampled == null && Samples > 1 && !multisampleRefused && multisampleWanted && !FrameDrawn)
        {
            multisampled = MultisampledFrame.Create(w, h, Samples);
            multisampleRefused = multisampled == null;
            if (multisampled != null)
                frame = multisampled.WithoutDepth(frame);
        }
        return multisampled?.DrawnFor(frame) ?? frame;
    }

    private RlTarget Target(RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out var target))
        {
            target = Raylib_cs.Raylib.LoadRenderTexture(texture.width, texture.height);
            Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            targets[texture] = target;
        }
        return target;
    }

    private unsafe RlMesh? Gpu(Mesh source)
    {
        if (meshes.TryGetValue(source, out var uploaded))
            return uploaded;
        var count = source.Vertices.Length;
        if (count == 0 || count > ushort.MaxValue)
        {
            if (tooLarge.Add(source))
                EngineLog.Error("mesh not drawn, it has " + count + " vertices (1 to 65535 can be drawn): " + source.Name);
            return null;
        }
        var mesh = new RlMesh(count, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < count; i++)
        {
            positions[i] = source.Vertices[i];
            normals[i] = i < source.Normals.Length ? source.Normals[i] : Vector3.UnitY;
            uv[i] = i < source.Uv.Length ? source.Uv[i] : Vector2.Zero;
        }
        mesh.AllocIndices();
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < source.Triangles.Length; i++)
            indices[i] = (ushort)source.Triangles[i];
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        meshes[source] = mesh;
        return mesh;
    }

    private void FreeDestroyed()
    {
        foreach (var mesh in meshes.Keys)
            if (mesh.IsDestroyed)
                meshesGone.Add(mesh);
        foreach (var mesh in meshesGone)
        {
            Raylib_cs.Raylib.UnloadMesh(meshes[mesh]);
            meshes.Remove(mesh);
        }
        meshesGone.Clear();
        foreach (var texture in targets.Keys)
            if (texture.IsDestroyed)
                targetsGone.Add(texture);
        foreach (var texture in targetsGone)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(targets[texture]);
            targets.Remove(texture);
        }
        targetsGone.Clear();
    }
}
