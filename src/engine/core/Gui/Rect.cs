namespace Engine.Gui;

/// <summary>A screen rectangle in pixels, origin at the top-left, y down.</summary>
public readonly record struct Rect(float x, float y, float width, float height);
