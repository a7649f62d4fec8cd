namespace Engine;

/// <summary>A loaded scene: an ordered list of root objects plus scene settings.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private static int nextHandle;

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    public string Name { get; }
    public string Path { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Scene settings that drawing reads.</summary>
    public Color FogColor { get; set; } = Color.Gray;
    public bool Fog { get; set; }

    public int RootCount => roots.Count;

    public IReadOnlyList<SceneObject> GetRootObjects() => roots.ToArray();

    internal List<SceneObject> Roots => roots;

    public override string ToString() => Name;
}
