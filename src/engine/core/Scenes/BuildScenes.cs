namespace Engine;

/// <summary>
/// Scenes built into the program rather than shipped in a bundle, in build order (index 0 is the first scene of
/// the build). Each is made by code when it is loaded. A new or ended runtime clears the list.
/// </summary>
public static class BuildScenes
{
    private static readonly List<(string Path, Action Populate)> Scenes = new();

    static BuildScenes()
    {
        EngineRuntime.Resetting += Scenes.Clear;
    }

    public static int Count => Scenes.Count;

    /// <summary>Adds a scene; <paramref name="populate"/> makes its objects (they go to the new scene, which is active meanwhile).</summary>
    public static void Register(string path, Action populate)
    {
        if (string.IsNullOrEmpty(path))
            throw new ArgumentException("a build scene needs a path", nameof(path));
        Scenes.RemoveAll(s => string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase));
        Scenes.Add((path, populate));
    }

    /// <summary>The path of the scene at a build index, or "" when there is none.</summary>
    public static string GetPath(int index) => index >= 0 && index < Scenes.Count ? Scenes[index].Path : "";

    /// <summary>The build index of a path, or -1.</summary>
    public static int IndexOf(string path) => Scenes.FindIndex(s => string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase));

    internal static Action? Find(string path)
    {
        var i = IndexOf(path);
        return i < 0 ? null : Scenes[i].Populate;
    }
}
