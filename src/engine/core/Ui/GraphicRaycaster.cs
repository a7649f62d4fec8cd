namespace Engine.Ui;

/// <summary>Lets pointer events hit the graphics of the canvas on its object; disable it to make them click-through.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Skip graphics seen from behind (turned more than 90 degrees away).</summary>
    public bool ignoreReversedGraphics = true;

    protected internal override void OnEnable() => UiSystem.Changes.Structure++;

    protected internal override void OnDisable() => UiSystem.Changes.Structure++;
}
