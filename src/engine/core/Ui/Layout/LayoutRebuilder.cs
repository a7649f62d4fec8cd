namespace Engine.Ui;

/// <summary>
/// Runs the layout of a UI subtree: widths first (sizes gathered bottom-up, then set top-down), then heights the
/// same way, since heights of wrapped texts depend on widths. The UI does this once a frame after late update
/// below what changed (see <see cref="LayoutPass"/>); call <see cref="ForceRebuildLayoutImmediate"/> to see the
/// result at once.
/// </summary>
public static class LayoutRebuilder
{
    // One rectangle with controllers: where its components start in the flat list, and how many there are.
    private readonly record struct Node(int Start, int Count);

    // Reused by every rebuild (main thread only; a rebuild does not nest).
    private static readonly List<Node> Nodes = new();
    private static readonly List<Component> Found = new();
    private static bool busy;

    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root);

    /// <summary>Marks a rectangle's layout for the next layout pass (the frame's, or an immediate rebuild).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UiSystem.Made?.Layout.Mark(rect);

    internal static void Rebuild(RectTransform root)
    {
        if (busy)
        {
            // A controller asked for a rebuild while one runs: the one running covers its own subtree.
            UiSystem.Made?.Layout.Mark(root);
            return;
        }
        busy = true;
        try
        {
            Nodes.Clear();
            Found.Clear();
            Collect(root);
            if (Nodes.Count == 0)
                return;
            CalculateInputs(horizontal: true);
            Control(horizontal: true);
            CalculateInputs(horizontal: false);
            Control(horizontal: false);
        }
        finally
        {
            Nodes.Clear();
            Found.Clear();
            busy = false;
        }
    }

    /// <summary>Gathers sizes bottom-up: children before their parents.</summary>
    private static void CalculateInputs(bool horizontal)
    {
        for (var i = Nodes.Count - 1; i >= 0; i--)
        {
            var node = Nodes[i];
            for (var k = node.Start; k < node.Start + node.Count; k++)
                if (Found[k] is ILayoutElement)
                    Guard(Found[k], horizontal ? Step.InputHorizontal : Step.InputVertical);
        }
    }

    /// <summary>Sets sizes top-down: on each rectangle the self-sizing controllers first, then those that place children.</summary>
    private static void Control(bool horizontal)
    {
        foreach (var node in Nodes)
        {
            for (var k = node.Start; k < node.Start + node.Count; k++)
                if (Found[k] is ILayoutSelfController)
                    Guard(Found[k], horizontal ? Step.SetHorizontal : Step.SetVertical);
            for (var k = node.Start; k < node.Start + node.Count; k++)
                if (Found[k] is ILayoutController and not ILayoutSelfController)
                    Guard(Found[k], horizontal ? Step.SetHorizontal : Step.SetVertical);
        }
    }

    private enum Step { InputHorizontal, InputVertical, SetHorizontal, SetVertical }

    // A controller that throws is logged and the others still run.
    private static void Guard(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.InputHorizontal:
                    ((ILayoutElement)c).CalculateLayoutInputHorizontal();
                    break;
                case Step.InputVertical:
                    ((ILayoutElement)c).CalculateLayoutInputVertical();
                    break;
                case Step.SetHorizontal:
                    ((ILayoutController)c).SetLayoutHorizontal();
                    break;
                default:
                    ((ILayoutController)c).SetLayoutVertical();
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>The active rectangles below <paramref name="t"/> that carry a layout group or fitter, parents first.</summary>
    private static void Collect(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return;
        if (t is RectTransform)
        {
            var start = Found.Count;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is (LayoutGroup or ContentSizeFitter) and { IsActiveAndEnabled: true })
                    Found.Add(components[i]);
            if (Found.Count > start)
                Nodes.Add(new Node(start, Found.Count - start));
        }
        for (var i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i));
    }
}
