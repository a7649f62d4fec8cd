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
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    /// <summary>Null means the host's default vertex stage.</summary>
    public string? VertexSource { get; }

    /// <summary>Null means the host's default fragment stage.</summary>
    public string? FragmentSource { get; }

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
