namespace Engine;

/// <summary>
/// A GLSL program found by its name ("UI/OutlineEx"). The sources are for the window host; headless, only the
/// name matters. Materials hold the values of its uniforms by name.
/// </summary>
public sealed class Shader : EngineObject
{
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
}
