namespace Engine;

/// <summary>
/// A scene load: the first step reads the scene (progress 0.9), the next one makes its objects and, for a
/// single load, unloads the other scenes (progress 1). A scene that cannot be read ends the operation with
/// <see cref="Scene"/> null and an error, and changes nothing.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private (SceneSettings Settings, IReadOnlyList<SceneObject> Roots)? read;
    private Action? populate;
    private bool readDone;

    internal SceneLoadOperation(string path, LoadSceneMode mode)
    {
        Path = path;
        Mode = mode;
    }

    public string Path { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>The loaded scene once done; null when the load failed.</summary>
    public Scene? Scene { get; private set; }

    internal override bool Step()
    {
        if (!readDone)
        {
            readDone = true;
            if (!Read())
                return true;
            Progress = 0.9f;
            return false;
        }
        Scene = SceneManager.Activate(Path, Mode, read?.Settings ?? SceneSettings.Default, read?.Roots, populate);
        // After a single load the scenes before it and the load's own buffers are all garbage: one compacting
        // collection gives their memory back, instead of the new scene's assets being stacked on top of it.
        if (Mode == LoadSceneMode.Single)
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return true;
    }

    private bool Read()
    {
        populate = BuildScenes.Find(Path);
        if (populate != null)
            return true;
        var found = SceneManager.FindSceneFile(Path);
        if (found == null)
        {
            EngineLog.Error("scene " + Path + " is no longer in an open bundle");
            return false;
        }
        var (bundle, file) = found.Value;
        try
        {
            read = SceneFile.Read(file.Json, bundle.BundleName + ":" + file.Path, bundle.ResolveReference);
            return true;
        }
        catch (TemplateFormatException e)
        {
            EngineLog.Error("scene cannot be read: " + e.Message);
            return false;
        }
    }
}

/// <summary>A scene unload, done in the next frame: the scene's objects are destroyed and it leaves the loaded scenes.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal SceneUnloadOperation(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    internal override bool Step()
    {
        var graph = EngineRuntime.RequireCurrent().Scenes;
        if (Scene.IsLoaded && graph.LoadedScenes.Contains(Scene) && graph.LoadedScenes.Count > 1)
            graph.UnloadScene(Scene);
        return true;
    }
}
