namespace Engine.Ui;

/// <summary>
/// A shader by name with its GLSL sources (vertex and fragment) for the window host. Headless runs keep only
/// the name and sources; nothing is compiled until a window draws with it.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();

    public Shader(string name, string? vertexSource, string? fragmentSource)
        : this(name, new[] { new ShaderPass("", vertexSource, fragmentSource) })
    {
    }

    /// <summary>A shader of passes in index order (at least one).</summary>
    public Shader(string name, IReadOnlyList<ShaderPass> passes)
    {
        if (passes.Count == 0)
            throw new ArgumentException("a shader has at least one pass", nameof(passes));
        Name = name;
        Passes = passes;
    }

    /// <summary>The passes by index, as a blit names them; a shader file without passes has one, unnamed.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; }

    public int passCount => Passes.Count;

    /// <summary>Null means the host's default vertex stage (of the first pass).</summary>
    public string? VertexSource => Passes[0].VertexSource;

    /// <summary>Null means the host's default fragment stage (of the first pass).</summary>
    public string? FragmentSource => Passes[0].FragmentSource;

    /// <summary>The pass at an index, or null when there is none (a blit naming it draws nothing).</summary>
    public ShaderPass? GetPass(int index) => index >= 0 && index < Passes.Count ? Passes[index] : null;

    /// <summary>The index of the pass with a name, or -1.</summary>
    public int FindPass(string passName)
    {
        for (var i = 0; i < Passes.Count; i++)
            if (Passes[i].Name == passName)
                return i;
        return -1;
    }

    /// <summary>A stable id for a property name, shared by all materials.</summary>
    public static int PropertyToID(string name)
    {
        lock (PropertyIds)
        {
            if (!PropertyIds.TryGetValue(name, out var id))
            {
                id = PropertyNames.Count;
                PropertyNames.Add(name);
                PropertyIds[name] = id;
            }
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (PropertyIds)
            return id >= 0 && id < PropertyNames.Count ? PropertyNames[id] : "";
    }
}

/// <summary>One pass of a shader: its name and stages (null for the host's default stage).</summary>
public sealed record ShaderPass(string Name, string? VertexSource, string? FragmentSource);
