namespace Engine;

/// <summary>
/// Loading and unloading whole scenes: from the program's build scenes or from scene files in open bundles,
/// single or additive, asynchronously (done in a later frame, with progress), and the active scene.
/// Objects kept across loads are never touched. Main thread only.
/// </summary>
public static class SceneManager
{
    /// <summary>The file extension of scene files.</summary>
    public const string SceneExtension = BundleFormat.SceneExtension;

    private static SceneGraph Graph => EngineRuntime.RequireCurrent().Scenes;

    public static Scene ActiveScene => Graph.ActiveScene;

    /// <summary>Makes a loaded scene the one new objects go to; false for a scene that is not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !Graph.LoadedScenes.Contains(scene))
            return false;
        Graph.SetActiveScene(scene);
        return true;
    }

    public static int LoadedSceneCount => Graph.LoadedScenes.Count;

    public static Scene GetSceneAt(int index) => Graph.LoadedScenes[index];

    /// <summary>The loaded scene of that path (the newest when it is loaded twice), or null.</summary>
    public static Scene? GetSceneByPath(string path) =>
        Graph.LoadedScenes.LastOrDefault(s => string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether a load of the path could begin: a build scene, or a scene file in an open bundle.</summary>
    public static bool CanLoad(string path) =>
        !string.IsNullOrEmpty(path) && (BuildScenes.Find(path) != null || FindSceneFile(path) != null);

    /// <summary>
    /// Begins loading a scene. Null, with an error, when no build scene and no open bundle has the path. The
    /// scene's objects are made in a later frame; a single load then unloads the other scenes first.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!CanLoad(path))
        {
            EngineLog.Error("scene " + path + " is neither a build scene nor in an open bundle");
            return null;
        }
        var operation = new SceneLoadOperation(path, mode);
        AsyncOperations.Start(operation);
        return operation;
    }

    /// <summary>Begins unloading the loaded scene of that path; null when it is not loaded or is the only loaded scene.</summary>
    public static AsyncOperation? UnloadSceneAsync(string path) =>
        GetSceneByPath(path) is { } scene ? UnloadSceneAsync(scene) : null;

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded || !Graph.LoadedScenes.Contains(scene) || Graph.LoadedScenes.Count <= 1)
            return null;
        var operation = new SceneUnloadOperation(scene);
        AsyncOperations.Start(operation);
        return operation;
    }

    /// <summary>
    /// Has the engine free assets that nothing uses any more, then collects memory: the GPU copies of textures not
    /// drawn in the next frame are given back (a texture drawn again later is uploaded again).
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        Interlocked.Increment(ref Texture2D.UnusedAssetsUnloads);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    internal static (Bundle Bundle, SceneAsset File)? FindSceneFile(string path)
    {
        foreach (var bundle in Bundle.GetAllLoadedBundles())
            if (bundle.Contains(path) && bundle.LoadAsset(path, typeof(SceneAsset)) is SceneAsset file)
                return (bundle, file);
        return null;
    }

    /// <summary>Makes a scene with its objects; a single load first unloads every other loaded scene.</summary>
    internal static Scene Activate(string path, LoadSceneMode mode, SceneSettings settings, IReadOnlyList<SceneObject>? roots, Action? populate)
    {
        var graph = Graph;
        var scene = graph.CreateScene(System.IO.Path.GetFileNameWithoutExtension(path), path);
        scene.Settings = settings;
        var previous = graph.ActiveScene;
        graph.SetActiveScene(scene);
        if (mode == LoadSceneMode.Single)
            foreach (var old in graph.LoadedScenes.ToArray())
                if (old != scene)
                    graph.UnloadScene(old);
        if (roots != null)
            foreach (var root in roots)
                root.AttachToScene(scene);
        if (populate != null)
        {
            try
            {
                populate();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        if (mode == LoadSceneMode.Additive && previous.IsLoaded && graph.LoadedScenes.Contains(previous))
            graph.SetActiveScene(previous);
        return scene;
    }
}
