using System.Numerics;
using Engine.Ui;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using UiTexture = Engine.Texture2D;
using Material = Engine.Ui.Material;
using Color = Engine.Color;

namespace Engine.Raylib.Ui;

/// <summary>
/// The UI drawn with Raylib: every graphic of the draw list in canvas order as textured, vertex-coloured
/// triangles (sprites, slices, fills, glyphs from the font atlas), masks as scissor rectangles, materials with a
/// shader through that shader with the material's values as uniforms, and the caret of the focused input field.
/// Textures are uploaded on first draw and again when their pixels change.
/// </summary>
public sealed class RaylibUiRenderer : IUiRenderer
{
    private readonly RaylibTextureCache textures = new();
    private readonly RaylibShaderCache shaders = new();
    private readonly UiMesh mesh = new();

    /// <summary>The GPU copies of textures, shared with the debug GUI's text.</summary>
    internal RaylibTextureCache Textures => textures;

    /// <summary>Compiled shaders and their uniforms by name, shared with the scene's meshes.</summary>
    internal RaylibShaderCache Shaders => shaders;

    /// <summary>Graphics drawn in the last <see cref="Draw"/>.</summary>
    public int LastGraphicCount { get; private set; }

    public void BeforeFrame(UiSystem ui) => ui.ScreenSize = new Vector2(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    public void Draw(UiSystem ui) => Draw(ui, null);

    /// <summary>Draws the graphics of the root canvases <paramref name="canvases"/> lets through (all without it), in canvas order.</summary>
    public void Draw(UiSystem ui, Func<Canvas, bool>? canvases)
    {
        var list = ui.BuildDrawList();
        var focused = ui.EventSystem.currentSelectedGameObject?.GetComponent<InputField>();
        RectF? scissor = null;
        var drawn = 0;
        // UI triangles wind either way (mirrored rectangles, fans): draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var entry in list.Entries)
        {
            if (canvases != null && !canvases(entry.Canvas.rootCanvas))
                continue;
            if (!mesh.Fill(entry))
                continue;
            if (mesh.Clip != scissor)
            {
                Rlgl.DrawRenderBatchActive();
                if (scissor != null)
                    Raylib_cs.Raylib.EndScissorMode();
                scissor = mesh.Clip;
                if (scissor is { } s)
                    Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
            }
            if (mesh.Material is { Shader: not null } material && shaders.Prepare(material, textures) is { } shader)
                shaders.DrawMesh(shader, mesh, textures.Gpu(mesh.Texture));
            else
                Triangles(mesh.Vertices, mesh.Indices, textures.Id(mesh.Texture));
            drawn++;
            if (focused != null && entry.Graphic == focused.textComponent)
                Caret(focused, entry);
        }
        if (scissor != null)
            Raylib_cs.Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
        textures.Sweep();
        LastGraphicCount = drawn;
    }

    /// <summary>
    /// Sends triangles as quads, the batch's own mode (a texture change only carries over within it): a pair of
    /// triangles sharing a diagonal becomes one quad, any other triangle a quad with its last corner doubled.
    /// </summary>
    internal static void Triangles(List<UIVertex> vertices, List<int> indices, uint texture)
    {
        Rlgl.CheckRenderBatchLimit(indices.Count / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        var i = 0;
        while (i + 2 < indices.Count)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (i + 5 < indices.Count && indices[i + 3] == c && indices[i + 5] == a)
            {
                Vertex(vertices[a]);
                Vertex(vertices[b]);
                Vertex(vertices[c]);
                Vertex(vertices[indices[i + 4]]);
                i += 6;
            }
            else
            {
                Vertex(vertices[a]);
                Vertex(vertices[b]);
                Vertex(vertices[c]);
                Vertex(vertices[c]);
                i += 3;
            }
        }
        Rlgl.End();
    }

    private static void Vertex(in UIVertex v)
    {
        Rlgl.Color4ub(v.color.R, v.color.G, v.color.B, v.color.A);
        Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
        Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    private void Caret(InputField field, in UiDrawList.Entry entry)
    {
        if (!field.TryGetCaret(out var r) || field.textComponent?.rectTransform is not { } rt)
            return;
        var m = rt.LocalToWorldMatrix;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m));
        corners[1] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        corners[2] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m));
        corners[3] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.X, r.Y, 0), m));
        var c = Color32.From(field.caretColor.WithAlpha(field.caretColor.A * entry.Alpha));
        var vertices = new List<UIVertex>(4);
        foreach (var p in corners)
            vertices.Add(new UIVertex(p, c, Vector2.Zero));
        Triangles(vertices, new List<int> { 0, 1, 2, 2, 3, 0 }, Rlgl.GetTextureIdDefault());
    }

    public void Dispose()
    {
        textures.Dispose();
        shaders.Dispose();
    }

    /// <summary>GPU copies of CPU textures, refreshed when a texture's version moves on and freed when it is destroyed.</summary>
    internal sealed class RaylibTextureCache : IDisposable
    {
        private readonly Dictionary<UiTexture, (RlTexture Gpu, int Version)> uploaded = new(ReferenceEqualityComparer.Instance);

        public uint Id(UiTexture? texture) => Gpu(texture).Id;

        public unsafe RlTexture Gpu(UiTexture? texture)
        {
            texture ??= UiGraphics.White;
            if (uploaded.TryGetValue(texture, out var entry))
            {
                if (entry.Version == texture.Version)
                    return entry.Gpu;
                if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
                {
                    fixed (byte* p = texture.Pixels)
                        Raylib_cs.Raylib.UpdateTexture(entry.Gpu, p);
                    uploaded[texture] = (entry.Gpu, texture.Version);
                    return entry.Gpu;
                }
                Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
            }
            RlTexture gpu;
            fixed (byte* p = texture.Pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            uploaded[texture] = (gpu, texture.Version);
            return gpu;
        }

        public void Sweep()
        {
            foreach (var (texture, entry) in uploaded.Where(e => e.Key.IsDestroyed).ToList())
            {
                Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
                uploaded.Remove(texture);
            }
        }

        public void Dispose()
        {
            foreach (var entry in uploaded.Values)
                Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
            uploaded.Clear();
        }
    }

    /// <summary>
    /// Graphics whose material has a shader: compiled once per shader, drawn as a mesh so that every vertex
    /// channel reaches it (vertexPosition, vertexTexCoord, vertexTexCoord2, vertexNormal, vertexTangent,
    /// vertexColor; texture0 is the graphic's texture), with the material's values as uniforms of their names.
    /// </summary>
    internal sealed class RaylibShaderCache : IDisposable
    {
        /// <summary>The GPU texture of a render texture value, or null while it has none.</summary>
        public Func<Engine.Rendering.RenderTexture, RlTexture?>? RenderTextures { get; set; }

        private readonly Dictionary<(Engine.Ui.Shader Shader, int Pass), (Raylib_cs.Shader Shader, Raylib_cs.Material Material)?> compiled = new(PassComparer.Instance);

        /// <summary>
        /// Compiles pass <paramref name="pass"/> of <paramref name="shader"/> (else of the material's own) once and
        /// sets the material's values on it. Null for a pass without stages of its own (the host's default), a
        /// pass the shader lacks, or one that did not compile (logged once).
        /// </summary>
        public (Raylib_cs.Shader Shader, Raylib_cs.Material Material)? Prepare(Material material, RaylibTextureCache textures, Engine.Ui.Shader? shader = null, int pass = 0)
        {
            var source = shader ?? material.Shader!;
            if (!compiled.TryGetValue((source, pass), out var entry))
            {
                entry = null;
                if (source.GetPass(pass) is { } stages && (stages.VertexSource != null || stages.FragmentSource != null))
                {
                    var s = Raylib_cs.Raylib.LoadShaderFromMemory(stages.VertexSource!, stages.FragmentSource!);
                    if (Raylib_cs.Raylib.IsShaderValid(s))
                    {
                        var m = Raylib_cs.Raylib.LoadMaterialDefault();
                        m.Shader = s;
                        entry = (s, m);
                    }
                    else
                    {
                        EngineLog.Error("shader did not compile, drawn without it: " + source.Name + (source.passCount > 1 ? " pass " + pass : ""));
                    }
                }
                compiled[(source, pass)] = entry;
            }
            if (entry is not { } e)
                return null;
            var sh = e.Shader;
            foreach (var (id, value) in material.Values)
            {
                var loc = Raylib_cs.Raylib.GetShaderLocation(sh, Engine.Ui.Shader.PropertyName(id));
                if (loc < 0)
                    continue;
                switch (value)
                {
                    case float f:
                        Raylib_cs.Raylib.SetShaderValue(sh, loc, f, ShaderUniformDataType.Float);
                        break;
                    case int i:
                        Raylib_cs.Raylib.SetShaderValue(sh, loc, i, ShaderUniformDataType.Int);
                        break;
                    case Color c:
                        Raylib_cs.Raylib.SetShaderValue(sh, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                        break;
                    case Vector4 v:
                        Raylib_cs.Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Vec4);
                        break;
                    case UiTexture t:
                        Raylib_cs.Raylib.SetShaderValueTexture(sh, loc, textures.Gpu(t));
                        break;
                    case Engine.Rendering.RenderTexture rt when RenderTextures?.Invoke(rt) is { } gpu:
                        Raylib_cs.Raylib.SetShaderValueTexture(sh, loc, gpu);
                        break;
                }
            }
            return e;
        }

        /// <summary>Draws one graphic's mesh through its shader, in order with the batched draws around it.</summary>
        public unsafe void DrawMesh((Raylib_cs.Shader Shader, Raylib_cs.Material Material) target, UiMesh source, RlTexture texture)
        {
            var count = source.Vertices.Count;
            if (count == 0 || count > ushort.MaxValue)
                return;
            Rlgl.DrawRenderBatchActive();
            var mesh = new Mesh(count, source.Indices.Count / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocTexCoords2();
            mesh.AllocNormals();
            mesh.AllocTangents();
            mesh.AllocColors();
            mesh.AllocIndices();
            var positions = mesh.VerticesAs<Vector3>();
            var uv0 = mesh.TexCoordsAs<Vector2>();
            var uv1 = mesh.TexCoords2As<Vector2>();
            var normals = mesh.NormalsAs<Vector3>();
            var tangents = mesh.TangentsAs<Vector4>();
            var colors = mesh.ColorsAs<Color32>();
            for (var i = 0; i < count; i++)
            {
                var v = source.Vertices[i];
                positions[i] = v.position;
                uv0[i] = v.uv0;
                uv1[i] = v.uv1;
                normals[i] = v.normal;
                tangents[i] = v.tangent;
                colors[i] = v.color;
            }
            var indices = mesh.IndicesAs<ushort>();
            for (var i = 0; i < source.Indices.Count; i++)
                indices[i] = (ushort)source.Indices[i];
            Raylib_cs.Raylib.UploadMesh(ref mesh, false);
            var material = target.Material;
            Raylib_cs.Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
            Raylib_cs.Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }

        private sealed class PassComparer : IEqualityComparer<(Engine.Ui.Shader Shader, int Pass)>
        {
            public static readonly PassComparer Instance = new();

            public bool Equals((Engine.Ui.Shader Shader, int Pass) a, (Engine.Ui.Shader Shader, int Pass) b) =>
                ReferenceEquals(a.Shader, b.Shader) && a.Pass == b.Pass;

            public int GetHashCode((Engine.Ui.Shader Shader, int Pass) key) =>
                HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Shader), key.Pass);
        }

        public unsafe void Dispose()
        {
            foreach (var entry in compiled.Values)
            {
                if (entry is not { } e)
                    continue;
                Raylib_cs.Raylib.UnloadShader(e.Shader);
                // The material's maps only: its texture belongs to the texture cache.
                Raylib_cs.Raylib.MemFree(e.Material.Maps);
            }
            compiled.Clear();
        }
    }
}
