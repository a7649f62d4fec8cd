using System.Numerics;
using Engine.Ui;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Ui;

// The GPU meshes of the graphics drawn through a shader: written when a graphic's mesh is made again, freed when
// the graphic is gone.
internal sealed partial class RaylibShaderCache
{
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
}
