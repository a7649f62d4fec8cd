using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles in CPU memory: positions, optional normals and texture coordinates, and indices. It stands in the
/// rendering namespace so that code of the engine's namespaces keeps a host library's own mesh type by its
/// short name.
/// </summary>
public sealed class Mesh : EngineObject
{
    public Mesh(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, string name = "")
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Length)
                throw new ArgumentException("triangle index out of range: " + i, nameof(triangles));
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals ?? Array.Empty<Vector3>();
        Uv = uv ?? Array.Empty<Vector2>();
        Name = name;
    }

    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uv { get; }

    public int TriangleCount => Triangles.Length / 3;

    public Mesh Copy(string name) => new((Vector3[])Vertices.Clone(), (int[])Triangles.Clone(),
        (Vector3[])Normals.Clone(), (Vector2[])Uv.Clone(), name);
}
