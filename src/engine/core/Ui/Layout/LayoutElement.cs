/*
 * Holds hand-set layout sizes for an object and hands them to the layout through ILayoutElement.
 * The values are public fields that can change without notice, so SettingsChanged compares them
 * with the tuple kept in seen. Enabling and disabling are passed on to LayoutPass.
 */
namespace Engine.Ui;

/// <summary>Overrides the sizes a layout reads for its object, or takes the object out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutSettings
{
    public bool ignoreLayout;
    /// <summary>
    /// A size of -1 means this element has no say about it, so a new element overrides nothing
    /// until a value is set.
    /// </summary>
    public float minWidth = -1;
    public float minHeight = -1;
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    public float flexibleWidth = -1;
    public float flexibleHeight = -1;
    public int layoutPriority = 1;

    /// <summary>
    /// A field cannot implement an interface property, so these explicit members forward to the
    /// fields of the same name.
    /// </summary>
    float ILayoutElement.minWidth => minWidth;
    float ILayoutElement.minHeight => minHeight;
    float ILayoutElement.preferredWidth => preferredWidth;
    float ILayoutElement.preferredHeight => preferredHeight;
    float ILayoutElement.flexibleWidth => flexibleWidth;
    float ILayoutElement.flexibleHeight => flexibleHeight;
    int ILayoutElement.layoutPriority => layoutPriority;

    /// <summary>
    /// A new setting must be added here and to the tuple in SettingsChanged, or changes to it go
    /// unnoticed.
    /// </summary>
    private (bool, float, float, float, float, float, float, int) seen;

    RectTransform? ILayoutSettings.rectTransform => Transform as RectTransform;

    bool ILayoutSettings.SettingsChanged() =>
        LayoutPass.Changed(ref seen, (ignoreLayout, minWidth, minHeight, preferredWidth, preferredHeight, flexibleWidth, flexibleHeight, layoutPriority));

    protected internal override void OnEnable() => LayoutPass.Enabled(this);

    protected internal override void OnDisable() => LayoutPass.Disabled(this);

    /// <summary>
    /// Nothing to compute, since the sizes are stored values.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
