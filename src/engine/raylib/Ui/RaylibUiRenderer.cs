using System.Numerics;
using Engine.Ui;
using Raylib_cs;
using UiTexture = Engine.Texture2D;

namespace Engine.Raylib.Ui;

/// <summary>
/// The UI drawn with Raylib: every graphic of the draw list in canvas order as textured, vertex-coloured
/// triangles (sprites, slices, fills, glyphs from the font atlas), masks as scissor rectangles, materials with a
/// shader through that shader with the material's values as uniforms, and the caret of the focused input field.
/// Textures are uploaded on first draw and again when their pixels change.
/// </summary>
public sealed partial class RaylibUiRenderer : IUiRenderer
{
    private readonly RaylibTextureCache textures = new();
    private readonly RaylibShaderCache shaders = new();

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

    private readonly List<bool> takes = new();
    private readonly Func<UiTexture?, uint> textureId;

    private readonly Dictionary<object, UiBatch> batches = new(ReferenceEqualityComparer.Instance);
    private readonly Action<UiMesh> drawOwn;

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

    public void Dispose()
    {
        foreach (var b in batches.Values)
            b.Dispose();
        batches.Clear();
        textures.Dispose();
        shaders.Dispose();
    }
}
