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

    /// <summary>Scene settings that drawing reads (the scene file's, changed by game code while it runs).</summary>
    public SceneSettings Settings { get; set; } = SceneSettings.Default;

    public Color FogColor
    {
        get => Settings.FogColor;
        set => Settings = Settings with { FogColor = value };
    }

    public bool Fog
    {
        get => Settings.Fog;
        set => Settings = Settings with { Fog = value };
    }

    public int RootCount => roots.Count;

    public IReadOnlyList<SceneObject> GetRootObjects() => roots.ToArray();

    internal List<SceneObject> Roots => roots;

    public override string ToString() => Name;
}
