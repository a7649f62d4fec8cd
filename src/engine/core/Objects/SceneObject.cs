namespace Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a layer, a transform with parent and children, and components.
/// A new object goes to the root of the active scene of the current runtime; a detached object (a template)
/// belongs to no scene and none of its hooks run until a copy of it is instantiated.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    internal Scene? RootScene;
    internal bool ActiveInHierarchyValue = true;

    /// <summary>Makes an object at the root of the active scene (or detached when no runtime runs).</summary>
    public SceneObject(string name = "New Object") : this(name, typeof(Transform), EngineRuntime.Current?.Scenes.ActiveScene)
    {
    }

    internal SceneObject(string name, Type transformType, Scene? scene)
    {
        Name = name;
        var transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        transform.Attach(this);
        components.Add(transform);
        Transform = transform;
        if (scene != null)
        {
            RootScene = scene;
            scene.Roots.Add(this);
            EngineRuntime.RequireCurrent().Scenes.RefreshTree(this);
        }
    }

    /// <summary>Makes an object that belongs to no scene: the root or part of a template.</summary>
    public static SceneObject CreateDetached(string name, Type? transformType = null) =>
        new(name, transformType ?? typeof(Transform), null);

    /// <summary>Makes an object with the given transform type (a UI rectangle, say) under a parent or at the scene root.</summary>
    public static SceneObject Create(string name, Type transformType, Transform? parent = null)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException("not a transform type", nameof(transformType));
        var obj = new SceneObject(name, transformType, parent == null ? EngineRuntime.Current?.Scenes.ActiveScene : null);
        if (parent != null)
            obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    /// <summary>
    /// Puts a detached root (a template part or an object made with <see cref="CreateDetached"/>) at the root of a
    /// scene (the active one by default); its hooks run from here on.
    /// </summary>
    public void AttachToScene(Scene? scene = null)
    {
        if (Transform.Parent != null || RootScene != null)
            throw new InvalidOperationException("only a detached root can be attached: " + Name);
        var runtime = EngineRuntime.RequireCurrent();
        RootScene = scene ?? runtime.Scenes.ActiveScene;
        RootScene.Roots.Add(this);
        RecomputeActive();
        runtime.Scenes.RefreshTree(this);
    }

    public Transform Transform { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its parents.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyValue;

    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The scene of this object's root, or null for a template.</summary>
    public Scene? Scene => Transform.Root.SceneObject.RootScene;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        RecomputeActive();
        EngineRuntime.Current?.Scenes.RefreshTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("not a component type: " + type.FullName, nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform", nameof(type));
        if (IsDestroyed)
            throw new InvalidOperationException("object is destroyed: " + Name);
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        components.Add(component);
        if (IsInWorld)
            EngineRuntime.RequireCurrent().Scenes.Refresh(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;

        static void Collect(SceneObject obj, List<T> found, bool includeInactive)
        {
            if (!includeInactive && !obj.ActiveInHierarchy)
                return;
            found.AddRange(obj.GetComponents<T>());
            foreach (var child in obj.Transform.Children)
                Collect(child.SceneObject, found, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>A live, active object with the name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current?.Scenes.FindObject(name);

    internal override bool IsInWorld => !IsDestroyed && Scene != null;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void AddComponentRaw(Component component) => components.Add(component);

    internal void ReplaceTransform(Transform transform)
    {
        components[0] = transform;
        Transform = transform;
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree from the flags alone (no hooks).</summary>
    internal void RecomputeActive()
    {
        var parent = Transform.Parent;
        ActiveInHierarchyValue = activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchyValue);
        foreach (var child in Transform.Children)
            child.SceneObject.RecomputeActive();
    }

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        var graph = EngineRuntime.Current?.Scenes;
        // Children first, so their hooks see a parent that still stands.
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.DestroyNow();
        foreach (var c in components.ToArray())
            graph?.Retire(c);
        foreach (var c in components)
            c.IsDestroyed = true;
        Transform.DetachFromParent();
        RootScene?.Roots.Remove(this);
        RootScene = null;
        IsDestroyed = true;
    }
}
