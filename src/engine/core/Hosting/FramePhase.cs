namespace Engine;

/// <summary>
/// Points of the frame where engine systems (UI events, asset completions, layout, routines) run.
/// The order of a frame: input, dispatcher, start hooks, fixed steps, <see cref="PointerEvents"/>, update,
/// <see cref="AsyncCompletions"/>, late update, <see cref="Layout"/>, draw and GUI, <see cref="EndOfFrame"/>,
/// then destruction of what was destroyed during the frame.
/// </summary>
public enum FramePhase
{
    PointerEvents,
    AsyncCompletions,
    Layout,
    EndOfFrame,
}
