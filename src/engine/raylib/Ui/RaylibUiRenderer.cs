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
    private readonly List<UIVertex> caretVertices = new(4);
    private static readonly List<int> CaretIndices = new() { 0, 1, 2, 2, 3, 0 };

    /// <summary>The GPU copies of textures, shared with the debug GUI's text.</summary>
    internal RaylibTextureCache Textures => textures;

    /// <summary>Compiled shaders and their uniforms by name, shared with the scene's meshes.</summary>
    internal RaylibShaderCache Shaders => shaders;

    /// <summary>Graphics drawn in the last <see cref="Draw"/>.</summary>
    public int LastGraphicCount { get; private set; }

    public void BeforeFrame(UiSystem ui)
    {
        ui.ScreenSize = new Vector2(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        textures.NextFrame();
    }

    public void Draw(UiSystem ui) => DrawCanvases(ui, null);

    /// <summary>Draws the graphics of the root canvases <paramref name="canvases"/> lets through (all without it), in canvas order.</summary>
    public void Draw(UiSystem ui, Func<Canvas, bool>? canvases)
    {
        if (canvases == null)
        {
            DrawCanvases(ui, null);
            return;
        }
        predicate.Test = canvases;
        try
        {
            DrawCanvases(ui, predicate);
        }
        finally
        {
            predicate.Test = null;
        }
    }

    /// <summary>Chooses the root canvases a draw takes (the scene renderer's camera turns keep one each, so a frame makes no closure).</summary>
    internal interface ICanvasFilter
    {
        bool Takes(Canvas root);
    }

    private sealed class PredicateFilter : ICanvasFilter
    {
        public Func<Canvas, bool>? Test;

        public bool Takes(Canvas root) => Test == null || Test(root);
    }

    private readonly PredicateFilter predicate = new();

    /// <summary>
    /// Draws the frame's draw list: the graphics of the root canvases the filter takes (all without one). When nothing
    /// the pictures come from changed since this kind of draw last ran, the arrays kept on the GPU are drawn as they are.
    /// </summary>
    internal void DrawCanvases(UiSystem ui, ICanvasFilter? filter)
    {
        var list = ui.BuildDrawList();
        var entries = list.Entries;
        var spans = list.Spans;
        focused = ui.EventSystem.currentSelectedGameObject?.GetComponent<InputField>();
        var batch = BatchFor(filter);
        takes.Clear();
        for (var s = 0; s < spans.Count; s++)
            takes.Add(filter == null || filter.Takes(spans[s].Canvas.rootCanvas));
        var stamp = new UiBatch.Stamp(list, list.Builds, UiSystem.Changes.Geometry, UiSystem.Changes.Visual, ui.ScreenSize.Y, focused);
        // UI triangles wind either way (mirrored rectangles, fans): draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (batch.Unchanged(stamp, takes, textureId))
        {
            if (focused != null)
                FindFocused(list);
            batch.Redraw(drawOwn);
        }
        else
        {
            var drawn = 0;
            batch.Begin();
            for (var s = 0; s < spans.Count; s++)
            {
                if (!takes[s])
                    continue;
                var span = spans[s];
                var view = new CanvasView(span.Canvas);
                for (var i = span.Start; i < span.Start + span.Count; i++)
                {
                    var entry = entries[i];
                    // What lies off the screen or outside its mask (the rows a list scrolled away) is not sent at all.
                    var shows = entry.Graphic.ScreenMesh(entry, view, out var mesh);
                    batch.Saw(mesh);
                    if (!shows || !mesh.Shows(ui.ScreenSize))
                        continue;
                    var caret = focused != null && entry.Graphic == focused.textComponent;
                    if (caret)
                        focusedEntry = entry;
                    batch.Add(mesh, textures.Id(mesh.Texture), own: caret || mesh.Material is { Shader: not null });
                    drawn++;
                }
            }
            batch.End(drawOwn);
            batch.Remember(stamp, takes);
            LastGraphicCount = drawn;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
        textures.Sweep();
        shaders.Sweep();
        focused = null;
        focusedEntry = default;
    }

    // The focused field's text entry, for its caret when the arrays are drawn as they were.
    private void FindFocused(UiDrawList list)
    {
        var entries = list.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Graphic == focused!.textComponent)
            {
                focusedEntry = entries[i];
                return;
            }
        }
    }

    private readonly List<bool> takes = new();
    private readonly Func<UiTexture?, uint> textureId;

    private readonly Dictionary<object, UiBatch> batches = new(ReferenceEqualityComparer.Instance);
    private readonly Action<UiMesh> drawOwn;
    private InputField? focused;
    private UiDrawList.Entry focusedEntry;

    public RaylibUiRenderer()
    {
        drawOwn = DrawOwn;
        textureId = textures.Id;
    }

    /// <summary>How many times the UI's GPU arrays were written, over every draw kept apart, for tests and benchmarks.</summary>
    public int BatchWrites
    {
        get
        {
            var n = 0;
            foreach (var b in batches.Values)
                n += b.Writes;
            return n;
        }
    }

    // Each kind of draw keeps its arrays: all canvases, and each camera's turn.
    private UiBatch BatchFor(ICanvasFilter? filter)
    {
        object key = filter ?? (object)batches;
        if (!batches.TryGetValue(key, out var batch))
            batches[key] = batch = new UiBatch();
        return batch;
    }

    // A graphic drawn apart from the arrays: through its material's shader, or as triangles with the caret after it.
    private void DrawOwn(UiMesh mesh)
    {
        if (mesh.Material is { Shader: not null } material && shaders.Prepare(material, textures) is { } shader)
            shaders.DrawMesh(shader, mesh, textures.Gpu(mesh.Texture));
        else
            Triangles(mesh.Vertices, mesh.Indices, textures.Id(mesh.Texture));
        if (focused != null && mesh.Graphic == focused.textComponent)
        {
            Caret(focused, focusedEntry);
            Rlgl.DrawRenderBatchActive();
        }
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

    // The focused field's selection over its text, else its caret.
    private void Caret(InputField field, in UiDrawList.Entry entry)
    {
        if (field.textComponent?.rectTransform is not { } rt)
            return;
        if (field.TryGetSelection(selectionRects))
        {
            foreach (var r in selectionRects)
                Box(r, rt, field.selectionColor, entry);
        }
        else if (field.TryGetCaret(out var r))
        {
            Box(r, rt, field.caretColor, entry);
        }
    }

    private readonly List<RectF> selectionRects = new();

    // A plain box in a rectangle's own space.
    private void Box(RectF r, RectTransform rt, Color color, in UiDrawList.Entry entry)
    {
        var m = rt.LocalToWorldMatrix;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m));
        corners[1] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        corners[2] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m));
        corners[3] = entry.Canvas.WorldToScreen(Vector3.Transform(new Vector3(r.X, r.Y, 0), m));
        var c = Color32.From(color.WithAlpha(color.A * entry.Alpha));
        caretVertices.Clear();
        foreach (var p in corners)
            caretVertices.Add(new UIVertex(p, c, Vector2.Zero));
        Triangles(caretVertices, CaretIndices, Rlgl.GetTextureIdDefault());
    }

    public void Dispose()
    {
        foreach (var b in batches.Values)
            b.Dispose();
        batches.Clear();
        textures.Dispose();
        shaders.Dispose();
    }

    /// <summary>
    /// GPU copies of CPU textures, refreshed when a texture's version moves on and freed when it is destroyed, or when
    /// the first frame drawn after an unload of unused assets (<see cref="UiTexture.UnusedAssetsUnloads"/>) did not draw
    /// it: drawn again later, it is uploaded again from its pixels (a bundle's read again from its bundle).
    /// </summary>
    internal sealed class RaylibTextureCache : IDisposable
    {
        private readonly Dictionary<UiTexture, (RlTexture Gpu, int Version, int Frame)> uploaded = new(ReferenceEqualityComparer.Instance);

        // Frames counted by the host's frame start; the unload asked for last that this cache has seen, the frame whose
        // draws tell the textures in use (0 while none is waiting) and whether it drew. Only that frame stamps the
        // textures it draws, so other frames write nothing for it.
        private int frame = 1;
        private int unloadsSeen;
        private int usedFrame;
        private bool usedDrawn;

        /// <summary>Whether <paramref name="texture"/> has a GPU copy now.</summary>
        public bool Holds(UiTexture texture) => uploaded.ContainsKey(texture);

        public uint Id(UiTexture? texture) => Gpu(texture).Id;

        public unsafe RlTexture Gpu(UiTexture? texture)
        {
            texture ??= UiGraphics.White;
            if (uploaded.TryGetValue(texture, out var entry))
            {
                if (entry.Version == texture.Version)
                {
                    if (usedFrame == frame && entry.Frame != frame)
                        uploaded[texture] = (entry.Gpu, entry.Version, frame);
                    return entry.Gpu;
                }
                if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
                {
                    fixed (byte* p = texture.Pixels)
                        Raylib_cs.Raylib.UpdateTexture(entry.Gpu, p);
                    uploaded[texture] = (entry.Gpu, texture.Version, frame);
                    return entry.Gpu;
                }
                Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
            }
            RlTexture gpu;
            fixed (byte* p = texture.PixelsToUpload())
            {
                var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            uploaded[texture] = (gpu, texture.Version, frame);
            // On the GPU now: a copy that can be read again is not held twice.
            texture.ReleasePixels();
            return gpu;
        }

        private readonly List<UiTexture> gone = new();

        public void Sweep()
        {
            // A frame that draws is the record of the textures in use, when an unload waits for one.
            if (usedFrame == frame)
                usedDrawn = true;
            foreach (var (texture, _) in uploaded)
                if (texture.IsDestroyed)
                    gone.Add(texture);
            Unload(gone);
        }

        /// <summary>
        /// A frame begins. After a drawn frame that an unload of unused assets waited for, the textures it did not draw
        /// leave the GPU; an unload asked for since makes this frame the one to wait for (or the next drawn one).
        /// </summary>
        public void NextFrame()
        {
            if (usedFrame != 0 && usedDrawn)
            {
                foreach (var (texture, entry) in uploaded)
                    if (entry.Frame < usedFrame)
                        gone.Add(texture);
                Unload(gone);
                usedFrame = 0;
            }
            frame++;
            var unloads = UiTexture.UnusedAssetsUnloads;
            if (unloads != unloadsSeen)
            {
                unloadsSeen = unloads;
                usedFrame = frame;
                usedDrawn = false;
            }
            else if (usedFrame != 0)
            {
                // The frame waited for kept its picture and drew nothing: the next one tells.
                usedFrame = frame;
            }
        }

        private void Unload(List<UiTexture> textures)
        {
            foreach (var texture in textures)
            {
                Raylib_cs.Raylib.UnloadTexture(uploaded[texture].Gpu);
                uploaded.Remove(texture);
            }
            textures.Clear();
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

        private readonly Dictionary<(Engine.Ui.Shader Shader, int Pass), Compiled?> compiled = new(PassComparer.Instance);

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
                        entry = new Compiled(s, m);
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
            // A program keeps its uniforms: values other than textures are set again only for another material or a change.
            var same = ReferenceEquals(e.LastMaterial, material) && e.LastVersion == material.Version;
            foreach (var (id, value) in material.ValueTable)
            {
                if (same && value is not (UiTexture or Engine.Rendering.RenderTexture))
                    continue;
                var loc = e.Location(id);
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
            e.LastMaterial = material;
            e.LastVersion = material.Version;
            return (e.Shader, e.Material);
        }

        /// <summary>The location of a uniform in a compiled shader, by name; kept per shader.</summary>
        public int Location(Raylib_cs.Shader shader, string name)
        {
            foreach (var entry in compiled.Values)
                if (entry is { } e && e.Shader.Id == shader.Id)
                    return e.Location(Engine.Ui.Shader.PropertyToID(name));
            return Raylib_cs.Raylib.GetShaderLocation(shader, name);
        }

        /// <summary>A compiled pass: its program and material, the uniform locations asked so far, the material set last.</summary>
        private sealed class Compiled(Raylib_cs.Shader shader, Raylib_cs.Material material)
        {
            private readonly Dictionary<int, int> locations = new();
            public readonly Raylib_cs.Shader Shader = shader;
            public Raylib_cs.Material Material = material;
            public Material? LastMaterial;
            public int LastVersion;

            public int Location(int propertyId)
            {
                if (!locations.TryGetValue(propertyId, out var loc))
                    locations[propertyId] = loc = Raylib_cs.Raylib.GetShaderLocation(Shader, Engine.Ui.Shader.PropertyName(propertyId));
                return loc;
            }
        }

        // The GPU copy of each graphic's screen mesh drawn through a shader, updated when the mesh is made again.
        private sealed class GpuMesh
        {
            public Mesh Mesh;
            public int Version = -1;
            public UiMesh Source = null!;
        }

        private readonly Dictionary<UiMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
        private readonly List<UiMesh> meshesGone = new();

        /// <summary>Meshes of shader-drawn graphics on the GPU now.</summary>
        public int MeshCount => meshes.Count;

        /// <summary>Draws one graphic's mesh through its shader, in order with the batched draws around it.</summary>
        public unsafe void DrawMesh((Raylib_cs.Shader Shader, Raylib_cs.Material Material) target, UiMesh source, RlTexture texture)
        {
            var count = source.Vertices.Count;
            if (count == 0 || count > ushort.MaxValue)
                return;
            Rlgl.DrawRenderBatchActive();
            if (!meshes.TryGetValue(source, out var gpu))
                meshes[source] = gpu = new GpuMesh { Source = source };
            if (gpu.Version != source.Version)
            {
                var sameShape = gpu.Version >= 0 && gpu.Mesh.VertexCount == count && gpu.Mesh.TriangleCount == source.Indices.Count / 3;
                if (!sameShape)
                {
                    if (gpu.Version >= 0)
                        Raylib_cs.Raylib.UnloadMesh(gpu.Mesh);
                    gpu.Mesh = new Mesh(count, source.Indices.Count / 3);
                    gpu.Mesh.AllocVertices();
                    gpu.Mesh.AllocTexCoords();
                    gpu.Mesh.AllocTexCoords2();
                    gpu.Mesh.AllocNormals();
                    gpu.Mesh.AllocTangents();
                    gpu.Mesh.AllocColors();
                    gpu.Mesh.AllocIndices();
                }
                Write(ref gpu.Mesh, source);
                if (sameShape)
                {
                    var m = gpu.Mesh;
                    Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, m.Vertices, count * sizeof(Vector3), 0);
                    Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords, m.TexCoords, count * sizeof(Vector2), 0);
                    Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords2, m.TexCoords2, count * sizeof(Vector2), 0);
                    Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexNormals, m.Normals, count * sizeof(Vector3), 0);
                    Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTangents, m.Tangents, count * sizeof(Vector4), 0);
                    Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexColors, m.Colors, count * sizeof(Color32), 0);
                    Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexIndices, m.Indices, source.Indices.Count * sizeof(ushort), 0);
                }
                else
                {
                    // Dynamic: a mesh made again with the same shape is written over in place.
                    Raylib_cs.Raylib.UploadMesh(ref gpu.Mesh, true);
                }
                gpu.Version = source.Version;
            }
            var material = target.Material;
            Raylib_cs.Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
            Raylib_cs.Raylib.DrawMesh(gpu.Mesh, material, Matrix4x4.Identity);
        }

        private static unsafe void Write(ref Mesh mesh, UiMesh source)
        {
            var positions = mesh.VerticesAs<Vector3>();
            var uv0 = mesh.TexCoordsAs<Vector2>();
            var uv1 = mesh.TexCoords2As<Vector2>();
            var normals = mesh.NormalsAs<Vector3>();
            var tangents = mesh.TangentsAs<Vector4>();
            var colors = mesh.ColorsAs<Color32>();
            for (var i = 0; i < source.Vertices.Count; i++)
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
        }

        /// <summary>Frees the GPU meshes of graphics that are gone.</summary>
        public void Sweep()
        {
            foreach (var (source, gpu) in meshes)
                if (source.Graphic is null or { IsDestroyed: true })
                    meshesGone.Add(source);
            foreach (var source in meshesGone)
            {
                var gpu = meshes[source];
                if (gpu.Version >= 0)
                    Raylib_cs.Raylib.UnloadMesh(gpu.Mesh);
                meshes.Remove(source);
            }
            meshesGone.Clear();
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
            foreach (var gpu in meshes.Values)
                if (gpu.Version >= 0)
                    Raylib_cs.Raylib.UnloadMesh(gpu.Mesh);
            meshes.Clear();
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
