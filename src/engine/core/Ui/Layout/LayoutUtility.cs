/*
 * Reads the live components on each call and caches nothing, so a group's sizes are only as fresh
 * as its last input calculation; children must therefore calculate before their parent asks.
 */
namespace Engine.Ui;

/// <summary>The sizes a layout reads from a rectangle: for each value, the highest-priority enabled element that gives one.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        axis == 0 ? Get(rect, e => e.minWidth, 0) : Get(rect, e => e.minHeight, 0);

    /// <summary>
    /// Never below the minimum: a minimum of 50 with a preferred size of 30 gives 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        Math.Max(GetMinSize(rect, axis), axis == 0 ? Get(rect, e => e.preferredWidth, 0) : Get(rect, e => e.preferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? Get(rect, e => e.flexibleWidth, 0) : Get(rect, e => e.flexibleHeight, 0);

    internal static bool IgnoresLayout(RectTransform rect) =>
        rect.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, ignoreLayout: true };

    private static float Get(RectTransform rect, Func<ILayoutElement, float> value, float fallback)
    {
        var best = fallback;
        var priority = int.MinValue;
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled)
                continue;
            var v = value(e);
            // A negative value means unset, and is skipped before priorities are compared: -1 at
            // priority 1 leaves 40 at priority 0 to win.
            if (v < 0)
                continue;
            if (e.layoutPriority > priority)
            {
                priority = e.layoutPriority;
                best = v;
            }
            else if (e.layoutPriority == priority && v > best)
            {
                // On equal priority the larger value wins, whatever the component order.
                best = v;
            }
        }
        return best;
    }
}
