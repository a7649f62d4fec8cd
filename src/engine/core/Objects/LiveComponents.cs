namespace Engine;

/// <summary>A registry of the live components of one kind, kept by the scene graph as they go live and stop.</summary>
internal interface ILiveRegistry
{
    Type ItemType { get; }

    /// <summary>The components in hierarchy order.</summary>
    IReadOnlyList<Component> Ordered { get; }

    void Added(Component c);
    void Removed(Component c);
    void Clear();
}

/// <summary>
/// The live components of type T (enabled, on an object active in a scene), added as they go live and taken off
/// as they stop, so that finding them scans nothing. <see cref="Ordered"/> answers them in the order a walk of the
/// loaded scenes meets them (scenes in load order, the kept scene last; parents before children, siblings and
/// components in their order), sorted again only after a component came or the hierarchy moved. Main thread only.
/// </summary>
internal sealed class LiveComponents<T> : ILiveRegistry where T : Component
{
    private readonly SceneGraph graph;
    private readonly List<Component> items = new();
    private bool ordered = true;
    private int orderedAt;

    public LiveComponents(SceneGraph graph)
    {
        this.graph = graph;
        orderedAt = graph.HierarchyVersion;
    }

    public Type ItemType => typeof(T);

    public int Count => items.Count;

    /// <summary>Moves on at every component added or taken off.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Component> Ordered
    {
        get
        {
            if (!ordered || orderedAt != graph.HierarchyVersion)
            {
                SortInHierarchyOrder(items, graph);
                ordered = true;
                orderedAt = graph.HierarchyVersion;
            }
            return items;
        }
    }

    /// <summary>The component at an index of the registry's own order (the order they went live), not sorted.</summary>
    public Component AnyOrder(int index) => items[index];

    public void Added(Component c)
    {
        items.Add(c);
        ordered = false;
        Version++;
    }

    public void Removed(Component c)
    {
        // Taking one off keeps the others in order.
        if (items.Remove(c))
            Version++;
    }

    public void Clear()
    {
        items.Clear();
        Version++;
    }

    /// <summary>
    /// Sorts components as a walk of the scenes meets them. An insertion sort: stable, allocation-free, and about
    /// linear on a list that was in order before one came or one moved.
    /// </summary>
    internal static void SortInHierarchyOrder(List<Component> list, SceneGraph graph)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && Compare(list[j], item, graph) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>Negative when <paramref name="a"/> comes first in a walk of the loaded scenes.</summary>
    internal static int Compare(Component a, Component b, SceneGraph graph)
    {
        if (ReferenceEquals(a, b))
            return 0;
        var ta = a.SceneObject.Transform;
        var tb = b.SceneObject.Transform;
        if (ta == tb)
            return IndexIn(a.SceneObject.Components, a).CompareTo(IndexIn(b.SceneObject.Components, b));
        var da = Depth(ta);
        var db = Depth(tb);
        // An ancestor comes before what is below it.
        var ua = ta;
        var ub = tb;
        while (da > db)
        {
            ua = ua.Parent!;
            da--;
        }
        while (db > da)
        {
            ub = ub.Parent!;
            db--;
        }
        if (ua == ub)
            return ta == ua ? -1 : 1;
        while (ua.Parent != ub.Parent)
        {
            ua = ua.Parent!;
            ub = ub.Parent!;
        }
        if (ua.Parent is { } parent)
            return IndexIn(parent.Children, ua).CompareTo(IndexIn(parent.Children, ub));
        var sa = SceneRank(ua.SceneObject, graph);
        var sb = SceneRank(ub.SceneObject, graph);
        if (sa != sb)
            return sa.CompareTo(sb);
        var roots = ua.SceneObject.RootScene?.Roots;
        return roots == null ? 0 : roots.IndexOf(ua.SceneObject).CompareTo(roots.IndexOf(ub.SceneObject));
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            d++;
        return d;
    }

    private static int SceneRank(SceneObject root, SceneGraph graph)
    {
        var scene = root.RootScene;
        if (scene == graph.Kept)
            return int.MaxValue;
        var scenes = graph.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
            if (scenes[i] == scene)
                return i;
        return int.MaxValue - 1;
    }

    private static int IndexIn<TItem>(IReadOnlyList<TItem> list, TItem item) where TItem : class
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item))
                return i;
        return -1;
    }
}
