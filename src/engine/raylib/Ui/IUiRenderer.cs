using Engine.Ui;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws a runtime's UI into the window. The window host calls <see cref="BeforeFrame"/> before each frame (so
/// the canvases fit the window), <see cref="Draw"/> inside its drawing (after the scene, before the debug GUI),
/// and disposes it before the window closes. Main thread only.
/// </summary>
public interface IUiRenderer : IDisposable
{
    void BeforeFrame(UiSystem ui);
    void Draw(UiSystem ui);
}
