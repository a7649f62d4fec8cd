namespace Engine.Ui;

/// <summary>
/// Runs the layout of a UI subtree: widths first (sizes gathered bottom-up, then set top-down), then heights the
/// same way, since heights of wrapped texts depend on widths. The UI does this for every canvas once a frame
/// after late update; call <see cref="ForceRebuildLayoutImmediate"/> to see the result at once.
/// </summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root);

    internal static void Rebuild(RectTransform root)
    {
        var nodes = new List<Component[]>();
        Collect(root, nodes);
        if (nodes.Count == 0)
            return;
        for (var i = nodes.Count - 1; i >= 0; i--)
            foreach (var c in nodes[i])
                if (c is ILayoutElement e)
                    SceneGraph.Invoke(c, _ => e.CalculateLayoutInputHorizontal());
        Control(nodes, horizontal: true);
        for (var i = nodes.Count - 1; i >= 0; i--)
            foreach (var c in nodes[i])
                if (c is ILayoutElement e)
                    SceneGraph.Invoke(c, _ => e.CalculateLayoutInputVertical());
        Control(nodes, horizontal: false);
    }

    /// <summary>Sets sizes top-down: on each rectangle the self-sizing controllers first, then those that place children.</summary>
    private static void Control(List<Component[]> nodes, bool horizontal)
    {
        foreach (var node in nodes)
        {
            foreach (var c in node)
                if (c is ILayoutSelfController s)
                    SceneGraph.Invoke(c, _ => Run(s, horizontal));
            foreach (var c in node)
                if (c is ILayoutController l and not ILayoutSelfController)
                    SceneGraph.Invoke(c, _ => Run(l, horizontal));
        }
    }

    private static void Run(ILayoutController c, bool horizontal)
    {
        if (horizontal)
            c.SetLayoutHorizontal();
        else
            c.SetLayoutVertical();
    }

    /// <summary>The active rectangles below <paramref name="t"/> that carry a layout group or fitter, parents first.</summary>
    private static void Collect(Transform t, List<Component[]> nodes)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return;
        Component[]? found = null;
        foreach (var c in t.SceneObject.Components)
        {
            if (c is (LayoutGroup or ContentSizeFitter) && c.IsActiveAndEnabled)
            {
                found = t.SceneObject.Components.Where(x => x is (LayoutGroup or ContentSizeFitter) && x.IsActiveAndEnabled).ToArray();
                break;
            }
        }
        if (found != null && t is RectTransform)
            nodes.Add(found);
        foreach (var child in t.Children)
            Collect(child, nodes);
    }
}
