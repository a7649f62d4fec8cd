using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The UI's graphics in draw order (back to front), each with what its ancestors add: the opacity of its alpha
/// groups, whether they let pointer hits through, and the screen rectangle its masks clip it to. Root canvases
/// and nested canvases that override sorting are ordered by sorting order (ties keep the hierarchy's order);
/// everything else draws in hierarchy order within its canvas. Inactive and zero-scale subtrees are skipped.
/// Raycasts walk the same list from the end.
/// </summary>
public sealed class UiDrawList
{
    /// <summary>One graphic to draw.</summary>
    public readonly record struct Entry(Graphic Graphic, Canvas Canvas, float Alpha, bool BlocksRaycasts, bool Interactable, RectF? Clip, int SortingOrder);

    private readonly List<Entry> entries;

    private UiDrawList(List<Entry> entries) => this.entries = entries;

    public IReadOnlyList<Entry> Entries => entries;

    private readonly record struct Context(float Alpha, bool Blocks, bool Interactable, RectF? Clip);

    private sealed class Group(int order, int sequence)
    {
        public readonly int Order = order;
        public readonly int Sequence = sequence;
        public readonly List<Entry> Entries = new();
    }

    internal static UiDrawList Build(UiSystem ui)
    {
        var groups = new List<Group>();
        var scenes = ui.Runtime.Scenes;
        foreach (var scene in scenes.LoadedScenes.Append(scenes.Kept))
            foreach (var root in scene.GetRootObjects())
                Visit(root.Transform, new Context(1, true, true, null), null, null, groups);
        groups.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        var all = new List<Entry>();
        foreach (var g in groups)
            all.AddRange(g.Entries);
        return new UiDrawList(all);
    }

    private static void Visit(Transform t, Context ctx, Group? group, Canvas? canvas, List<Group> groups)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        var scale = t.LocalScale;
        if (scale.X == 0 || scale.Y == 0)
            return;
        if (obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
        {
            if (group == null || c.overrideSorting)
            {
                group = new Group(c.sortingOrder, groups.Count);
                groups.Add(group);
            }
            canvas = c;
        }
        if (group == null || canvas == null)
        {
            // Not inside a canvas: nothing here draws, but a canvas may sit deeper.
            foreach (var child in t.Children)
                Visit(child, ctx, null, null, groups);
            return;
        }
        foreach (var comp in obj.Components)
        {
            if (comp is AlphaGroup { IsActiveAndEnabled: true } ag)
            {
                ctx = ag.ignoreParentGroups
                    ? ctx with { Alpha = ag.alpha, Blocks = ag.blocksRaycasts, Interactable = ag.interactable }
                    : ctx with { Alpha = ctx.Alpha * ag.alpha, Blocks = ctx.Blocks && ag.blocksRaycasts, Interactable = ctx.Interactable && ag.interactable };
            }
        }
        if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && t is RectTransform maskRect)
        {
            var bounds = ScreenBounds(maskRect, canvas);
            ctx = ctx with { Clip = ctx.Clip is { } outer ? outer.Intersect(bounds) : bounds };
        }
        foreach (var comp in obj.Components)
            if (comp is Graphic { IsActiveAndEnabled: true } g)
                group.Entries.Add(new Entry(g, canvas, ctx.Alpha, ctx.Blocks, ctx.Interactable, g.maskable ? ctx.Clip : null, group.Order));
        foreach (var child in t.Children)
            Visit(child, ctx, group, canvas, groups);
    }

    /// <summary>The screen-space box (window pixels, top-left origin) around a rectangle.</summary>
    public static RectF ScreenBounds(RectTransform rect, Canvas canvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var s = canvas.WorldToScreen(corner);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return RectF.FromMinMax(min, max);
    }
}
