namespace Engine.Ui;

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for pointer hits. Nested masks intersect. The
/// window host clips with a scissor rectangle, so a rotated mask clips to its bounding box.
/// </summary>
public sealed class RectMask : Component
{
    public RectTransform? rectTransform => Transform as RectTransform;

    protected internal override void OnEnable() => UiSystem.Changes.Structure++;

    protected internal override void OnDisable() => UiSystem.Changes.Structure++;
}
