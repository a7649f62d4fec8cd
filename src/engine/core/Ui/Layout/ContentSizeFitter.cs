/*
 * Resizes its own rectangle, one axis at a time, to the minimum or preferred size that
 * LayoutUtility reports for it. The layout calls SetLayoutHorizontal and SetLayoutVertical, which
 * both go through Fit. The modes are plain fields without setters, so changes are noticed by
 * comparing them with the stored pair in seen.
 */
namespace Engine.Ui;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (a list's content grows with its rows).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController, ILayoutSettings
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    private (FitMode, FitMode) seen;

    RectTransform? ILayoutSettings.rectTransform => Transform as RectTransform;

    bool ILayoutSettings.SettingsChanged() => LayoutPass.Changed(ref seen, (horizontalFit, verticalFit));

    protected internal override void OnEnable() => LayoutPass.Enabled(this);

    protected internal override void OnDisable() => LayoutPass.Disabled(this);

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps the size it has.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt)
            return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on axis 0 being horizontal and 1 vertical, the numbering LayoutUtility
        // is given above.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
