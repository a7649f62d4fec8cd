namespace Engine.Ui;

/// <summary>
/// Components whose public settings feed the layout (groups, fitters, layout elements): the pass compares them
/// with what it last saw, since a field set from outside tells nobody.
/// </summary>
internal interface ILayoutSettings
{
    /// <summary>True once when a setting differs from the one seen last (and remembers the new ones).</summary>
    bool SettingsChanged();

    RectTransform? rectTransform { get; }
}

/// <summary>
/// The frame's layout, run after late update: only below what was marked changed since the last pass. A mark on
/// a rectangle rebuilds its layout root, the highest rectangle above it reached through parents that carry a
/// layout group; a canvas that goes live has its whole tree laid out. Rectangles mark themselves when resized,
/// moved, shown, hidden or moved in the hierarchy; texts and images when their preferred size may change; the
/// layout components when switched or when their settings differ. Main thread only.
/// </summary>
internal sealed class LayoutPass
{
    // Marks made while the layout itself sets sizes settle in the same pass; a bound keeps a cycle of
    // controllers from spinning.
    private const int MaxRounds = 4;

    private readonly HashSet<RectTransform> marked = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RectTransform> wholeTrees = new(ReferenceEqualityComparer.Instance);
    private readonly List<RectTransform> work = new();
    private readonly HashSet<RectTransform> roots = new(ReferenceEqualityComparer.Instance);
    private readonly List<RectTransform> rootOrder = new();
    private readonly List<ILayoutSettings> watched = new();
    private RectTransform? rebuilding;

    /// <summary>How many layout roots were rebuilt since the runtime started, for tests and benchmarks.</summary>
    public int Rebuilds { get; private set; }

    public bool HasWork => marked.Count > 0 || wholeTrees.Count > 0;

    /// <summary>Something at or below <paramref name="rect"/> changed what the layout around it computes.</summary>
    public void Mark(RectTransform rect)
    {
        if (rebuilding != null && rect.IsChildOf(rebuilding))
            return;
        marked.Add(rect);
    }

    /// <summary>Every layout below <paramref name="rect"/> runs again (a canvas that goes live).</summary>
    public void MarkWholeTree(RectTransform rect) => wholeTrees.Add(rect);

    /// <summary>True when <paramref name="now"/> differs from the settings seen last; remembers it.</summary>
    public static bool Changed<T>(ref T seen, T now) where T : struct, IEquatable<T>
    {
        if (seen.Equals(now))
            return false;
        seen = now;
        return true;
    }

    /// <summary>A layout component went live: its settings are watched, and the layout around it runs.</summary>
    public static void Enabled(ILayoutSettings component)
    {
        var pass = UiSystem.Current.Layout;
        if (!pass.watched.Contains(component))
            pass.watched.Add(component);
        if (component.rectTransform is { } rect)
            pass.Mark(rect);
    }

    /// <summary>A layout component stopped: the layout around it runs without it.</summary>
    public static void Disabled(ILayoutSettings component)
    {
        if (UiSystem.Made is not { } ui)
            return;
        ui.Layout.watched.Remove(component);
        if (component.rectTransform is { } rect)
            ui.Layout.Mark(rect);
    }

    public void Run()
    {
        for (var i = 0; i < watched.Count; i++)
            if (watched[i].SettingsChanged() && watched[i].rectTransform is { } rect)
                Mark(rect);
        for (var round = 0; round < MaxRounds && HasWork; round++)
        {
            roots.Clear();
            rootOrder.Clear();
            foreach (var rect in wholeTrees)
                AddRoot(rect);
            wholeTrees.Clear();
            work.Clear();
            foreach (var rect in marked)
                work.Add(rect);
            marked.Clear();
            foreach (var rect in work)
                if (!rect.IsDestroyed && LayoutRoot(rect) is { } root)
                    AddRoot(root);
            work.Clear();
            foreach (var root in rootOrder)
            {
                if (WithinAnotherRoot(root) || !UnderLiveCanvas(root))
                    continue;
                rebuilding = root;
                try
                {
                    LayoutRebuilder.Rebuild(root);
                }
                finally
                {
                    rebuilding = null;
                }
                Rebuilds++;
            }
        }
    }

    private void AddRoot(RectTransform root)
    {
        if (!root.IsDestroyed && roots.Add(root))
            rootOrder.Add(root);
    }

    /// <summary>The highest rectangle whose layout a change at <paramref name="rect"/> can reach, or null for none.</summary>
    private static RectTransform? LayoutRoot(RectTransform rect)
    {
        var root = rect;
        while (root.Parent is RectTransform parent && HasLiveGroup(parent))
            root = parent;
        return root == rect && !HasLiveController(rect) ? null : root;
    }

    private bool WithinAnotherRoot(RectTransform root)
    {
        for (var t = root.Parent; t != null; t = t.Parent)
            if (t is RectTransform r && roots.Contains(r))
                return true;
        return false;
    }

    private static bool UnderLiveCanvas(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy)
            return false;
        for (Transform? t = root; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
                return true;
        return false;
    }

    private static bool HasLiveGroup(RectTransform rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup { IsActiveAndEnabled: true })
                return true;
        return false;
    }

    internal static bool HasLiveController(RectTransform rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is (LayoutGroup or ContentSizeFitter) and { IsActiveAndEnabled: true })
                return true;
        return false;
    }
}
