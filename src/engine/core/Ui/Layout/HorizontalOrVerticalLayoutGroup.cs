/*
 * Lays out children along a main axis and aligns them on the cross axis. For each axis
 * CalcAlongAxis first gathers the children's sizes into group totals, and SetChildrenAlongAxis
 * later reads those totals to share out the actual size. The column and row classes at the end
 * differ only in the isVertical flag they pass to both. GetChildSizes is used in both steps, so
 * measuring and placing follow the same control and expand rules.
 */
namespace Engine.Ui;

/// <summary>
/// Puts the children in a row or a column with <see cref="spacing"/> between them. With child control on an axis
/// the group sizes the children from their layout sizes; with force expand the spare room is shared among them.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;
    public bool childControlWidth;
    public bool childControlHeight;

    /// <summary>
    /// The settings as last compared; the public fields have no setters that could report a change.
    /// </summary>
    private (float, bool, bool, bool, bool) seen;

    protected override bool OwnSettingsChanged() =>
        LayoutPass.Changed(ref seen, (spacing, childForceExpandWidth, childForceExpandHeight, childControlWidth, childControlHeight));

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True on the cross axis: for a column that is axis 0, for a row axis 1.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = GetChildSizes(child, axis, control, expand);
            if (alongOtherAxis)
            {
                // Children lie side by side across this axis, so the largest one decides.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            // The loop added a spacing after each child, one more than there are gaps: three
            // children of 50 with spacing 10 give 180 - 10 = 170 plus padding.
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // A child's minimum may exceed its preferred size, so the total is raised to keep
        // preferred at or above minimum.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals that CalcAlongAxis stored for the same axis, so that has to run first.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = rectTransform.rect;
        var size = axis == 0 ? rect.Width : rect.Height;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var child in RectChildren)
            {
                var (min, preferred, flexible) = GetChildSizes(child, axis, control, expand);
                // The child's slot on the cross axis: with 300 inside the padding, minimum 50 and
                // preferred 100, it is 100, or 300 when the child is flexible.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                // A child that is not controlled keeps its size and is aligned within the slot.
                if (control)
                    SetChildAlongAxis(child, axis, start, required);
                else
                    SetChildAlongAxis(child, axis, start + (required - SizeOf(child, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0;
        // Room left once the children have their preferred sizes, spacing and padding.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nobody to take the spare room, the whole block is moved by the alignment.
            // Padding is taken off because GetStartOffset is given the content size alone, as for
            // the cross axis.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0;
        // How far the children can grow from minimum towards preferred: totals of 100 and 200 in a
        // size of 150 give 0.5. Equal totals are skipped since their difference is the divisor.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = GetChildSizes(child, axis, control, expand);
            // The second part is non-zero only when there is a surplus: 60 spare units over
            // flexible sizes 1 and 2 add 20 and 40.
            var childSize = float.Lerp(min, preferred, lerp) + flexible * flexMultiplier;
            if (control)
                SetChildAlongAxis(child, axis, pos, childSize);
            else
                SetChildAlongAxis(child, axis, pos + (childSize - SizeOf(child, axis)) * alignment);
            // Advances by the slot size, not the child's own size, so uncontrolled children are
            // still spread out under force expand.
            pos += childSize + spacing;
        }
    }

    private static (float Min, float Preferred, float Flexible) GetChildSizes(RectTransform child, int axis, bool control, bool expand)
    {
        float min, preferred, flexible;
        if (!control)
        {
            // An uncontrolled child can neither shrink nor grow, so its present size serves as
            // both minimum and preferred.
            min = SizeOf(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises flexible to at least 1, so children without a flexible size share the spare room
        // equally; larger values keep their bigger share.
        if (expand)
            flexible = Math.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    private static float SizeOf(RectTransform child, int axis) => axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
}

/// <summary>Puts the children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // In a column the width is the cross axis, so this takes the widest child, while the
        // height below is a sum.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Puts the children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // In a row the width is the main axis and is summed, while the height below is that of the
        // tallest child.
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}
