/*
 * Takes a UI's draw list down once, in the constructor, as GPU-ready items, so that drawing it
 * later costs only Raylib calls. The constructor fills a mesh from each entry and sorts it three
 * ways: Shade for a material with shader source, AsRects for clean quads, loose triangles for the
 * rest. Draw replays the items in list order, so later UI changes don't show, except that textures
 * belong to the shared RawTextures, whose copies are refreshed in place. Construction, drawing and
 * disposal all need the window's GL context to be alive, and Dispose frees only the meshes,
 * material maps and shaders made here.
 */
using System.Numerics;
using Engine.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Bench;

/// <summary>
/// A UI as plain Raylib calls, made once from what the toolkit would draw: each axis-aligned quad one textured
/// rectangle, any other triangles as they are, a graphic whose material has a shader as its own mesh through that
/// shader compiled anew, and each mask a scissor rectangle. The raw side of the UI benchmarks.
/// </summary>
internal sealed class RawUi : IDisposable
{
    /// <summary>
    /// Clip is the scissor rectangle for the whole item; null means unclipped.
    /// </summary>
    private abstract record Item(RectF? Clip);

    /// <summary>
    /// Source is in texels and Dest in the UI's own coordinates, with Dest's width and height never
    /// negative.
    /// </summary>
    private sealed record Quads(RectF? Clip, RlTexture Texture, (Rectangle Source, Rectangle Dest, RlColor Tint)[] Rects) : Item(Clip);

    private sealed record Triangles(RectF? Clip, RlTexture Texture, UIVertex[] Vertices, int[] Indices) : Item(Clip);

    private sealed record Shaded(RectF? Clip, RlMesh Mesh, RlMaterial Material) : Item(Clip);

    private readonly List<Item> items = new();
    /// <summary>
    /// Borrowed: the caller disposes it, and must do so only after the last Draw, since items hold
    /// its GPU textures.
    /// </summary>
    private readonly RawTextures textures;
    /// <summary>
    /// Keyed by reference, so several graphics with one shader object share a single compiled
    /// program.
    /// </summary>
    private readonly Dictionary<Engine.Ui.Shader, RlShader> shaders = new(ReferenceEqualityComparer.Instance);

    /// <summary>The UI's graphics now, in draw order, drawn from the root canvases <paramref name="takes"/> lets through.</summary>
    public RawUi(UiSystem ui, RawTextures textures, Func<Canvas, bool>? takes = null)
    {
        this.textures = textures;
        foreach (var entry in ui.BuildDrawList().Entries)
        {
            if (takes != null && !takes(entry.Canvas.rootCanvas))
                continue;
            var mesh = new UiMesh();
            if (!mesh.Fill(entry))
                continue;
            // One source is enough to count as a custom shader; with both null the mesh falls
            // through to the plain quads or triangles.
            if (mesh.Material is { Shader: { } shader } material && shader.VertexSource != null | shader.FragmentSource != null)
                items.Add(Shade(mesh, material, shader));
            else if (AsRects(mesh) is { } rects)
                items.Add(new Quads(mesh.Clip, textures.Upload(mesh.Texture), rects));
            else
                items.Add(new Triangles(mesh.Clip, textures.Upload(mesh.Texture), mesh.Vertices.ToArray(), mesh.Indices.ToArray()));
        }
    }

    public int Count => items.Count;

    /// <summary>Draws every item into whatever is being drawn into now.</summary>
    public void Draw()
    {
        RectF? scissor = null;
        // Rlgl queues geometry and applies GL state only when the batch is flushed, so whatever
        // the caller queued has to go out before culling changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var item in items)
        {
            // Neighbours with equal clips, two nulls included, keep the current scissor, which
            // avoids a needless batch flush between them.
            if (item.Clip != scissor)
            {
                if (scissor != null)
                    Raylib_cs.Raylib.EndScissorMode();
                scissor = item.Clip;
                if (scissor is { } s)
                    Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
            }
            switch (item)
            {
                case Quads q:
                    foreach (var (source, dest, tint) in q.Rects)
                        Raylib_cs.Raylib.DrawTexturePro(q.Texture, source, dest, Vector2.Zero, 0, tint);
                    break;
                case Triangles t:
                    // The batch is fed vertex by vertex, so the index list is expanded here: each
                    // index emits its whole vertex, and shared corners are sent again.
                    Rlgl.SetTexture(t.Texture.Id);
                    Rlgl.Begin(DrawMode.Triangles);
                    foreach (var i in t.Indices)
                    {
                        var v = t.Vertices[i];
                        Rlgl.Color4ub(v.color.R, v.color.G, v.color.B, v.color.A);
                        Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
                        Rlgl.Vertex2f(v.position.X, v.position.Y);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case Shaded m:
                    // DrawMesh goes to the GPU at once, past the batch. Without this flush, quads
                    // queued earlier would land on top of the mesh instead of under it.
                    Rlgl.DrawRenderBatchActive();
                    Raylib_cs.Raylib.DrawMesh(m.Mesh, m.Material, Matrix4x4.Identity);
                    break;
            }
        }
        if (scissor != null)
            Raylib_cs.Raylib.EndScissorMode();
        // Flushed while culling is still off, or the last queued triangles could be culled by
        // their winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Quads of four corners, top-left first, upright and of one colour: a source and a destination rectangle each.
    private (Rectangle, Rectangle, RlColor)[]? AsRects(UiMesh mesh)
    {
        var v = mesh.Vertices;
        var ix = mesh.Indices;
        // Four corners need six indices, so 8 vertices must come with exactly 12. An empty mesh
        // passes and gives an empty array, not null.
        if (v.Count % 4 != 0 || ix.Count != v.Count / 4 * 6)
            return null;
        var texture = textures.Upload(mesh.Texture);
        var rects = new (Rectangle, Rectangle, RlColor)[v.Count / 4];
        for (var q = 0; q < rects.Length; q++)
        {
            var b = q * 4;
            // The two triangles must be corners 0-1-2 and 2-3-0 of their own quad; for the second
            // quad that is 4, 5, 6, 6, 7, 4.
            if (ix[q * 6] != b || ix[q * 6 + 1] != b + 1 || ix[q * 6 + 2] != b + 2 || ix[q * 6 + 3] != b + 2 || ix[q * 6 + 4] != b + 3 || ix[q * 6 + 5] != b)
                return null;
            var (tl, tr, br, bl) = (v[b], v[b + 1], v[b + 2], v[b + 3]);
            // Comparisons are exact, and a single slanted, skewed or gradient quad sends the whole
            // mesh down the triangle path, which keeps its draw order in one item.
            if (tl.position.Y != tr.position.Y || bl.position.Y != br.position.Y || tl.position.X != bl.position.X || tr.position.X != br.position.X
                || tl.uv0.Y != tr.uv0.Y || bl.uv0.Y != br.uv0.Y || tl.uv0.X != bl.uv0.X || tr.uv0.X != br.uv0.X
                || tl.color != tr.color || tl.color != br.color || tl.color != bl.color)
                return null;
            // Texture coordinates are fractions, while Raylib wants texels: 0.25 to 0.75 across a
            // 64-wide texture gives X 16 and width 32.
            var source = new Rectangle(tl.uv0.X * texture.Width, tl.uv0.Y * texture.Height, (br.uv0.X - tl.uv0.X) * texture.Width, (br.uv0.Y - tl.uv0.Y) * texture.Height);
            var dest = new Rectangle(tl.position.X, tl.position.Y, br.position.X - tl.position.X, br.position.Y - tl.position.Y);
            // A rectangle drawn right to left or bottom up is the same rectangle with its source turned.
            if (dest.Width < 0)
            {
                // The edge moves before the sign flips: corners at 100 and 60 give X 100, width
                // -40, then X 60, width 40. Raylib mirrors the picture on a negative source width.
                dest.X += dest.Width;
                dest.Width = -dest.Width;
                source.Width = -source.Width;
            }
            if (dest.Height < 0)
            {
                dest.Y += dest.Height;
                dest.Height = -dest.Height;
                source.Height = -source.Height;
            }
            rects[q] = (source, dest, new RlColor(tl.color.R, tl.color.G, tl.color.B, tl.color.A));
        }
        return rects;
    }

    private unsafe Shaded Shade(UiMesh mesh, Engine.Ui.Material material, Engine.Ui.Shader shader)
    {
        // Compiled on first use and kept in the dictionary, which owns the program; the materials
        // only refer to it.
        if (!shaders.TryGetValue(shader, out var compiled))
            shaders[shader] = compiled = Raylib_cs.Raylib.LoadShaderFromMemory(shader.VertexSource!, shader.FragmentSource!);
        var m = Raylib_cs.Raylib.LoadMaterialDefault();
        m.Shader = compiled;
        foreach (var (id, value) in material.Values)
        {
            // A negative location means the program has no active uniform of that name, so the
            // value is skipped. Values of types not listed below are skipped too.
            var loc = Raylib_cs.Raylib.GetShaderLocation(compiled, Engine.Ui.Shader.PropertyName(id));
            if (loc < 0)
                continue;
            switch (value)
            {
                case float f:
                    Raylib_cs.Raylib.SetShaderValue(compiled, loc, f, ShaderUniformDataType.Float);
                    break;
                case int i:
                    Raylib_cs.Raylib.SetShaderValue(compiled, loc, i, ShaderUniformDataType.Int);
                    break;
                case Engine.Color c:
                    Raylib_cs.Raylib.SetShaderValue(compiled, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                    break;
                case Vector4 v4:
                    Raylib_cs.Raylib.SetShaderValue(compiled, loc, v4, ShaderUniformDataType.Vec4);
                    break;
            }
        }
        Raylib_cs.Raylib.SetMaterialTexture(ref m, MaterialMapIndex.Albedo, textures.Upload(mesh.Texture));
        var count = mesh.Vertices.Count;
        var gpu = new RlMesh(count, mesh.Indices.Count / 3);
        // These allocate the CPU arrays that the typed spans below write into, so they must come
        // first.
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocTexCoords2();
        gpu.AllocNormals();
        gpu.AllocTangents();
        gpu.AllocColors();
        gpu.AllocIndices();
        var positions = gpu.VerticesAs<Vector3>();
        var uv0 = gpu.TexCoordsAs<Vector2>();
        var uv1 = gpu.TexCoords2As<Vector2>();
        var normals = gpu.NormalsAs<Vector3>();
        var tangents = gpu.TangentsAs<Vector4>();
        var colors = gpu.ColorsAs<Color32>();
        for (var i = 0; i < count; i++)
        {
            var v = mesh.Vertices[i];
            positions[i] = v.position;
            uv0[i] = v.uv0;
            uv1[i] = v.uv1;
            normals[i] = v.normal;
            tangents[i] = v.tangent;
            colors[i] = v.color;
        }
        var indices = gpu.IndicesAs<ushort>();
        for (var i = 0; i < mesh.Indices.Count; i++)
            indices[i] = (ushort)mesh.Indices[i];
        // False asks for static buffers, which suits vertices that are never rewritten after this.
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        return new Shaded(mesh.Clip, gpu, m);
    }

    public unsafe void Dispose()
    {
        foreach (var item in items)
        {
            if (item is Shaded s)
            {
                Raylib_cs.Raylib.UnloadMesh(s.Mesh);
                // Only the map array is freed. UnloadMaterial would also unload the shader, shared
                // between items, and the textures, which RawTextures owns.
                Raylib_cs.Raylib.MemFree(s.Material.Maps);
            }
        }
        items.Clear();
        foreach (var s in shaders.Values)
            Raylib_cs.Raylib.UnloadShader(s);
        // With both collections emptied, a second Dispose finds nothing to free twice.
        shaders.Clear();
    }
}
