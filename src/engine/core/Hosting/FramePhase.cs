namespace Engine;

/// <summary>
/// Points of the frame where engine systems (UI events, asset completions, layout, the camera pass, routines) run.
/// The order of a frame: input, dispatcher, start hooks, fixed steps, <see cref="PointerEvents"/>, update,
/// <see cref="AsyncCompletions"/>, late update, <see cref="Layout"/>, <see cref="CameraPass"/>, the host's draw and
/// GUI, <see cref="EndOfFrame"/>, then destruction of what was destroyed during the frame.
/// </summary>
public enum FramePhase
{
    PointerEvents,
    AsyncCompletions,
    Layout,

    /// <summary>
    /// The cameras render, the UI they draw with them: a phase of its own after <see cref="Layout"/>, so that what is
    /// drawn is what the frame laid out, whichever of the two systems was made first.
    /// </summary>
    CameraPass,
    EndOfFrame,
}
