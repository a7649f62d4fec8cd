namespace Engine;

/// <summary>A scene file of a bundle, not yet loaded: the scene loader reads it when a load of its path begins.</summary>
public sealed class SceneAsset : EngineObject
{
    public SceneAsset(string path, string json)
    {
        Path = path;
        Json = json;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>The scene's path inside its bundle ("Assets/…/Name.scene").</summary>
    public string Path { get; }

    public string Json { get; }
}
