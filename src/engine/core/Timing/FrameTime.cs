namespace Engine;

/// <summary>
/// Frame timing of one runtime: scaled and unscaled deltas, the time scale, the frame count and the fixed step.
/// Advanced by the host at the start of each frame, read through <see cref="Time"/>.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Longest delta a single frame may report, so a stall does not fast-forward the game.</summary>
    public const float MaximumDelta = 1f / 3f;

    private readonly IClock clock;
    private readonly double origin;
    private double lastFrameStart;
    private float timeScale = 1f;
    private double fixedAccumulator;

    public FrameTime(IClock clock)
    {
        this.clock = clock;
        origin = clock.Seconds;
        lastFrameStart = origin;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeSinceStart { get; private set; }
    public float UnscaledTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime { get; private set; }
    public float RealtimeSinceStartup => (float)(clock.Seconds - origin);

    /// <summary>
    /// Whether the window host waits for its frame rate once this frame is presented; true at the start of every
    /// frame. Game code clears it for a frame that shows nothing new, so such a frame costs only its own work.
    /// </summary>
    public bool WaitForFrameRate { get; set; } = true;

    /// <summary>Factor applied to scaled time; 0 pauses it (scene changes do that), never negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void BeginFrame()
    {
        var now = clock.Seconds;
        var raw = (float)Math.Max(0, now - lastFrameStart);
        lastFrameStart = now;
        UnscaledDeltaTime = FrameCount == 0 ? 0 : Math.Min(raw, MaximumDelta);
        DeltaTime = UnscaledDeltaTime * timeScale;
        TimeSinceStart += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
        fixedAccumulator += DeltaTime;
        WaitForFrameRate = true;
    }

    /// <summary>How many fixed steps this frame owes, at most <paramref name="limit"/>.</summary>
    internal int TakeFixedSteps(int limit)
    {
        if (FixedDeltaTime <= 0)
            return 0;
        var steps = 0;
        while (fixedAccumulator >= FixedDeltaTime && steps < limit)
        {
            fixedAccumulator -= FixedDeltaTime;
            FixedTime += FixedDeltaTime;
            steps++;
        }
        if (steps == limit)
            fixedAccumulator = 0;
        return steps;
    }
}
