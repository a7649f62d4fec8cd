namespace Engine;

/// <summary>
/// The loaded scenes of a runtime and the lifecycle of their components: which are live (enabled on an active
/// object), which still owe their start, and what is queued for destruction at the end of the frame.
/// </summary>
public sealed class SceneGraph
{
    public const string KeptSceneName = "DontDestroyOnLoad";

    private readonly List<Scene> scenes = new();
    private readonly List<Component?> live = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<ILiveRegistry> registries = new();
    // The live components whose type has a frame hook of its own, per hook: a frame calls only those.
    private readonly HookList updates = new();
    private readonly HookList lateUpdates = new();
    private readonly HookList fixedUpdates = new();
    private readonly HookList guis = new();
    private int liveHoles;

    internal SceneGraph()
    {
        Kept = new Scene(KeptSceneName, "");
        ActiveScene = CreateScene("Main");
    }

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects kept across scene loads.</summary>
    public Scene Kept { get; }

    /// <summary>Loaded scenes in load order (the kept scene not among them).</summary>
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    public int LiveComponentCount => live.Count - liveHoles;

    /// <summary>
    /// Moves on whenever an object changes parent or place among its siblings, or moves to the kept scene: what
    /// was put in hierarchy order is sorted again.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>
    /// The live components of type T (enabled, on an object active in a scene), kept as they go live and stop
    /// being live, so that finding them scans nothing. Made on first use.
    /// </summary>
    internal LiveComponents<T> Registry<T>() where T : Component
    {
        foreach (var r in registries)
            if (r is LiveComponents<T> found)
                return found;
        var made = new LiveComponents<T>(this);
        foreach (var c in live)
            if (c is T { Live: true })
                made.Added(c);
        registries.Add(made);
        return made;
    }

    /// <summary>The registry that holds every live component of type T, or null when none is kept.</summary>
    internal ILiveRegistry? RegistryFor(Type type)
    {
        foreach (var r in registries)
            if (r.ItemType.IsAssignableFrom(type))
                return r;
        return null;
    }

    public Scene CreateScene(string name, string path = "")
    {
        var scene = new Scene(name, path);
        scenes.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !scenes.Contains(scene))
            throw new InvalidOperationException("scene is not loaded: " + scene.Name);
        ActiveScene = scene;
    }

    /// <summary>Destroys every root of the scene now and forgets the scene.</summary>
    public void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
            root.DestroyNow();
        scene.IsLoaded = false;
        scenes.Remove(scene);
        if (ActiveScene == scene)
            ActiveScene = scenes.LastOrDefault() ?? CreateScene("Main");
    }

    public Scene? GetSceneByName(string name) => scenes.FirstOrDefault(s => s.Name == name);

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in scenes)
            yield return s;
        yield return Kept;
    }

    internal void KeepAcrossLoads(SceneObject root)
    {
        if (root.RootScene == null || root.RootScene == Kept)
            return;
        root.RootScene.Roots.Remove(root);
        root.RootScene = Kept;
        Kept.Roots.Add(root);
        HierarchyChanged();
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in AllScenes())
            foreach (var root in scene.Roots)
                if (FindIn(root, name) is { } found)
                    return found;
        return null;

        static SceneObject? FindIn(SceneObject obj, string name)
        {
            if (!obj.ActiveInHierarchy)
                return null;
            if (obj.Name == name)
                return obj;
            foreach (var child in obj.Transform.Children)
                if (FindIn(child.SceneObject, name) is { } found)
                    return found;
            return null;
        }
    }

    public IEnumerable<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var found = new List<T>();
        FindComponents(found, includeInactive);
        return found;
    }

    /// <summary>
    /// Adds the components of type T of the loaded scenes to <paramref name="found"/> in hierarchy order (scenes in
    /// load order, the kept scene last): enabled ones on active objects, or every one when asked. A kind kept in a
    /// registry is answered from it.
    /// </summary>
    internal void FindComponents<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && RegistryFor(typeof(T)) is { } registry)
        {
            var ordered = registry.Ordered;
            for (var i = 0; i < ordered.Count; i++)
                if (ordered[i] is T t)
                    found.Add(t);
            return;
        }
        for (var s = 0; s <= scenes.Count; s++)
        {
            var roots = s < scenes.Count ? scenes[s].Roots : Kept.Roots;
            for (var i = 0; i < roots.Count; i++)
                Collect(roots[i], found, includeInactive);
        }

        static void Collect(SceneObject obj, List<T> found, bool includeInactive)
        {
            if (!includeInactive && !obj.ActiveInHierarchy)
                return;
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed && (includeInactive || components[i].Enabled))
                    found.Add(t);
            var transform = obj.Transform;
            for (var i = 0; i < transform.ChildCount; i++)
                Collect(transform.GetChild(i).SceneObject, found, includeInactive);
        }
    }

    /// <summary>Brings every component of the subtree in line with its object's active state.</summary>
    internal void RefreshTree(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
            Refresh(c);
        foreach (var child in obj.Transform.Children.ToArray())
            RefreshTree(child.SceneObject);
    }

    /// <summary>Runs the awake, enable or disable hook a component owes after a change of state.</summary>
    internal void Refresh(Component c)
    {
        if (c.IsDestroyed)
            return;
        var obj = c.SceneObject;
        var objectLive = obj.IsInWorld && obj.ActiveInHierarchy;
        if (objectLive && !c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake());
            if (c.IsDestroyed || !obj.IsInWorld || !obj.ActiveInHierarchy)
                return;
        }
        var shouldBeLive = objectLive && c.Enabled && c.Awoken && !c.IsDestroyed;
        if (shouldBeLive && !c.Live)
        {
            c.Live = true;
            live.Add(c);
            AddToHooks(c);
            foreach (var r in registries)
                if (r.ItemType.IsInstanceOfType(c))
                    r.Added(c);
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                pendingStart.Add(c);
            }
            Invoke(c, static x => x.OnEnable());
        }
        else if (!shouldBeLive && c.Live)
        {
            TakeOffLive(c);
            Invoke(c, static x => x.OnDisable());
        }
    }

    /// <summary>Disables and destroys a component for good.</summary>
    internal void Retire(Component c)
    {
        if (c.Live)
        {
            TakeOffLive(c);
            Invoke(c, static x => x.OnDisable());
        }
        if (c.Awoken)
        {
            c.Awoken = false;
            Invoke(c, static x => x.OnDestroy());
        }
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (!destroyQueue.Contains(obj))
            destroyQueue.Add(obj);
    }

    internal void RunStarts()
    {
        if (pendingStart.Count == 0)
            return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started)
                continue;
            if (!c.Live)
            {
                // Disabled before its first frame: it starts when it is next enabled.
                continue;
            }
            c.Started = true;
            Invoke(c, static x => x.Start());
        }
    }

    internal void RunUpdate() => Walk(updates, static c => c.Update());
    internal void RunLateUpdate() => Walk(lateUpdates, static c => c.LateUpdate());
    internal void RunFixedUpdate() => Walk(fixedUpdates, static c => c.FixedUpdate());
    internal void RunGui() => Walk(guis, static c => c.OnGui());

    internal void RunQuit()
    {
        foreach (var c in live.ToArray())
            if (c is { Live: true })
                Invoke(c, static x => x.OnApplicationQuit());
    }

    internal void ProcessDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
                obj.DestroyNow();
        }
        CompactLive();
    }

    /// <summary>Destroys everything: the kept scene and all loaded ones.</summary>
    internal void DestroyAll()
    {
        foreach (var scene in AllScenes().ToArray())
            foreach (var root in scene.Roots.ToArray())
                root.DestroyNow();
        destroyQueue.Clear();
        pendingStart.Clear();
        live.Clear();
        liveHoles = 0;
        foreach (var r in registries)
            r.Clear();
        updates.Clear();
        lateUpdates.Clear();
        fixedUpdates.Clear();
        guis.Clear();
    }

    /// <summary>Components started later in the frame (added during the walk) are picked up in the next frame.</summary>
    private static void Walk(HookList list, Action<Component> hook)
    {
        var items = list.Items;
        var count = items.Count;
        for (var i = 0; i < count && i < items.Count; i++)
        {
            var c = items[i];
            if (c is not { Live: true } || !c.Started)
                continue;
            Invoke(c, hook);
        }
    }

    private void AddToHooks(Component c)
    {
        var hooks = FrameHooks.Of(c.GetType());
        if ((hooks & FrameHooks.Update) != 0)
            updates.Add(c);
        if ((hooks & FrameHooks.LateUpdate) != 0)
            lateUpdates.Add(c);
        if ((hooks & FrameHooks.FixedUpdate) != 0)
            fixedUpdates.Add(c);
        if ((hooks & FrameHooks.Gui) != 0)
            guis.Add(c);
    }

    private void TakeOffHooks(Component c)
    {
        var hooks = FrameHooks.Of(c.GetType());
        if ((hooks & FrameHooks.Update) != 0)
            updates.Remove(c);
        if ((hooks & FrameHooks.LateUpdate) != 0)
            lateUpdates.Remove(c);
        if ((hooks & FrameHooks.FixedUpdate) != 0)
            fixedUpdates.Remove(c);
        if ((hooks & FrameHooks.Gui) != 0)
            guis.Remove(c);
    }

    /// <summary>Live components in the order they went live; one taken off leaves a hole until the end of the frame.</summary>
    private sealed class HookList
    {
        public readonly List<Component?> Items = new();
        private int holes;

        public void Add(Component c) => Items.Add(c);

        public void Remove(Component c)
        {
            var index = Items.IndexOf(c);
            if (index < 0)
                return;
            Items[index] = null;
            holes++;
        }

        public void Compact()
        {
            if (holes == 0)
                return;
            Items.RemoveAll(static c => c == null);
            holes = 0;
        }

        public void Clear()
        {
            Items.Clear();
            holes = 0;
        }
    }

    private void TakeOffLive(Component c)
    {
        c.Live = false;
        foreach (var r in registries)
            if (r.ItemType.IsInstanceOfType(c))
                r.Removed(c);
        var index = live.IndexOf(c);
        if (index >= 0)
        {
            live[index] = null;
            liveHoles++;
        }
        TakeOffHooks(c);
    }

    private void CompactLive()
    {
        updates.Compact();
        lateUpdates.Compact();
        fixedUpdates.Compact();
        guis.Compact();
        if (liveHoles == 0)
            return;
        live.RemoveAll(c => c == null);
        liveHoles = 0;
    }

    internal static void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
