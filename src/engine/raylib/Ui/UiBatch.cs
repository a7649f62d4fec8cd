using System.Numerics;
using Engine.Ui;
using Raylib_cs;

namespace Engine.Raylib.Ui;

/// <summary>
/// The graphics of one UI draw (all canvases, or those of one camera's turn) kept on the GPU: their screen meshes
/// in vertex arrays of up to 65535 vertices each, drawn as runs of one texture and one scissor rectangle through the
/// default shader, as the drawing library's own batch draws them. Written again only when a graphic's mesh, its
/// texture or its mask changed, or graphics came or went; a frame in which nothing changed only draws. A graphic
/// whose material has a shader, or the focused input field's caret, ends a run and is drawn on its own between.
/// Main thread only, inside the window's GPU context.
/// </summary>
internal sealed class UiBatch : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>What one graphic added to the batch: its mesh as last written, the texture and the scissor.</summary>
    private readonly record struct Part(UiMesh Mesh, int Version, uint Texture, RectF? Clip, bool Own);

    /// <summary>
    /// What a draw was made from: the draw list and its builds, the UI's geometry and visual counters, the screen and
    /// the focused field. A draw with the same stamp (and the same canvases taken) draws what the last one drew.
    /// </summary>
    public readonly record struct Stamp(UiDrawList List, int Builds, int Geometry, int Visual, float ScreenHeight, InputField? Focused);

    private Stamp? drawnFrom;
    // Some graphic's vertices come from a placement that reports no change (a world-space canvas, a plain transform
    // above): the next draw makes them anew.
    private bool moving;
    private bool movingSeen;
    private readonly List<bool> takesSeen = new();
    private readonly List<(Engine.Texture2D? Texture, uint Id)> texturesSeen = new();

    /// <summary>A stretch of indices of one array with one texture and scissor, or a graphic drawn on its own.</summary>
    private readonly record struct Run(int Chunk, int First, int Count, uint Texture, RectF? Clip, UiMesh? Own);

    private sealed class Chunk
    {
        public uint Vao;
        public uint Positions, Uvs, Colours, Elements;
        public int Capacity;
        public int IndexCapacity;
        public float[] PositionData = Array.Empty<float>();
        public float[] UvData = Array.Empty<float>();
        public byte[] ColourData = Array.Empty<byte>();
        public ushort[] IndexData = Array.Empty<ushort>();
        public int Vertices;
        public int Indices;
    }

    private readonly List<Part> parts = new();
    private readonly List<Part> written = new();
    private readonly List<Run> runs = new();
    private readonly List<Chunk> chunks = new();
    private int used;

    /// <summary>How many times the arrays were written since the batch was made, for tests and benchmarks.</summary>
    public int Writes { get; private set; }

    /// <summary>
    /// True when a draw from <paramref name="stamp"/>, taking the canvases of <paramref name="takes"/>, would draw what
    /// the last one drew, with every texture still on the GPU as it was (<paramref name="gpuId"/> uploads one that changed).
    /// </summary>
    public bool Unchanged(in Stamp stamp, List<bool> takes, Func<Engine.Texture2D?, uint> gpuId)
    {
        if (movingSeen || drawnFrom is not { } seen || seen != stamp || takes.Count != takesSeen.Count)
            return false;
        for (var i = 0; i < takes.Count; i++)
            if (takes[i] != takesSeen[i])
                return false;
        foreach (var (texture, id) in texturesSeen)
            if (gpuId(texture) != id)
                return false;
        return true;
    }

    public void Begin()
    {
        parts.Clear();
        texturesSeen.Clear();
        moving = false;
    }

    /// <summary>Adds a graphic's screen mesh; <paramref name="own"/> draws it on its own (a material with a shader, a caret after it).</summary>
    public void Add(UiMesh mesh, uint texture, bool own)
    {
        parts.Add(new Part(mesh, mesh.Version, texture, mesh.Clip, own));
        foreach (var (t, _) in texturesSeen)
            if (ReferenceEquals(t, mesh.Texture))
                return;
        texturesSeen.Add((mesh.Texture, texture));
    }

    /// <summary>A graphic's screen mesh was looked at (sent or not): one made from unreported placements is made anew next draw.</summary>
    public void Saw(UiMesh mesh) => moving |= !mesh.Kept;

    /// <summary>Remembers what this draw was made from, after <see cref="End"/>.</summary>
    public void Remember(in Stamp stamp, List<bool> takes)
    {
        drawnFrom = stamp;
        movingSeen = moving;
        takesSeen.Clear();
        takesSeen.AddRange(takes);
    }

    /// <summary>Draws again what the last draw drew.</summary>
    public void Redraw(Action<UiMesh> drawOwn) => Draw(drawOwn);

    /// <summary>
    /// Writes the arrays again if what was added differs from last time, then draws every run in order; a graphic
    /// drawn on its own goes to <paramref name="drawOwn"/>.
    /// </summary>
    public void End(Action<UiMesh> drawOwn)
    {
        if (!Same())
            Write();
        Draw(drawOwn);
    }

    private bool Same()
    {
        if (parts.Count != written.Count)
            return false;
        for (var i = 0; i < parts.Count; i++)
            if (parts[i] != written[i])
                return false;
        return true;
    }

    private void Write()
    {
        Writes++;
        written.Clear();
        written.AddRange(parts);
        runs.Clear();
        used = 0;
        Chunk? chunk = null;
        foreach (var part in parts)
        {
            if (part.Own)
            {
                runs.Add(new Run(-1, 0, 0, part.Texture, part.Clip, part.Mesh));
                continue;
            }
            var mesh = part.Mesh;
            var vertices = mesh.Vertices.Count;
            if (vertices == 0 || vertices > MaxVertices)
                continue;
            if (chunk == null || chunk.Vertices + vertices > MaxVertices)
            {
                chunk = NextChunk();
            }
            var firstIndex = chunk.Indices;
            Append(chunk, mesh);
            // One run as long as the texture and the scissor stay.
            if (runs.Count > 0 && runs[^1] is { Own: null } last && last.Chunk == used - 1 && last.Texture == part.Texture && last.Clip == part.Clip
                && last.First + last.Count == firstIndex)
                runs[^1] = last with { Count = last.Count + (chunk.Indices - firstIndex) };
            else
                runs.Add(new Run(used - 1, firstIndex, chunk.Indices - firstIndex, part.Texture, part.Clip, null));
        }
        for (var i = 0; i < used; i++)
            Upload(chunks[i]);
    }

    private Chunk NextChunk()
    {
        if (used == chunks.Count)
            chunks.Add(new Chunk());
        var c = chunks[used++];
        c.Vertices = 0;
        c.Indices = 0;
        return c;
    }

    private static void Append(Chunk c, UiMesh mesh)
    {
        var count = mesh.Vertices.Count;
        var needed = c.Vertices + count;
        if (c.PositionData.Length < needed * 3)
        {
            var size = Math.Min(MaxVertices, Math.Max(needed, c.PositionData.Length / 3 * 2));
            Array.Resize(ref c.PositionData, size * 3);
            Array.Resize(ref c.UvData, size * 2);
            Array.Resize(ref c.ColourData, size * 4);
        }
        var indices = mesh.Indices.Count;
        if (c.IndexData.Length < c.Indices + indices)
            Array.Resize(ref c.IndexData, Math.Max(c.Indices + indices, c.IndexData.Length * 2));
        var baseVertex = c.Vertices;
        for (var i = 0; i < count; i++)
        {
            var v = mesh.Vertices[i];
            var k = baseVertex + i;
            c.PositionData[k * 3] = v.position.X;
            c.PositionData[k * 3 + 1] = v.position.Y;
            c.PositionData[k * 3 + 2] = v.position.Z;
            c.UvData[k * 2] = v.uv0.X;
            c.UvData[k * 2 + 1] = v.uv0.Y;
            c.ColourData[k * 4] = v.color.R;
            c.ColourData[k * 4 + 1] = v.color.G;
            c.ColourData[k * 4 + 2] = v.color.B;
            c.ColourData[k * 4 + 3] = v.color.A;
        }
        for (var i = 0; i < indices; i++)
            c.IndexData[c.Indices + i] = (ushort)(baseVertex + mesh.Indices[i]);
        c.Vertices += count;
        c.Indices += indices;
    }

    private static unsafe void Upload(Chunk c)
    {
        if (c.Vao != 0 && c.Capacity >= c.Vertices && c.IndexCapacity >= c.Indices)
        {
            fixed (float* p = c.PositionData)
                Rlgl.UpdateVertexBuffer(c.Positions, p, c.Vertices * 3 * sizeof(float), 0);
            fixed (float* p = c.UvData)
                Rlgl.UpdateVertexBuffer(c.Uvs, p, c.Vertices * 2 * sizeof(float), 0);
            fixed (byte* p = c.ColourData)
                Rlgl.UpdateVertexBuffer(c.Colours, p, c.Vertices * 4, 0);
            fixed (ushort* p = c.IndexData)
                Rlgl.UpdateVertexBufferElements(c.Elements, p, c.Indices * sizeof(ushort), 0);
            return;
        }
        Free(c);
        // Room for the arrays as they are now: they grew to fit.
        c.Capacity = c.PositionData.Length / 3;
        c.IndexCapacity = c.IndexData.Length;
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        fixed (float* p = c.PositionData)
            c.Positions = Rlgl.LoadVertexBuffer(p, c.Capacity * 3 * sizeof(float), true);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (float* p = c.UvData)
            c.Uvs = Rlgl.LoadVertexBuffer(p, c.Capacity * 2 * sizeof(float), true);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (byte* p = c.ColourData)
            c.Colours = Rlgl.LoadVertexBuffer(p, c.Capacity * 4, true);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = c.IndexData)
            c.Elements = Rlgl.LoadVertexBufferElement(p, c.IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private unsafe void Draw(Action<UiMesh> drawOwn)
    {
        RectF? scissor = null;
        var shaderOn = false;
        var boundChunk = -1;
        foreach (var run in runs)
        {
            if (run.Clip != scissor)
            {
                // The library's flush at a scissor change puts its own program back: take ours up again after.
                if (shaderOn)
                    EndArrays(ref shaderOn, ref boundChunk);
                if (scissor != null)
                    Raylib_cs.Raylib.EndScissorMode();
                scissor = run.Clip;
                if (scissor is { } s)
                    Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
            }
            if (run.Own is { } own)
            {
                if (shaderOn)
                    EndArrays(ref shaderOn, ref boundChunk);
                drawOwn(own);
                continue;
            }
            if (!shaderOn)
            {
                BeginArrays();
                shaderOn = true;
            }
            if (boundChunk != run.Chunk)
            {
                Rlgl.EnableVertexArray(chunks[run.Chunk].Vao);
                boundChunk = run.Chunk;
            }
            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArrayElements(run.First, run.Count, null);
        }
        if (shaderOn)
            EndArrays(ref shaderOn, ref boundChunk);
        if (scissor != null)
            Raylib_cs.Raylib.EndScissorMode();
    }

    // The library's default shader set as its batch sets it: the current matrices, white diffuse, sampler 0.
    private static unsafe void BeginArrays()
    {
        Rlgl.DrawRenderBatchActive();
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void EndArrays(ref bool shaderOn, ref int boundChunk)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        shaderOn = false;
        boundChunk = -1;
    }

    private static void Free(Chunk c)
    {
        if (c.Vao == 0)
            return;
        Rlgl.UnloadVertexArray(c.Vao);
        Rlgl.UnloadVertexBuffer(c.Positions);
        Rlgl.UnloadVertexBuffer(c.Uvs);
        Rlgl.UnloadVertexBuffer(c.Colours);
        Rlgl.UnloadVertexBuffer(c.Elements);
        c.Vao = 0;
    }

    public void Dispose()
    {
        foreach (var c in chunks)
            Free(c);
        chunks.Clear();
        written.Clear();
        runs.Clear();
    }
}
