namespace Engine.Ui;

/// <summary>
/// The mesh of a graphic while it is built: vertices and triangles. Graphics fill it, then every
/// <see cref="IMeshModifier"/> on the object may rewrite it, then it is drawn. Quads are added as four vertices
/// (top-left, top-right, bottom-right, bottom-left for glyphs) and two triangles.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public int currentVertCount => vertices.Count;
    public int currentIndexCount => indices.Count;

    public IReadOnlyList<UIVertex> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    // The lists themselves, for loops that must not box an enumerator.
    internal List<UIVertex> VertexList => vertices;
    internal List<int> IndexList => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(UIVertex v) => vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds four vertices as one quad (triangles 0-1-2 and 2-3-0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
            throw new ArgumentException("a quad has four vertices", nameof(quad));
        var start = vertices.Count;
        for (var i = 0; i < 4; i++)
            vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => vertices[i] = vertex;

    /// <summary>Copies the vertices, in order, into <paramref name="stream"/> (cleared first).</summary>
    public void GetUIVertices(List<UIVertex> stream)
    {
        stream.Clear();
        stream.AddRange(vertices);
    }

    /// <summary>Replaces the mesh with quads made of each complete group of four vertices; a trailing partial group is dropped.</summary>
    public void AddUIVertexQuads(IReadOnlyList<UIVertex> stream)
    {
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i + 3 < stream.Count; i += 4)
        {
            for (var k = 0; k < 4; k++)
                quad[k] = stream[i + k];
            AddUIVertexQuad(quad);
        }
    }
}
