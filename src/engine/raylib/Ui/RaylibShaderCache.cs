using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using UiTexture = Engine.Texture2D;
using Material = Engine.Ui.Material;

namespace Engine.Raylib.Ui;

/// <summary>
/// Graphics whose material has a shader: compiled once per shader, drawn as a mesh so that every vertex
/// channel reaches it (vertexPosition, vertexTexCoord, vertexTexCoord2, vertexNormal, vertexTangent,
/// vertexColor; texture0 is the graphic's texture), with the material's values as uniforms of their names.
/// </summary>
internal sealed partial class RaylibShaderCache : IDisposable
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
