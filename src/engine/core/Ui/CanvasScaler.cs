using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Sets the scale of its root canvas from the screen size. By default the portrait reference resolution
/// 720x1280 is fitted inside the window (<see cref="ScreenMatchMode.Expand"/>): the whole reference area shows.
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(720, 1280);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;

    /// <summary>0 matches the width, 1 the height, between them a blend (for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float matchWidthOrHeight;

    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    // Its canvas keeps a reference to it while the tree stays as it was.
    protected internal override void OnEnable() => UiSystem.Changes.Structure++;

    protected internal override void OnDisable() => UiSystem.Changes.Structure++;

    public float ScaleFactorFor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        var wx = screen.X / referenceResolution.X;
        var wy = screen.Y / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wx, wy),
            ScreenMatchMode.Shrink => MathF.Max(wx, wy),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(wx), MathF.Log2(wy), Math.Clamp(matchWidthOrHeight, 0, 1))),
        };
    }
}
