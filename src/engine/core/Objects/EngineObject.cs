namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Each has a unique instance id
/// and a destroyed state that stale references can test.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed; it must not be used any more.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a reference that is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of the current frame.
    /// Outside a running world (templates, assets) it happens at once.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        var graph = EngineRuntime.Current?.Scenes;
        if (graph != null && obj.IsInWorld)
            graph.QueueDestroy(obj);
        else
            DestroyImmediate(obj);
    }

    /// <summary>Destroys now, running disable and destroy hooks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a root scene object (the root of the given one) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so == null)
            return;
        EngineRuntime.RequireCurrent().Scenes.KeepAcrossLoads(so.Transform.Root.SceneObject);
    }

    /// <summary>Copies a scene object tree (or the tree of a component) and answers the copy's counterpart.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>The first live, active and enabled component of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        var found = FindObjectsOfType<T>();
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>
    /// The components of type T in the loaded scenes in hierarchy order: enabled ones on active objects, or all when
    /// asked. Cameras and renderers come from the registries the scene graph keeps, not from a walk of every object.
    /// </summary>
    public static IReadOnlyList<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        EngineRuntime.Current?.Scenes.FindComponents(found, includeInactive);
        return found;
    }

    internal virtual bool IsInWorld => false;

    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
