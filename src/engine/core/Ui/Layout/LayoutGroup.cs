using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Base of the layout groups: places the active children of its rectangle (those not ignoring layout) and
/// reports the sizes they need. Runs in the frame's layout pass and in <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController, ILayoutSettings
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> rectChildren = new();
    private Vector2 totalMin, totalPreferred, totalFlexible;

    // The settings the layout last ran with (public fields tell nobody when set).
    private (int, int, int, int, TextAnchor, RectOffset?) settingsSeen;

    public RectTransform rectTransform => (RectTransform)Transform;

    RectTransform? ILayoutSettings.rectTransform => Transform as RectTransform;

    bool ILayoutSettings.SettingsChanged()
    {
        var own = OwnSettingsChanged();
        var shared = LayoutPass.Changed(ref settingsSeen, (padding?.left ?? 0, padding?.right ?? 0, padding?.top ?? 0, padding?.bottom ?? 0, childAlignment, padding));
        return own || shared;
    }

    /// <summary>Compares the subclass's own settings with those seen last, remembering the new ones.</summary>
    protected virtual bool OwnSettingsChanged() => false;

    protected internal override void OnEnable() => LayoutPass.Enabled(this);

    protected internal override void OnDisable() => LayoutPass.Disabled(this);

    protected List<RectTransform> RectChildren => rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is RectTransform rt && rt.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(rt))
                rectChildren.Add(rt);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float minWidth => totalMin.X;
    public float preferredWidth => totalPreferred.X;
    public float flexibleWidth => totalFlexible.X;
    public float minHeight => totalMin.Y;
    public float preferredHeight => totalPreferred.Y;
    public float flexibleHeight => totalFlexible.Y;
    public int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = min;
            totalPreferred.X = preferred;
            totalFlexible.X = flexible;
        }
        else
        {
            totalMin.Y = min;
            totalPreferred.Y = preferred;
            totalFlexible.Y = flexible;
        }
    }

    /// <summary>Where the content starts along an axis, given the space it needs without padding.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = axis == 0 ? rectTransform.rect.Width : rectTransform.rect.Height;
        var surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Places a child at <paramref name="pos"/> from the top-left along an axis, and sizes it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        AnchorTopLeft(child);
        var sd = child.sizeDelta;
        if (axis == 0) sd.X = size;
        else sd.Y = size;
        child.sizeDelta = sd;
        SetChildAlongAxis(child, axis, pos);
    }

    /// <summary>Places a child along an axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        AnchorTopLeft(child);
        var ap = child.anchoredPosition;
        if (axis == 0)
            ap.X = pos + child.sizeDelta.X * child.pivot.X;
        else
            ap.Y = -pos - child.sizeDelta.Y * (1 - child.pivot.Y);
        child.anchoredPosition = ap;
    }

    private static void AnchorTopLeft(RectTransform child)
    {
        var topLeft = new Vector2(0, 1);
        child.anchorMin = topLeft;
        child.anchorMax = topLeft;
    }
}
