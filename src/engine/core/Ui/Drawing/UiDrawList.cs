using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The UI's graphics in draw order (back to front), each with what its ancestors add: the opacity of its alpha
/// groups, whether they let pointer hits through, and the screen rectangle its masks clip it to. Root canvases
/// and nested canvases that override sorting are ordered by sorting order (ties keep the hierarchy's order);
/// everything else draws in hierarchy order within its canvas. Inactive and zero-scale subtrees are skipped (the
/// scale of a rectangle; a plain transform above the UI is read when the list is built). Raycasts walk the same
/// list from the end.
/// <para>
/// The UI keeps one list and builds it again only after a change of structure (<see cref="UiSystem.BuildDrawList"/>):
/// what can change every frame without one is read when asked, not when built: the alpha groups' values and the
/// masks' rectangles (kept until some rectangle moves). Whether a graphic is masked is read when the list is built.
/// </para>
/// </summary>
public sealed class UiDrawList
{
    /// <summary>One graphic to draw.</summary>
    public readonly struct Entry
    {
        private readonly AlphaNode? alpha;
        private readonly MaskNode? mask;

        internal Entry(Graphic graphic, Canvas canvas, AlphaNode? alpha, MaskNode? mask, GraphicRaycaster? raycaster, int sortingOrder)
        {
            Graphic = graphic;
            Canvas = canvas;
            this.alpha = alpha;
            this.mask = mask;
            Raycaster = raycaster;
            SortingOrder = sortingOrder;
        }

        public Graphic Graphic { get; }

        /// <summary>The nearest canvas at or above the graphic.</summary>
        public Canvas Canvas { get; }

        /// <summary>The sorting order of the canvas group the graphic draws in.</summary>
        public int SortingOrder { get; }

        /// <summary>The opacity of the alpha groups above, multiplied (up to one that ignores its parents).</summary>
        public float Alpha => AlphaNode.AlphaOf(alpha);

        /// <summary>False when an alpha group above lets pointer hits through.</summary>
        public bool BlocksRaycasts => AlphaNode.BlocksOf(alpha);

        public bool Interactable => AlphaNode.InteractableOf(alpha);

        /// <summary>The screen rectangle the masks above clip the graphic to; null when unmasked or not maskable.</summary>
        public RectF? Clip => mask?.Clip;

        /// <summary>The raycaster on the entry's canvas object, if it has one.</summary>
        internal GraphicRaycaster? Raycaster { get; }
    }

    /// <summary>An alpha group on the way down to a graphic, with the groups above it.</summary>
    internal sealed class AlphaNode
    {
        public AlphaGroup Group = null!;
        public AlphaNode? Parent;

        public static float AlphaOf(AlphaNode? node)
        {
            var alpha = 1f;
            for (; node != null; node = node.Parent)
            {
                alpha *= node.Group.alpha;
                if (node.Group.ignoreParentGroups)
                    break;
            }
            return alpha;
        }

        public static bool BlocksOf(AlphaNode? node) => AllAllow(node, interactable: false);

        public static bool InteractableOf(AlphaNode? node) => AllAllow(node, interactable: true);

        // Every group up to one that ignores its parents lets hits through (or allows interaction).
        private static bool AllAllow(AlphaNode? node, bool interactable)
        {
            for (; node != null; node = node.Parent)
            {
                if (!(interactable ? node.Group.interactable : node.Group.blocksRaycasts))
                    return false;
                if (node.Group.ignoreParentGroups)
                    break;
            }
            return true;
        }
    }

    /// <summary>A mask on the way down to a graphic, with the masks above it; its screen rectangle is kept until a rectangle moves.</summary>
    internal sealed class MaskNode
    {
        public RectTransform Rect = null!;
        public Canvas Canvas = null!;
        public MaskNode? Parent;
        private RectF clip;
        private int clipAt = -1;

        public RectF Clip
        {
            get
            {
                if (clipAt == UiSystem.Changes.Geometry && clipAt >= 0)
                    return clip;
                var bounds = ScreenBounds(Rect, Canvas);
                clip = Parent is { } outer ? outer.Clip.Intersect(bounds) : bounds;
                // Placements under a plain transform, or seen through a world camera, are not reported: read them anew.
                clipAt = Rect.IsTracked && Canvas.rootCanvas.renderMode != RenderMode.WorldSpace ? UiSystem.Changes.Geometry : -1;
                return clip;
            }
        }

        public void Reset(RectTransform rect, Canvas canvas, MaskNode? parent)
        {
            Rect = rect;
            Canvas = canvas;
            Parent = parent;
            clipAt = -1;
        }
    }

    private sealed class Group
    {
        public int Order;
        public int Sequence;
        public readonly List<Entry> Entries = new();
    }

    private readonly List<Entry> entries = new();
    private readonly List<CanvasSpan> spans = new();
    private readonly List<Group> groups = new();
    private readonly List<Group> groupPool = new();
    private readonly List<AlphaNode> alphaPool = new();
    private readonly List<MaskNode> maskPool = new();
    private int alphaUsed;
    private int maskUsed;
    private bool built;
    private int builtStructure;
    private int builtHierarchy;

    internal UiDrawList()
    {
    }

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Consecutive entries of one canvas: the canvas, the first entry and how many.</summary>
    internal readonly record struct CanvasSpan(Canvas Canvas, int Start, int Count);

    /// <summary>The entries canvas by canvas, in draw order: what depends on the canvas is worked out once a span.</summary>
    internal IReadOnlyList<CanvasSpan> Spans => spans;

    /// <summary>Whether the alpha groups and raycasters the list holds let hits through as <paramref name="seen"/> says; refills it.</summary>
    internal bool HitRulesAre(List<bool> seen)
    {
        var same = true;
        var k = 0;
        void Check(bool value)
        {
            if (k < seen.Count)
            {
                if (seen[k] != value)
                {
                    seen[k] = value;
                    same = false;
                }
            }
            else
            {
                seen.Add(value);
                same = false;
            }
            k++;
        }
        for (var i = 0; i < alphaUsed; i++)
        {
            Check(alphaPool[i].Group.blocksRaycasts);
            Check(alphaPool[i].Group.ignoreParentGroups);
        }
        foreach (var span in spans)
        {
            var raycaster = entries[span.Start].Raycaster;
            Check(raycaster is { IsActiveAndEnabled: true });
            Check(raycaster is { ignoreReversedGraphics: true });
        }
        if (k != seen.Count)
        {
            seen.RemoveRange(k, seen.Count - k);
            same = false;
        }
        return same;
    }

    /// <summary>How many times the list was built, for tests and benchmarks.</summary>
    public int Builds { get; private set; }

    internal bool IsCurrent(int structure, int hierarchy) => built && builtStructure == structure && builtHierarchy == hierarchy;

    internal void Build(UiSystem ui, int structure, int hierarchy)
    {
        entries.Clear();
        spans.Clear();
        foreach (var g in groups)
        {
            g.Entries.Clear();
            groupPool.Add(g);
        }
        groups.Clear();
        alphaUsed = 0;
        maskUsed = 0;

        var scenes = ui.Runtime.Scenes;
        var loaded = scenes.LoadedScenes;
        for (var s = 0; s <= loaded.Count; s++)
        {
            var roots = s < loaded.Count ? loaded[s].Roots : scenes.Kept.Roots;
            for (var i = 0; i < roots.Count; i++)
                Visit(roots[i].Transform, null, null, null, null, null);
        }
        // Few groups, mostly in order already: a stable insertion sort by sorting order.
        for (var i = 1; i < groups.Count; i++)
        {
            var g = groups[i];
            var j = i - 1;
            while (j >= 0 && groups[j].Order > g.Order)
            {
                groups[j + 1] = groups[j];
                j--;
            }
            groups[j + 1] = g;
        }
        foreach (var g in groups)
            entries.AddRange(g.Entries);
        spans.Clear();
        for (var i = 0; i < entries.Count; i++)
        {
            if (spans.Count > 0 && spans[^1].Canvas == entries[i].Canvas)
                spans[^1] = spans[^1] with { Count = spans[^1].Count + 1 };
            else
                spans.Add(new CanvasSpan(entries[i].Canvas, i, 1));
        }

        built = true;
        builtStructure = structure;
        builtHierarchy = hierarchy;
        Builds++;
    }

    private void Visit(Transform t, AlphaNode? alpha, MaskNode? mask, Group? group, Canvas? canvas, GraphicRaycaster? raycaster)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        var scale = t.LocalScale;
        if (scale.X == 0 || scale.Y == 0)
            return;
        var components = obj.Components;
        if (obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
        {
            if (group == null || c.overrideSorting)
                group = NewGroup(c.sortingOrder);
            canvas = c;
            raycaster = obj.GetComponent<GraphicRaycaster>();
        }
        if (group == null || canvas == null)
        {
            // Not inside a canvas: nothing here draws, but a canvas may sit deeper.
            for (var i = 0; i < t.ChildCount; i++)
                Visit(t.GetChild(i), alpha, mask, null, null, null);
            return;
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is AlphaGroup { IsActiveAndEnabled: true } ag)
                alpha = NewAlpha(ag, alpha);
        if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && t is RectTransform maskRect)
            mask = NewMask(maskRect, canvas, mask);
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } g)
                group.Entries.Add(new Entry(g, canvas, alpha, g.maskable ? mask : null, raycaster, group.Order));
        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), alpha, mask, group, canvas, raycaster);
    }

    private Group NewGroup(int order)
    {
        Group g;
        if (groupPool.Count > 0)
        {
            g = groupPool[^1];
            groupPool.RemoveAt(groupPool.Count - 1);
        }
        else
        {
            g = new Group();
        }
        g.Order = order;
        g.Sequence = groups.Count;
        groups.Add(g);
        return g;
    }

    private AlphaNode NewAlpha(AlphaGroup group, AlphaNode? parent)
    {
        if (alphaUsed == alphaPool.Count)
            alphaPool.Add(new AlphaNode());
        var node = alphaPool[alphaUsed++];
        node.Group = group;
        node.Parent = parent;
        return node;
    }

    private MaskNode NewMask(RectTransform rect, Canvas canvas, MaskNode? parent)
    {
        if (maskUsed == maskPool.Count)
            maskPool.Add(new MaskNode());
        var node = maskPool[maskUsed++];
        node.Reset(rect, canvas, parent);
        return node;
    }

    /// <summary>The screen-space box (window pixels, top-left origin) around a rectangle.</summary>
    public static RectF ScreenBounds(RectTransform rect, Canvas canvas)
    {
        var r = rect.rect;
        var m = rect.WorldMatrix;
        var map = canvas.ScreenMapping;
        var a = map.Map(Vector3.Transform(new Vector3(r.X, r.Y, 0), m));
        var b = map.Map(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m));
        var c = map.Map(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        var d = map.Map(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m));
        return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
