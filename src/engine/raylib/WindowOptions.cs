namespace Engine.Raylib;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowOptions
{
    /// <summary>Client area in pixels; portrait by default, as the game's screens are laid out.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "OrvGame";
    public int FramesPerSecond { get; init; } = 60;
    public bool Resizable { get; init; } = true;

    /// <summary>What the window is cleared to before the scene draws.</summary>
    public Color ClearColor { get; init; } = Color.FromBytes(24, 26, 33);

    /// <summary>Draws the title, version and frame number in a corner, so even an empty scene shows the loop is alive.</summary>
    public bool ShowStatusLine { get; init; } = true;

    /// <summary>
    /// Smooths edges with four samples a pixel in the scene's frame, which the cameras draw offscreen; made when a
    /// camera first draws meshes into it. The window itself is single-sampled. Null (the default) follows what the
    /// machine can draw: single-sampled under a software renderer, where the processor pays four times the frame,
    /// multisampled on a graphics card.
    /// </summary>
    public bool? Multisampling { get; init; }

    /// <summary>
    /// A frame that changes nothing drawn keeps the last picture instead of drawing it again (the frame's callbacks
    /// all run; see <c>FrameChanges</c>). Off, every frame draws: for measuring what drawing costs.
    /// </summary>
    public bool KeepPicture { get; init; } = true;

    /// <summary>
    /// Logs a line each time the picture comes to rest (the first frame that keeps it), with the input taken so far:
    /// a test playing the window waits on it for what its input led to to be on the screen.
    /// </summary>
    public bool LogRest { get; init; }

    /// <summary>
    /// Null: the game's clock follows the real one. Else it moves by this many seconds each frame, whatever the frame
    /// took: for measurements that must see the same course in every run.
    /// </summary>
    public double? FrameStep { get; init; }

    /// <summary>Opens the machine's audio output; without one the game runs silent.</summary>
    public bool Audio { get; init; } = true;
}
